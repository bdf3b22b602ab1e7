/*
 * Checks the event's content over HTTP: speakers, sponsors, gallery, programme, questions, video
 * page and calendar export. RowsAsync and ProgrammeAsync post a form, fail on a reported error and
 * return JSON rows, which the tests compare with each other or with fixed counts. Picture and
 * video addresses are built from values found in those rows. Questions go from a suitable activity
 * through AskAsync to the speaker's page, which is opened with a secret key issued straight from
 * the store. The fixed counts, names and dates depend on the server's sample data and must change
 * with it.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using Ronda.Server.Activities;
using Ronda.Server.Pages;
using Ronda.Server.Storage;

namespace Ronda.Server.Tests;

/// <summary>Speakers, sponsors and the media gallery, the programme, questions and the activities' pages.</summary>
[Collection(ServerCollection.Name)]
public sealed class ContentTests(ServerFixture server)
{
    // The speakers and sponsors are lists of people: any live session reads them, the guest's too.
    private async Task<List<JsonElement>> RowsAsync(string path, string array, params (string, string)[] form)
    {
        var (_, token, _) = await server.SignInAsync("ana");
        var reply = await server.PostAsync(path, form, token);
        Assert.False(reply.GetProperty("ERROR").GetBoolean(), reply.ToString());
        return reply.GetProperty(array).EnumerateArray().ToList();
    }

    /// <summary>
    /// Pages are counted from 0. PERCODIGO is 0 although the token is Ana's, since these lists need
    /// a live session but not a matching user code.
    /// </summary>
    private Task<List<JsonElement>> SpeakersAsync(string search, int page) =>
        RowsAsync(Routes.Speakers, "Speakers", ("PERCODIGO", "0"), ("FLTBUSCAR", search), ("PAGINA", page.ToString()));

    /// <summary>
    /// Option 0 returns the sponsors and option 1 the media gallery; both use the same route and
    /// the same reply array.
    /// </summary>
    private Task<List<JsonElement>> SponsorsAsync(int option, int page) =>
        RowsAsync(Routes.Sponsors, "Sponsors", ("PERCODIGO", "0"), ("PAGINA", page.ToString()), ("FLTOPCION", option.ToString()));

    /// <summary>
    /// The defaults mean no filter: empty room, empty date and speaker 0. No token is sent, so the
    /// programme must stay readable without a session.
    /// </summary>
    private async Task<JsonElement> ProgrammeAsync(string sala = "", string fecha = "", int speaker = 0)
    {
        var reply = await server.PostAsync(Routes.Actividades,
            [("PERCODIGO", "0"), ("FLTSALA", sala), ("FLTFECHA", fecha), ("FLTSPKREG", speaker.ToString())]);
        Assert.False(reply.GetProperty("ERROR").GetBoolean(), reply.ToString());
        return reply;
    }

    private static List<JsonElement> Activities(JsonElement reply) => reply.GetProperty("Actividades").EnumerateArray().ToList();

    /// <summary>
    /// Throws when the property is missing or is neither a string nor null. A JSON null would come
    /// back as null despite the return type.
    /// </summary>
    private static string S(JsonElement e, string name) => e.GetProperty(name).GetString()!;

    [Fact]
    public async Task Speakers_come_in_pages_of_twenty_searched_without_accents_with_their_pictures()
    {
        var first = await SpeakersAsync("", 0);
        // Sixteen speakers fit in one page of twenty, which is why page 1 is empty.
        Assert.Equal(16, first.Count);
        Assert.Empty(await SpeakersAsync("", 1));
        // Names must arrive in ordinal order, which places accented capitals after Z: "Íñigo
        // Méndez" comes after every name with an unaccented initial. A sort by language rules
        // would fail here.
        Assert.Equal(first.Select(s => S(s, "Nombre")).Order(StringComparer.Ordinal), first.Select(s => S(s, "Nombre")));
        Assert.Contains(first, s => S(s, "LinkedIn") == "");
        Assert.Contains(first, s => S(s, "ImgAvatar") == "");
        // One stored link begins with a space and is delivered like that, so a reader of this list
        // has to trim it before use.
        Assert.Contains(first, s => S(s, "LinkedIn").StartsWith(' ') && S(s, "LinkedIn").Trim().StartsWith("https://www.linkedin.com/in/"));

        // Case and accents are both ignored, ñ included: "INIGO" finds "Íñigo".
        var found = Assert.Single(await SpeakersAsync("INIGO mendez", 0));
        Assert.Equal("Íñigo Méndez", S(found, "Nombre"));
        // A percent sign is searched as plain text. Taken as an SQL wildcard it would return all
        // sixteen speakers.
        Assert.Empty(await SpeakersAsync("%", 0));
        var (status, _) = await server.PostRawAsync(Routes.Speakers, [("PERCODIGO", "0"), ("FLTBUSCAR", ""), ("PAGINA", "0")]);
        Assert.Equal(403, status);

        var pictured = first.First(s => S(s, "ImgAvatar") != "");
        // A picture's address is the route, the speaker's Reg and the file name from the row.
        using var picture = await server.Http.GetAsync($"{server.Server.BaseUrl}{Routes.ImgSpeakers}{pictured.GetProperty("Reg").GetInt32()}/{S(pictured, "ImgAvatar")}");
        Assert.Equal(HttpStatusCode.OK, picture.StatusCode);
        Assert.Equal("image/png", picture.Content.Headers.ContentType?.MediaType);
    }

    [Fact]
    public async Task Sponsors_and_the_media_gallery_are_two_lists_with_logos_banners_and_seekable_videos()
    {
        var sponsors = await SponsorsAsync(0, 0);
        var gallery = await SponsorsAsync(1, 0);
        Assert.NotEmpty(sponsors);
        Assert.Equal(6, gallery.Count);
        Assert.Empty(await SponsorsAsync(1, 1));
        // No Reg may occur in both lists, so an entry belongs to one or the other.
        Assert.Empty(sponsors.Select(s => s.GetProperty("Reg").GetInt32()).Intersect(gallery.Select(s => s.GetProperty("Reg").GetInt32())));
        Assert.All(sponsors, s => Assert.True(s.GetProperty("PosX").GetInt32() != 0 && s.GetProperty("PosY").GetInt32() != 0 && S(s, "Stand") != ""));
        // The position separates the two kinds: gallery rows have PosY 0, while sponsors have both
        // coordinates and a stand.
        Assert.All(gallery, s => Assert.Equal(0, s.GetProperty("PosY").GetInt32()));
        Assert.All(sponsors, s => Assert.True(s.GetProperty("PerCodigo").GetInt32() > 0));

        var withVideo = sponsors.First(s => S(s, "Video") != "");
        Assert.StartsWith(server.Server.BaseUrl + Routes.Videos, S(withVideo, "Video"));
        using var request = new HttpRequestMessage(HttpMethod.Get, S(withVideo, "Video"));
        // Both ends of the range count, so 0 to 99 is 100 bytes. Players depend on such partial
        // replies to jump within a video.
        request.Headers.Range = new RangeHeaderValue(0, 99);
        using var part = await server.Http.SendAsync(request);
        Assert.Equal(HttpStatusCode.PartialContent, part.StatusCode);
        Assert.Equal(100, (await part.Content.ReadAsByteArrayAsync()).Length);
        Assert.Equal("video/mp4", part.Content.Headers.ContentType?.MediaType);

        foreach (var name in new[] { "ImgAvatar", "Banner" })
        {
            using var png = await server.Http.GetAsync($"{server.Server.BaseUrl}{Routes.ImgExpositores}{withVideo.GetProperty("Reg").GetInt32()}/{S(withVideo, name)}");
            Assert.Equal(HttpStatusCode.OK, png.StatusCode);
        }
        using var outside = await server.Http.GetAsync(server.Server.BaseUrl + Routes.Videos + "../ronda.db");
        Assert.Equal(HttpStatusCode.NotFound, outside.StatusCode);
    }

    [Fact]
    public async Task The_programme_filters_by_the_dropdown_captions_and_by_speaker()
    {
        var all = await ProgrammeAsync();
        var fechas = all.GetProperty("Fechas").EnumerateArray().Select(f => S(f, "Fecha")).ToList();
        var salas = all.GetProperty("Salas").EnumerateArray().Select(f => S(f, "Nombre")).ToList();
        Assert.Equal(["03/06/2019", "04/06/2019", "05/06/2019"], fechas);
        Assert.Equal(4, salas.Count);
        var every = Activities(all);
        // The caption the dropdowns show for "all" must act like an empty filter, because the
        // selected caption is sent as it stands.
        Assert.Equal(every.Count, Activities(await ProgrammeAsync(ActivityStore.AllCaption, ActivityStore.AllCaption)).Count);

        var day = Activities(await ProgrammeAsync(ActivityStore.AllCaption, fechas[1]));
        Assert.NotEmpty(day);
        Assert.All(day, a => Assert.Equal(fechas[1], S(a, "Fecha")));
        var room = Activities(await ProgrammeAsync(salas[2], fechas[1]));
        Assert.All(room, a => Assert.Equal(salas[2], S(a, "Lugar")));
        // The check above would also pass on an empty or unfiltered list of one room; this one
        // shows that adding the room really narrowed the day.
        Assert.True(room.Count < day.Count);
        // An unknown room gives an empty list, not an error.
        Assert.Empty(Activities(await ProgrammeAsync("Sala que no existe")));

        var talk = every.First(a => a.GetProperty("Speakers").GetArrayLength() > 1);
        // Takes the second speaker on purpose, so a filter that looked only at the first one of
        // each activity would miss this talk.
        var speaker = talk.GetProperty("Speakers")[1].GetProperty("Reg").GetInt32();
        var his = Activities(await ProgrammeAsync(speaker: speaker));
        Assert.Contains(his, a => a.GetProperty("Reg").GetInt32() == talk.GetProperty("Reg").GetInt32());
        Assert.All(his, a => Assert.Contains(a.GetProperty("Speakers").EnumerateArray(), s => s.GetProperty("Reg").GetInt32() == speaker));
        // Filtering by speaker selects activities but must not shorten their speaker lists; the
        // talk still shows its other speakers.
        Assert.Equal(talk.GetProperty("Speakers").GetArrayLength(),
            his.First(a => a.GetProperty("Reg").GetInt32() == talk.GetProperty("Reg").GetInt32()).GetProperty("Speakers").GetArrayLength());
        Assert.Matches(@"^\d\d:\d\d - \d\d:\d\d$", S(talk, "Hora"));
        // Other tests pick an activity of each kind with First, which throws when there is none,
        // so the sample data has to contain them all.
        Assert.Contains(every, a => S(a, "Pregunta") == "S");
        Assert.Contains(every, a => S(a, "Pregunta") != "S");
        Assert.Contains(every, a => a.GetProperty("Speakers").GetArrayLength() == 0);
    }

    /// <summary>
    /// The activity must accept questions and have a speaker, since the question is later read on
    /// that speaker's page. First throws if no activity qualifies.
    /// </summary>
    private async Task<(int Activity, int Speaker)> QuestionTargetAsync()
    {
        var talk = Activities(await ProgrammeAsync()).First(a => S(a, "Pregunta") == "S" && a.GetProperty("Speakers").GetArrayLength() > 0);
        return (talk.GetProperty("Reg").GetInt32(), talk.GetProperty("Speakers")[0].GetProperty("Reg").GetInt32());
    }

    /// <summary>
    /// Returns status and body unchecked, so the same helper serves accepted and refused questions.
    /// A null token stands for a call without a session.
    /// </summary>
    private Task<(int Status, string Body)> AskAsync(int user, int activity, string text, string? token) =>
        server.PostRawAsync(Routes.ActividadesPregunta, [("PERCODIGO", user.ToString()), ("AGEREG", activity.ToString()), ("PREGUNTA", text)], token);

    [Fact]
    public async Task A_question_is_kept_for_the_speaker_and_shown_escaped_on_the_speakers_own_page()
    {
        var (me, token, _) = await server.SignInAsync("diego");
        var (activity, speaker) = await QuestionTargetAsync();
        var markup = "<script>alert('hola')</script> ¿Cómo empiezo?";
        var (status, body) = await AskAsync(me, activity, "  " + markup + "  ", token);
        Assert.Equal(200, status);
        Assert.False(JsonDocument.Parse(body).RootElement.GetProperty("ERROR").GetBoolean(), body);

        var key = IssueKey(speaker);
        var page = await server.Http.GetStringAsync(server.Server.BaseUrl + Routes.PagePreguntasOrador + Uri.EscapeDataString(key));
        // The page may not contain a plain script tag of its own, or this check fails even though
        // the question was escaped.
        Assert.DoesNotContain("<script>", page);
        // Angle brackets and apostrophes are encoded, while ¿ and ó stay readable.
        Assert.Contains("&lt;script&gt;alert(&#x27;hola&#x27;)&lt;/script&gt; ¿Cómo empiezo?", page);
        // The stored name passes through the page's own encoder, so a name with special characters
        // still matches.
        Assert.Contains(Pages.Html.E(AuthorName(me)), page);

        using var wrong = await server.Http.GetAsync(server.Server.BaseUrl + Routes.PagePreguntasOrador + "otra-clave");
        Assert.Equal(HttpStatusCode.NotFound, wrong.StatusCode);
        // A new secret replaces the old one.
        IssueKey(speaker);
        using var old = await server.Http.GetAsync(server.Server.BaseUrl + Routes.PagePreguntasOrador + Uri.EscapeDataString(key));
        Assert.Equal(HttpStatusCode.NotFound, old.StatusCode);
    }

    // Other tests of the shared server may rename the account, so the page is compared with the stored name.
    private string AuthorName(int user)
    {
        using var c = server.Db();
        return Dapper.SqlMapper.ExecuteScalar<string>(c, "SELECT nombre || ' ' || apellido FROM participante WHERE codigo = @user", new { user })!;
    }

    /// <summary>
    /// Works on the database object of the running server, so the key is valid for its pages at
    /// once. Each call makes the speaker's previous key useless, which the test above relies on.
    /// </summary>
    private string IssueKey(int speaker) =>
        new ActivityStore(server.Server.Database, TimeProvider.System).IssuePageKey(speaker);

    [Fact]
    public async Task Questions_that_cannot_be_kept_as_asked_are_refused_with_a_reason()
    {
        var (me, token, _) = await server.SignInAsync("elena");
        var (activity, _) = await QuestionTargetAsync();
        var closed = Activities(await ProgrammeAsync()).First(a => S(a, "Pregunta") != "S").GetProperty("Reg").GetInt32();
        // Each case breaks one rule and expects its exact message. The too long text has one
        // character more than allowed; its message spells out 1000, so changing MaxQuestionLength
        // means changing this text too. A missing token and a token of another user give the same
        // answer.
        var cases = new (int User, int Activity, string Text, string? Token, string Message)[]
        {
            (me, activity, "   ", token, "Escriba su pregunta"),
            (me, activity, new string('x', ActivityStore.MaxQuestionLength + 1), token, "La pregunta no puede superar los 1000 caracteres"),
            (me, closed, "¿Hay preguntas?", token, "Esta actividad no recibe preguntas"),
            (me, 99999, "¿Existe?", token, "Actividad inexistente"),
            (me, activity, "Sin sesión", null, "Sesión inválida"),
            (me + 1, activity, "En nombre de otro", token, "Sesión inválida"),
        };
        foreach (var c in cases)
        {
            var (_, body) = await AskAsync(c.User, c.Activity, c.Text, c.Token);
            var reply = JsonDocument.Parse(body).RootElement;
            Assert.True(reply.GetProperty("ERROR").GetBoolean(), body);
            Assert.Equal(c.Message, reply.GetProperty("MESSAGE").GetString());
        }
        var (_, tooBig) = await AskAsync(me, activity, new string('x', 100_000), token);
        // Even a far larger text has to be answered with JSON that reports an error; an empty or
        // non-JSON reply would make the parsing throw.
        Assert.True(JsonDocument.Parse(tooBig).RootElement.GetProperty("ERROR").GetBoolean());
    }

    [Fact]
    public async Task The_video_page_opens_with_the_apps_token_and_plays_the_activitys_video()
    {
        var talk = Activities(await ProgrammeAsync()).First(a => S(a, "YoutubeLink") != "");
        var reg = talk.GetProperty("Reg").GetInt32();
        // The page is opened without a session: the token in its address tells which activity to
        // show.
        var page = await server.Http.GetStringAsync(server.Server.BaseUrl + Routes.PageAgendaLink + PageTokens.Activity(57, reg));
        Assert.Contains(Pages.Html.E(S(talk, "Titulo")), page);
        Assert.Contains("<video", page);
        Assert.Contains(Routes.Videos, page);

        // Four ways to miss: no token, unreadable text, a token made for another page, and a
        // well-formed token for an unknown activity. All must show the friendly message with a
        // success status, since GetStringAsync throws on any other.
        foreach (var token in new[] { "", "no-es-base64", PageTokens.Presentation(57), PageTokens.Activity(57, 99999) })
        {
            var bad = await server.Http.GetStringAsync(server.Server.BaseUrl + Routes.PageAgendaLink + token);
            Assert.Contains("No encontramos la actividad de este enlace.", bad);
        }
    }

    [Fact]
    public async Task An_activity_is_written_as_one_calendar_event_that_a_second_export_updates()
    {
        var talk = Activities(await ProgrammeAsync()).First(a => a.GetProperty("Speakers").GetArrayLength() > 0);
        var reg = talk.GetProperty("Reg").GetInt32();
        var first = await server.PostAsync(Routes.ActividadesCalendario, [("PERCODIGO", "0"), ("AGEREG", reg.ToString())]);
        var again = await server.PostAsync(Routes.ActividadesCalendario, [("PERCODIGO", "0"), ("AGEREG", reg.ToString())]);
        var ics = first.GetProperty("Calendario").GetString()!;
        // The two exports must be identical to the character, so the text may not contain anything
        // that varies per call, such as the time of the export.
        Assert.Equal(ics, again.GetProperty("Calendario").GetString());
        // The identifier is built from the activity's Reg alone. Calendar programs recognise an
        // event by it, so a second import updates the entry instead of adding another.
        Assert.Contains($"UID:actividad-{reg}@ronda", ics);
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(ics, "BEGIN:VEVENT"));
        Assert.Contains("DTSTART;TZID=", ics);
        // Calendar files fold long lines with a line break and a space. Removing these joins the
        // lines again, so a name split by a fold is still found.
        Assert.Contains(talk.GetProperty("Speakers")[0].GetProperty("Nombre").GetString()!, ics.Replace("\r\n ", ""));

        var missing = await server.PostAsync(Routes.ActividadesCalendario, [("PERCODIGO", "0"), ("AGEREG", "99999")]);
        Assert.True(missing.GetProperty("ERROR").GetBoolean());
    }
}
