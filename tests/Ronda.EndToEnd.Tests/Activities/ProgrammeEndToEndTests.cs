/*
 * Drives a headless client through the speakers, sponsors and programme screens against a running
 * event server, then checks the outcome in the client's controllers and in what the server itself
 * returns. Both tests share the server of the class fixture, so data written by one stays there
 * for the other, while each signs in with its own data folder. A step opens a screen on the
 * client's host, waits for a condition on the controller, and only then reads rows or taps. Plain
 * HTTP requests cover what the client does not show: the speaker's page and ranged video.
 */
using Ronda.Client.Activities;
using Ronda.Client.Directories;
using Ronda.Client.Navigation;
using Ronda.EndToEnd.Tests.Support;
using Ronda.Platform.Ui;
using Ronda.Server;
using Ronda.Server.Activities;
using Ronda.Server.Storage;

namespace Ronda.EndToEnd.Tests.Activities;

/// <summary>Speakers, sponsors and the programme of the headless client against the real event server.</summary>
public sealed class ProgrammeEndToEndTests(EventServerFixture server) : IClassFixture<EventServerFixture>
{
    /// <summary>
    /// The caller owns the returned client and has to dispose it.
    /// </summary>
    private async Task<LiveClient> SignedIn(string user = "carla")
    {
        var client = new LiveClient(server.Server, EventServerFixture.AppId, server.NewDataFolder());
        await client.SignInAsync(user, EventServerFixture.Password);
        return client;
    }

    /// <summary>
    /// Counts only children that carry the tag and are visible through all their parents, so other
    /// nodes under the content are left out.
    /// </summary>
    private static List<UiNode> Rows(UiNode screen, string content, string tag) =>
        screen.Require(content).Children.Where(n => n.Tag == tag && n.ActiveInHierarchy).ToList();

    [Fact]
    public async Task A_question_sent_from_the_programme_appears_on_the_speakers_page()
    {
        using var c = await SignedIn();
        var screen = c.Screen(ScreenId.ScreenActividades);
        c.Host.Execute(() => c.Menu.showActividades());
        var programa = c.Controllers.actividadesController;
        // No call in flight is not enough by itself, because that also holds between two calls;
        // the loaded dates and option 1 show that the first day was really chosen.
        c.WaitFor(() => programa.fechasLoaded && programa.ddFechas.Value == 1 && c.App.Backend.InFlight == 0, "the programme of the first day");
        var rows = Rows(screen, ActividadesNodes.Content, ActividadesNodes.RowTag);
        // Assert.All passes on an empty collection, so the presence of rows is checked first.
        Assert.NotEmpty(rows);
        Assert.All(programa.Actividades, a => Assert.Equal(programa.ddFechas.CaptionText, a.Fecha));

        // The talk needs a speaker as well as the question flag, because the page read below is
        // that of Speakers[0].
        var talk = programa.Actividades.First(a => a.Pregunta == "S" && a.Speakers.Length > 0);
        c.Tap(screen.Require($"{ActividadesNodes.Content}/Act_{talk.Reg}/{ActividadesNodes.RowPregunta}"));
        var question = "¿Qué <b>herramientas</b> recomienda para empezar?";
        c.TypeInto(screen.Require(ActividadesNodes.InputPregunta), question);
        c.Tap(screen.Require(ActividadesNodes.BtnEnviar));
        c.WaitFor(() => c.DialogText == ActividadesController.PreguntaEnviada, "the question's reply");

        // The key is issued straight from the server's database file, since the page is addressed
        // by key and not by the speaker's number; it is escaped because it travels in the URL.
        var key = new ActivityStore(new Database(server.Server.DatabasePath), TimeProvider.System).IssuePageKey(talk.Speakers[0].Reg);
        using var http = new HttpClient();
        var page = await http.GetStringAsync(server.Server.BaseUrl + Routes.PagePreguntasOrador + Uri.EscapeDataString(key));
        // The markup typed into the question has to arrive as text: <b> must be in the page as
        // &lt;b&gt;.
        Assert.Contains("¿Qué &lt;b&gt;herramientas&lt;/b&gt; recomienda para empezar?", page);
        // An apostrophe can be written &#39; or &#x27;, so both sides are brought to the second
        // form before comparing.
        Assert.Contains(System.Net.WebUtility.HtmlEncode(talk.Titulo).Replace("&#39;", "&#x27;"), page.Replace("&#39;", "&#x27;"));
    }

    [Fact]
    public async Task A_speakers_sheet_lists_their_talks_and_a_sponsors_sheet_gets_its_pictures_and_a_seekable_video()
    {
        using var c = await SignedIn();
        c.Host.Execute(() => c.Menu.showSpeakers());
        var speakers = c.Controllers.speakersController;
        c.WaitFor(() => speakers.AllSpeakers.Count > 0 && c.App.Backend.InFlight == 0, "the speakers");
        var withPicture = speakers.AllSpeakers.First(s => s.ImgAvatar.Length > 0);
        // The avatar has its own wait, as the one above asks only for the list and idle backend
        // calls.
        c.WaitFor(() => withPicture.TxAvatar is not null, "a speaker's picture");
        c.Host.Execute(() => c.Menu.showVerSpeakers(withPicture.Reg));
        c.Tap(c.Screen(ScreenId.ScreenVerSpeakers).Require(SpeakersNodes.BtnActividades));
        var programa = c.Controllers.actividadesController;
        c.WaitFor(() => c.App.Backend.InFlight == 0 && programa.fechasLoaded, "the speaker's programme");
        Assert.All(programa.Actividades, a => Assert.Contains(a.Speakers, s => s.Reg == withPicture.Reg));
        // Holds the filter itself to account, since the Assert.All above would also pass on an
        // empty programme.
        Assert.Equal(withPicture.Reg, programa.SpeakerSelect);

        c.Host.Execute(() => c.Menu.showSponsors(0));
        var sponsors = c.Controllers.sponsorsController;
        c.WaitFor(() => sponsors.AllSponsors.Count > 0 && sponsors.AllSponsors.All(s => s.TxAvatar is not null && s.TxBanner is not null), "logos and banners");
        var withVideo = sponsors.AllSponsors.First(s => s.Video.Length > 0);
        c.Host.Execute(() => c.Menu.showVerSponsors(withVideo.Reg));
        var info = c.Screen(ScreenId.ScreenVerSponsors).Require(SponsorsNodes.InfoContent);
        // The sheet must show the very bitmap object the list loaded, not an equal copy.
        Assert.Same(withVideo.TxBanner, info.Require(SponsorsNodes.Banner).RequireComponent<Picture>().Bitmap);
        Assert.True(info.Require(SponsorsNodes.BtnMapa).ActiveInHierarchy);

        using var http = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Get, withVideo.Video);
        // Both ends are inclusive, so this asks for ten bytes; a server that ignored the range
        // would answer 200 instead of 206.
        request.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(10, 19);
        using var part = await http.SendAsync(request);
        Assert.Equal(System.Net.HttpStatusCode.PartialContent, part.StatusCode);

        c.Host.Execute(() => c.Menu.showSponsors(1));
        c.WaitFor(() => c.App.Backend.InFlight == 0 && sponsors.AllSponsors.Count > 0, "the media gallery");
        Assert.All(sponsors.AllSponsors, s => Assert.Equal(0, s.PosY));
    }
}
