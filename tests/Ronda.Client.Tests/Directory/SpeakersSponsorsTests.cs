/*
 * Checks the speakers and sponsors screens, from the list through the detail sheet to the places
 * its buttons lead. Start builds the app on a scripted backend with user 41 set, and the tests
 * open screens through the menu or by tapping, then let requests settle or pump a number of
 * frames. Results are read from the screen nodes, the controllers' records and the requests the
 * backend received. FakePlayer stands in for the video player, so a test decides when a frame
 * arrives or playback fails.
 */
using Ronda.Client.Directories;
using Ronda.Client.Navigation;
using Ronda.Client.Tests.Support;
using Ronda.Client.Tests.Support.Robots;
using Ronda.Platform.Media;
using Ronda.Platform.Ui;
using static Ronda.Client.Tests.Directories.ContentFixtures;

namespace Ronda.Client.Tests.Directories;

public sealed class SpeakersSponsorsTests
{
    /// <summary>
    /// Sets the user code directly instead of signing in, so requests carry PERCODIGO 41. The
    /// caller disposes the app. The optional factory supplies the video player, and a factory that
    /// returns null means there is none.
    /// </summary>
    private static TestApp Start(Action<ScriptedBackend> script, Func<IVideoPlayer>? video = null)
    {
        var t = TestApp.Start(script, videoPlayers: video);
        t.AppController.perfilController.User.PerCodigo = 41;
        return t;
    }

    private static UiNode SpeakersScreen(TestApp t) => t.Screen(ScreenId.ScreenSpeakers);
    private static UiNode Sheet(TestApp t) => t.Screen(ScreenId.ScreenVerSpeakers);
    /// <summary>
    /// The content area of the sheet. The title and the back button are looked up on the screen
    /// itself, outside this node.
    /// </summary>
    private static UiNode Company(TestApp t) => t.Screen(ScreenId.ScreenVerSponsors).Require(SponsorsNodes.InfoContent);

    /// <summary>
    /// Counts only rows with the tag that are active together with all their parents, so rows of a
    /// hidden screen give an empty list. Names come in child order, which lets tests check the
    /// order too.
    /// </summary>
    private static List<string> Rows(UiNode screen, string tag) => screen.Require("scroll/Viewport/Content").Children
        .Where(n => n.Tag == tag && n.ActiveInHierarchy).Select(n => n.Name).ToList();

    private static string Text(UiNode node, string path) => node.Require(path).RequireComponent<Label>().Text;

    [Fact]
    public void The_home_tile_lists_the_speakers_and_a_blank_picture_shows_the_placeholder_in_the_row_and_the_record()
    {
        // Speaker 7 has no picture name, so only speaker 3 needs a picture reply. Its red value of
        // 200 is what the first byte of the row's bitmap is checked for later.
        using var t = Start(b => b.OnJson(SpeakersPath, Speakers(Speaker(3, img: "a.png"), Speaker(7))).On(SpeakerPictures + "3/a.png", ScriptedReply.Bytes(Png(200, 0, 0))));
        t.Host.Execute(() => t.Menu.showHome());
        new NavigatorRobot(t).TapTile("btnspeakers");
        t.Settle();

        var request = Assert.Single(t.Backend.To(SpeakersPath));
        Assert.Equal(["PERCODIGO", "FLTBUSCAR", "PAGINA"], request.FieldNames);
        Assert.Equal(["41", "", "0"], request.Form.Select(f => f.Value));
        Assert.Equal(["Speakers_3", "Speakers_7"], Rows(SpeakersScreen(t), SpeakersController.Tag));
        Assert.Contains("loadSpeakers", t.Log.Lines);
        Assert.False(t.Screen(ScreenId.ScreenLoading).ActiveSelf);
        var speakers = t.AppController.speakersController;
        var blank = speakers.AllSpeakers.Single(s => s.Reg == 7);
        // The record and the row must hold the same placeholder object, not two equal bitmaps.
        Assert.Same(speakers.avatarNull, blank.TxAvatar);
        Assert.Same(speakers.avatarNull, SpeakersScreen(t).Require("scroll/Viewport/Content/Speakers_7/logo").RequireComponent<Picture>().Bitmap);
        Assert.Equal(200, SpeakersScreen(t).Require("scroll/Viewport/Content/Speakers_3/logo").RequireComponent<Picture>().Bitmap!.Rgba[0]);
        Assert.Contains("Envio a Descargar 3_a.png", t.Log.Lines);
    }

    [Fact]
    public void Opening_the_speakers_again_keeps_the_search_text_and_loads_page_zero_with_it()
    {
        using var t = Start(b => b.OnJson(SpeakersPath, Speakers(Speaker(3))));
        t.Host.Execute(() => t.Menu.showSpeakers());
        t.Settle();
        // The typed text sends nothing by itself; the request list below has one entry for the
        // Enter key and none for the typing.
        Assert.True(t.Host.Type(SpeakersScreen(t).Require(SpeakersNodes.Buscador).Path, "mar"));
        t.Host.Key(UiKey.Enter);
        t.Settle();
        t.Host.Execute(() => t.Menu.showHome());
        t.Host.Execute(() => t.Menu.showSpeakers());
        t.Settle();

        var sent = t.Backend.To(SpeakersPath).Select(r => (r.Field("FLTBUSCAR"), r.Field("PAGINA"))).ToList();
        // First opening, search with Enter, then reopening. The last entry shows that the text
        // survives a visit to the home screen and that paging starts again at 0.
        Assert.Equal([("", "0"), ("mar", "0"), ("mar", "0")], sent);
        // Three loads of the same speaker still leave one row, so a load of page 0 replaces the
        // rows.
        Assert.Equal(["Speakers_3"], Rows(SpeakersScreen(t), SpeakersController.Tag));
    }

    [Fact]
    public void An_empty_next_page_stops_the_paging()
    {
        // Twenty speakers fill the first page, and the second reply is empty, which marks the end
        // of the list.
        var page = Enumerable.Range(1, 20).Select(i => Speaker(i)).ToArray();
        using var t = Start(b => b.On(SpeakersPath, ScriptedReply.Json(Speakers(page)), ScriptedReply.Json(Speakers())));
        t.Host.Execute(() => t.Menu.showSpeakers());
        t.Settle();
        // The first scroll asks for page 1 and gets nothing. The other two must then send no
        // request, which leaves pages 0 and 1 only.
        for (int i = 0; i < 3; i++)
        {
            t.Host.Scroll(SpeakersScreen(t).Require(SpeakersNodes.Scroll).Path, -200);
            t.Settle();
        }
        Assert.Equal(["0", "1"], t.Backend.To(SpeakersPath).Select(r => r.Field("PAGINA")));
        // The flag ends up true after the empty page, and the rows already loaded stay.
        Assert.True(t.AppController.speakersController.cargarFilas);
        Assert.Equal(20, Rows(SpeakersScreen(t), SpeakersController.Tag).Count);
    }

    [Theory]
    [InlineData("", false, null)]
    [InlineData("   ", false, null)]
    [InlineData("  https://www.linkedin.com/in/ana  ", true, "https://www.linkedin.com/in/ana")]
    public void The_sheet_shows_the_biography_once_settled_and_LinkedIn_only_with_an_address(string linkedIn, bool shown, string? opened)
    {
        using var t = Start(b => b.OnJson(SpeakersPath, Speakers(Speaker(5, linkedIn: linkedIn))));
        t.Host.Execute(() => t.Menu.showSpeakers());
        t.Settle();
        t.Tap(SpeakersScreen(t).Require("scroll/Viewport/Content/Speakers_5/btnverspk"));
        // Frames are pumped because the biography must be enabled and drawn, not merely set as
        // text on its label.
        t.Pump(30);

        Assert.Equal(ScreenId.ScreenVerSpeakers, t.Menu.ScreenActive);
        Assert.Equal("Orador5", Text(Sheet(t), SpeakersNodes.Nombre));
        Assert.Equal("Cargo5 - Empresa5", Text(Sheet(t), SpeakersNodes.CargoEmpresa));
        var bio = Sheet(t).Require(SpeakersNodes.Descripcion).RequireComponent<Label>();
        Assert.Equal("Biografía de 5", bio.Text);
        Assert.True(bio.Enabled);
        // Looks for a fragment, so the match does not depend on the whole sentence being in one
        // draw command.
        Assert.True(t.Host.DrawList.Commands.Any(c => c.Kind == DrawKind.Text && c.Text!.Contains("de 5")), "the biography is drawn");
        var button = Sheet(t).Require(SpeakersNodes.BtnLinkedIn);
        Assert.Equal(shown, button.ActiveInHierarchy);
        if (shown)
        {
            t.Tap(button);
            Assert.Equal([opened!], t.Browser.Opened);
        }
        Assert.Equal(5, t.Menu.regSpeakerSelect);
    }

    [Fact]
    public void The_activities_tab_opens_the_programme_of_the_speaker_with_the_way_back_to_the_sheet()
    {
        // An empty programme is enough, since only the speaker filter and the way back are
        // checked.
        using var t = Start(b => b.OnJson(SpeakersPath, Speakers(Speaker(5)))
            .OnJson(ActividadesPath, Reply("Actividades", Array.Empty<object>())));
        t.Host.Execute(() => t.Menu.showSpeakers());
        t.Settle();
        t.Host.Execute(() => t.Menu.showVerSpeakers(5));
        t.Tap(Sheet(t).Require(SpeakersNodes.BtnActividades));
        t.Settle();

        Assert.Equal(ScreenId.ScreenActividades, t.Menu.ScreenActive);
        Assert.Equal("5", Assert.Single(t.Backend.To(ActividadesPath)).Field("FLTSPKREG"));
        // The screen has two back buttons, and which one is visible depends on where it was opened
        // from. This one returns to the speaker's sheet.
        Assert.True(t.Screen(ScreenId.ScreenActividades).Require("btnatrasspk").ActiveSelf);
        Assert.False(t.Screen(ScreenId.ScreenActividades).Require("btnatras").ActiveSelf);
        t.Tap(t.Screen(ScreenId.ScreenActividades).Require("btnatrasspk"));
        Assert.Equal(ScreenId.ScreenVerSpeakers, t.Menu.ScreenActive);
    }

    [Fact]
    public void The_media_gallery_asks_for_its_next_page_with_option_one_and_says_so_in_the_titles()
    {
        // A full first page is needed, so that scrolling asks for the next one.
        var page = Enumerable.Range(1, 20).Select(i => Sponsor(i)).ToArray();
        using var t = Start(b => b.On(SponsorsPath, ScriptedReply.Json(Sponsors(page)), ScriptedReply.Json(Sponsors())));
        // The argument is the option sent as FLTOPCION. It must be repeated on page 1, or the
        // gallery would continue with rows of the other list.
        t.Host.Execute(() => t.Menu.showSponsors(1));
        t.Settle();
        t.Host.Scroll(t.Screen(ScreenId.ScreenSponsors).Require(SponsorsNodes.Scroll).Path, -200);
        t.Settle();

        var sent = t.Backend.To(SponsorsPath).ToList();
        Assert.Equal(["PERCODIGO", "PAGINA", "FLTOPCION"], sent[0].FieldNames);
        Assert.Equal([("0", "1"), ("1", "1")], sent.Select(r => (r.Field("PAGINA"), r.Field("FLTOPCION"))));
        Assert.Equal("Galeria de Medios", Text(t.Screen(ScreenId.ScreenSponsors), SponsorsNodes.Titulo));
        // The sheet has not been opened yet, so its title is set together with the title of the
        // list.
        Assert.Equal("Galeria de Medios", Text(t.Screen(ScreenId.ScreenVerSponsors), SponsorsNodes.Titulo));
        t.Host.Execute(() => t.Menu.showSponsors(0));
        Assert.Equal("Expositores", Text(t.Screen(ScreenId.ScreenSponsors), SponsorsNodes.Titulo));
    }

    [Fact]
    public void A_banner_fetched_before_shows_on_the_sheet_and_the_logo_stays_the_logo()
    {
        // The logo is blue and the banner green, so byte 2 or byte 1 being 200 tells which picture
        // a node shows. A swap of the two would fail.
        using var t = Start(b => b.OnJson(SponsorsPath, Sponsors(Sponsor(4, logo: "logo.png", banner: "banner.png", posX: 10, posY: 0)))
            .On(CompanyPictures + "4/logo.png", ScriptedReply.Bytes(Png(0, 0, 200)))
            .On(CompanyPictures + "4/banner.png", ScriptedReply.Bytes(Png(0, 200, 0, 32))));
        t.Host.Execute(() => t.Menu.showSponsors(0));
        t.Settle();
        // A second load finds the banner in memory.
        t.Host.Execute(() => t.Menu.showSponsors(0));
        t.Settle();
        Assert.Contains("Leo de memoria banner:4_banner.png", t.Log.Lines);
        // Two loads of the list, one request for the banner: the second load took it from memory.
        Assert.Single(t.Backend.Requests, r => r.Path == CompanyPictures + "4/banner.png");

        t.Tap(t.Screen(ScreenId.ScreenSponsors).Require("scroll/Viewport/Content/Sponsors_4/btnver"));
        t.Pump(20);
        var sponsors = t.AppController.sponsorsController;
        Assert.Equal(200, Company(t).Require(SponsorsNodes.Banner).RequireComponent<Picture>().Bitmap!.Rgba[1]);
        Assert.Equal(200, Company(t).Require(SponsorsNodes.Logo).RequireComponent<Picture>().Bitmap!.Rgba[2]);
        Assert.Equal("Empresa4", Text(Company(t), SponsorsNodes.Nombre));
        Assert.Equal("Contacto 4", Text(Company(t), SponsorsNodes.Contacto));
        Assert.Equal("Rubros de 4", Text(Company(t), SponsorsNodes.Descripcion));
        // PosX is 10 here, so a zero PosY is enough by itself to hide the map button.
        Assert.False(Company(t).Require(SponsorsNodes.BtnMapa).ActiveInHierarchy, "PosY 0: no stand on the plan");
        Assert.False(Company(t).Require(SponsorsNodes.Video).ActiveInHierarchy, "no video: no video area");
        Assert.NotNull(sponsors.AllSponsors[0].TxBanner);
    }

    [Fact]
    public void The_sheet_buttons_open_the_web_the_floor_plan_the_chat_and_the_representatives()
    {
        using var t = Start(b =>
        {
            // Both positions are above zero, so the map button shows. The contact code 77 differs
            // from the sponsor code 4, so a mix-up of the two would be seen below.
            b.OnJson(SponsorsPath, Sponsors(Sponsor(4, posX: 10, posY: 20, perCodigo: 77)));
            b.OnJson("/representantes", Reply("Representantes", Array.Empty<object>()));
        });
        t.Host.Execute(() => t.Menu.showSponsors(0));
        t.Settle();
        t.Host.Execute(() => t.Menu.showVerSponsors(4));
        t.Pump(20);
        Assert.True(Company(t).Require(SponsorsNodes.BtnMapa).ActiveInHierarchy);

        t.Tap(Company(t).Require(SponsorsNodes.BtnWeb));
        Assert.Equal("https://empresa4.ejemplo.com", t.WebView.Opened.Single().Url);

        // The floor plan opens with the sponsor's stand chosen.
        t.Tap(Company(t).Require(SponsorsNodes.BtnMapa));
        Assert.Equal(Ronda.Client.Navigation.ScreenId.ScreenMapa, t.Menu.ScreenActive);

        // The chat opens with the company's contact under the company's name, with the way back to the sheet.
        t.Host.Execute(() => t.Menu.showVerSponsors(4));
        t.Tap(Company(t).Require(SponsorsNodes.BtnContactar));
        Assert.Equal(ScreenId.ScreenChat, t.Menu.ScreenActive);
        Assert.Equal(77, t.AppController.chatController.dataIdUserDestino);
        Assert.Equal("Empresa4", t.AppController.chatController.dataNombreUserDestino);
        Assert.True(t.Screen(ScreenId.ScreenChat).Require("btnatrasspon").ActiveSelf);
        Assert.False(t.Screen(ScreenId.ScreenChat).Require("btnatras").ActiveSelf);
        t.Tap(t.Screen(ScreenId.ScreenChat).Require("btnatrasspon"));
        Assert.Equal(ScreenId.ScreenVerSponsors, t.Menu.ScreenActive);

        // The representatives of the sponsor's company, with the sheet as the way back.
        t.Host.Execute(() => t.Menu.showVerSponsors(4));
        // The chat may have left a notice of its connection open.
        var message = new MessageRobot(t);
        if (message.IsOpen) message.Accept();
        t.Tap(Company(t).Require(SponsorsNodes.BtnRepresentantes));
        t.Settle();
        Assert.Equal(ScreenId.ScreenRepresentantes, t.Menu.ScreenActive);
        // Here the way back is held in ScreenActiveBack, while the chat is checked by which of its
        // back buttons is visible.
        Assert.Equal(ScreenId.ScreenVerSponsors, t.Menu.ScreenActiveBack);
        // The sponsor code, not the contact code 77, selects the representatives.
        Assert.Equal("4", t.Backend.Last("/representantes").Field("EXPREG"));
    }

    /// <summary>
    /// A player driven by the test. It records the addresses it is given and changes state only
    /// through its methods or its setters, so nothing happens with time.
    /// </summary>
    private sealed class FakePlayer : IVideoPlayer
    {
        public List<string> Played { get; } = [];
        public VideoState State { get; set; }
        public string Error { get; set; } = "";
        public bool HasFrame { get; set; }
        public int Stops { get; private set; }

        public void Play(string address, int width, int height)
        {
            Played.Add(address);
            // Playing is not reached here; it comes with the first frame taken or with Resume.
            State = VideoState.Starting;
        }

        public void Pause() => State = VideoState.Paused;
        public void Resume() => State = VideoState.Playing;

        public void Stop()
        {
            Stops++;
            State = VideoState.Idle;
        }

        /// <summary>
        /// Hands out one frame for each time HasFrame is set. The value 123 in the first byte lets
        /// a test follow that frame to the picture on the screen. Without a frame the target is
        /// left untouched.
        /// </summary>
        public bool TryTakeFrame(Bitmap target)
        {
            if (!HasFrame) return false;
            HasFrame = false;
            State = VideoState.Playing;
            target.Rgba[0] = 123;
            return true;
        }

        public void Dispose() { }
    }

    [Fact]
    public void The_video_plays_on_the_sheet_pauses_on_a_tap_and_stops_when_the_sheet_closes()
    {
        var player = new FakePlayer();
        // The factory returns this one instance, so the test can drive and inspect the same player
        // the sheet uses.
        using var t = Start(b => b.OnJson(SponsorsPath, Sponsors(Sponsor(4, video: "http://videos.ejemplo.com/4.mp4"))), () => player);
        t.Host.Execute(() => t.Menu.showSponsors(0));
        t.Settle();
        t.Host.Execute(() => t.Menu.showVerSponsors(4));
        t.Pump(2);
        var texture = Company(t).Require(SponsorsNodes.VideoTexture);
        Assert.Equal(["http://videos.ejemplo.com/4.mp4"], player.Played);
        // Play has been called but no frame has come, so showing the picture now would show an
        // area with no video in it.
        Assert.False(texture.ActiveSelf, "hidden until the first frame");

        player.HasFrame = true;
        t.Pump(2);
        Assert.True(texture.ActiveSelf, "videoStarted shows the picture");
        Assert.Equal(123, texture.RequireComponent<Picture>().Bitmap!.Rgba[0]);
        // Taps on the same node alternate: the first pauses a playing video, the second resumes
        // it.
        t.Tap(Company(t).Require(SponsorsNodes.Video));
        Assert.Equal(VideoState.Paused, player.State);
        t.Tap(Company(t).Require(SponsorsNodes.Video));
        Assert.Equal(VideoState.Playing, player.State);

        t.Tap(t.Screen(ScreenId.ScreenVerSponsors).Require("btnatras"));
        t.Pump(2);
        Assert.Equal(ScreenId.ScreenSponsors, t.Menu.ScreenActive);
        // After Play, only Stop brings the fake back to Idle, so this shows that the video was
        // stopped and not just hidden.
        Assert.Equal(VideoState.Idle, player.State);
        Assert.False(texture.ActiveSelf, "videoStoped hides the picture");
    }

    /// <summary>
    /// Covers two ways to the same fallback: a player that starts and then fails, and no player at
    /// all.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_video_that_cannot_play_here_offers_a_button_that_opens_it_outside(bool playerFails)
    {
        var player = new FakePlayer();
        using var t = Start(b => b.OnJson(SponsorsPath, Sponsors(Sponsor(4, video: "http://videos.ejemplo.com/roto.mp4"))),
            playerFails ? () => player : null);
        t.Host.Execute(() => t.Menu.showSponsors(0));
        t.Settle();
        t.Host.Execute(() => t.Menu.showVerSponsors(4));
        t.Pump(1);
        if (playerFails)
        {
            // Set only after the sheet has opened and a frame has passed, because Play sets
            // Starting and would overwrite an earlier failure. The next frames let the sheet
            // notice it.
            player.State = VideoState.Failed;
            player.Error = "Invalid data found when processing input";
            t.Pump(2);
        }
        Assert.True(Company(t).Require(SponsorsNodes.VideoFallback).ActiveInHierarchy);
        Assert.False(Company(t).Require(SponsorsNodes.VideoTexture).ActiveSelf);
        t.Tap(Company(t).Require(SponsorsNodes.VideoPlay));
        Assert.Equal(["http://videos.ejemplo.com/roto.mp4"], t.Browser.Opened);
        // The failure must end in the button alone and leave no error recorded by the app.
        Assert.Empty(t.App.Errors);
    }
}
