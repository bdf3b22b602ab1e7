/*
 * Drives the activities programme screen end to end against a scripted backend and checks the
 * requests sent, the nodes shown and the log lines. Each test scripts the replies, starts the app,
 * walks from home to the screen with Open, then taps nodes and lets the app settle before
 * asserting. The small builders turn activities into the JSON envelope of the programme, and the
 * lookup helpers find nodes again at each call, so that an assertion sees the state after the last
 * step. Opening alone asks for the programme twice, which any counted or ordered script has to
 * allow for.
 */
using System.Text;
using Ronda.Client.Activities;
using Ronda.Client.Navigation;
using Ronda.Client.Tests.Support;
using Ronda.Client.Tests.Support.Robots;
using Ronda.Platform.Ui;
using static Ronda.Client.Tests.Directories.ContentFixtures;

namespace Ronda.Client.Tests.Activities;

public sealed class ActividadesTests
{
    /// <summary>
    /// Stands in for the clock in tests begun with Start. It falls on the first programme date,
    /// between the fixed 10:00 start and the default 12:00 end, so a default activity is still
    /// running.
    /// </summary>
    private static readonly DateTime Today = new(2026, 12, 28, 11, 0, 0);

    /// <summary>
    /// Texts derive from the number and Hora from the end time: Activity(1, fin: "10:59") is
    /// "Charla 1" at "10:00 - 10:59". The end is not checked, so a test can pass an impossible one.
    /// </summary>
    private static Dictionary<string, object?> Activity(int reg, string fecha = "28/12/2026", string fin = "12:00", string pregunta = "N",
        string video = "", params Dictionary<string, object?>[] speakers) => new()
    {
        ["Reg"] = reg, ["Fecha"] = fecha, ["Titulo"] = "Charla " + reg, ["Descripcion"] = "Sobre " + reg, ["Lugar"] = "Sala Norte",
        ["Hora"] = "10:00 - " + fin, ["HoraInicio"] = "10:00", ["HoraFin"] = fin, ["Pregunta"] = pregunta, ["YoutubeLink"] = video,
        ["Speakers"] = speakers,
    };

    /// <summary>
    /// Dates and rooms are the same whatever the activities, so the filter options the tests expect
    /// do not depend on the rows.
    /// </summary>
    private static string Programme(params Dictionary<string, object?>[] activities) =>
        System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, object?>
        {
            ["ERROR"] = false, ["MESSAGE"] = "", ["EXCEPTION"] = "",
            ["Fechas"] = new[] { new { Fecha = "28/12/2026" }, new { Fecha = "29/12/2026" } },
            ["Salas"] = new[] { new { Nombre = "Auditorio" }, new { Nombre = "Sala Norte" } },
            ["Actividades"] = activities,
        });

    private static TestApp Start(Action<ScriptedBackend> script)
    {
        var t = TestApp.Start(script);
        // This code comes back as PERCODIGO in the requests and inside the video token, so the
        // expected values below depend on it.
        t.AppController.perfilController.User.PerCodigo = 57;
        // Set before the screen is opened, because rows are greyed by comparing their end with
        // this clock.
        t.AppController.actividadesController.Now = () => Today;
        return t;
    }

    private static UiNode Screen(TestApp t) => t.Screen(ScreenId.ScreenActividades);
    private static UiNode Row(TestApp t, int reg) => Screen(t).Require(ActividadesNodes.Content + "/Act_" + reg);

    /// <summary>
    /// Inactive rows are left out and the order of the children is kept, so a comparison with this
    /// list checks the display order too.
    /// </summary>
    private static List<string> Rows(TestApp t) => Screen(t).Require(ActividadesNodes.Content).Children
        .Where(n => n.Tag == ActividadesNodes.RowTag && n.ActiveInHierarchy).Select(n => n.Name).ToList();

    private static void Open(TestApp t)
    {
        t.Host.Execute(() => t.Menu.showHome());
        t.Pump();
        new NavigatorRobot(t).TapTile("btnactividades");
        t.Settle();
    }

    [Fact]
    public void The_first_opening_asks_for_every_day_then_for_the_first_date_and_fills_the_filters_once()
    {
        using var t = Start(b => b.OnJson(ActividadesPath, Programme(Activity(1), Activity(2))));
        Open(t);

        var sent = t.Backend.To(ActividadesPath).ToList();
        Assert.Equal(["PERCODIGO", "FLTSALA", "FLTFECHA", "FLTSPKREG"], sent[0].FieldNames);
        // Compares every request, so an extra one fails as well. The first goes out with empty
        // filters; the second carries the caption for the room and the first date the reply
        // listed.
        Assert.Equal([("", "", "0"), ("Todas...", "28/12/2026", "0")], sent.Select(r => (r.Field("FLTSALA"), r.Field("FLTFECHA"), r.Field("FLTSPKREG"))));
        var controller = t.AppController.actividadesController;
        Assert.Equal(["Todas...", "28/12/2026", "29/12/2026"], controller.ddFechas.Options);
        Assert.Equal(["Todas...", "Auditorio", "Sala Norte"], controller.ddSalas.Options);
        Assert.Equal(["Act_1", "Act_2"], Rows(t));
        Assert.Equal("Charla 1", Row(t, 1).Require("titulo").RequireComponent<Label>().Text);
        Assert.False(t.Screen(ScreenId.ScreenLoading).ActiveSelf);

        // A later choice of "Todas..." sends that caption; the dropdowns are not filled again.
        Assert.True(t.Host.ChooseOption(Screen(t).Require(ActividadesNodes.Fechas).Path, 0));
        // Index 0 is the "Todas..." caption that precedes the dates; 28/12/2026, the date last
        // asked for, is index 1.
        t.Settle();
        Assert.Equal("Todas...", t.Backend.Last(ActividadesPath).Field("FLTFECHA"));
        // Two requests from the opening and one from the choice: setting the dropdown must not set
        // off another.
        Assert.Equal(3, t.Backend.To(ActividadesPath).Count());
        Assert.Equal(0, controller.ddFechas.Value);
    }

    [Fact]
    public void A_failed_programme_keeps_the_rows_and_says_so()
    {
        // Replies are used up in order: the opening takes the first two, so the error meets the
        // room choice.
        using var t = Start(b => b.On(ActividadesPath, ScriptedReply.Json(Programme(Activity(1))), ScriptedReply.Json(Programme(Activity(1))),
            ScriptedReply.ErrorEnvelope()));
        Open(t);
        // Option 2 is "Sala Norte", after the caption and "Auditorio".
        Assert.True(t.Host.ChooseOption(Screen(t).Require(ActividadesNodes.Salas).Path, 2));
        t.Settle();
        Assert.Equal("Ocurrio un error en el expositor", new MessageRobot(t).Text);
        Assert.Equal(["Act_1"], Rows(t));
        Assert.False(t.Screen(ScreenId.ScreenLoading).ActiveSelf);
    }

    [Theory]
    [InlineData("S", true)]
    [InlineData("s", false)]
    [InlineData("N", false)]
    [InlineData("", false)]
    public void Only_an_upper_case_S_offers_the_question(string pregunta, bool offered)
    {
        using var t = Start(b => b.OnJson(ActividadesPath, Programme(Activity(1, pregunta: pregunta))));
        Open(t);
        Assert.Equal(offered, Row(t, 1).Require(ActividadesNodes.RowPregunta).ActiveInHierarchy);
        // The activity has no video, so the live button stays hidden whatever the question flag
        // says.
        Assert.False(Row(t, 1).Require(ActividadesNodes.RowVivo).ActiveInHierarchy);
    }

    /// <summary>
    /// The clock stands at 11:00, so 10:59 is over and 11:01 is not. 25:00 is no time of day, and
    /// such a row must still appear, ungreyed.
    /// </summary>
    [Theory]
    [InlineData("10:59", true)]
    [InlineData("11:01", false)]
    [InlineData("25:00", false)]
    public void An_activity_already_over_is_greyed(string fin, bool over)
    {
        using var t = Start(b => b.OnJson(ActividadesPath, Programme(Activity(1, fin: fin, video: "http://v"))));
        Open(t);
        var bloqueo = t.AppController.actividadesController.ColorBloqueo;
        // Comparing with the expected flag checks both ways: all four labels take the blocked
        // colour when over, and none does otherwise.
        foreach (var path in new[] { ActividadesNodes.RowHora, ActividadesNodes.RowTitulo, ActividadesNodes.RowDescripcion, ActividadesNodes.RowFlecha })
            Assert.Equal(over, Row(t, 1).Require(path).RequireComponent<Label>().Color == bloqueo);
        Assert.Equal(over, Row(t, 1).Require(ActividadesNodes.RowVivo).RequireComponent<Panel>().Fill == bloqueo);
        // The line is expected for 25:00 too, so the end time is logged as received, with the date
        // turned to year-month-day.
        Assert.Contains("Fecha:2026-12-28 " + fin, t.Log.Lines);
    }

    [Fact]
    public void A_question_is_sent_trimmed_and_the_panel_closes_whatever_the_answer()
    {
        // One reply for each of the three questions: accepted, a page that is no JSON envelope,
        // and an error with its own message.
        using var t = Start(b => b.OnJson(ActividadesPath, Programme(Activity(12, pregunta: "S")))
            .On(PreguntaPath, ScriptedReply.Json("""{"ERROR":false,"MESSAGE":"Pregunta recibida","EXCEPTION":""}"""), ScriptedReply.NotFoundPage(),
                ScriptedReply.ErrorEnvelope("La pregunta no puede superar los 1000 caracteres")));
        Open(t);
        var panel = Screen(t).Require(ActividadesNodes.Pregunta);
        var input = Screen(t).Require(ActividadesNodes.InputPregunta);
        var message = new MessageRobot(t);

        t.Tap(Row(t, 12).Require(ActividadesNodes.RowPregunta));
        Assert.True(panel.ActiveInHierarchy);
        Assert.True(t.Host.Type(input.Path, "  ¿Cómo empiezo?  "));
        t.Tap(Screen(t).Require(ActividadesNodes.BtnEnviar));
        t.Settle();
        var request = t.Backend.Last(PreguntaPath);
        Assert.Equal(["PERCODIGO", "AGEREG", "PREGUNTA"], request.FieldNames);
        Assert.Equal(["57", "12", "¿Cómo empiezo?"], request.Form.Select(f => f.Value));
        // The app's own wording, not the "Pregunta recibida" of the reply.
        Assert.Equal("Pregunta Enviada!", message.Text);
        Assert.False(panel.ActiveInHierarchy);
        message.Accept();

        t.Tap(Row(t, 12).Require(ActividadesNodes.RowPregunta));
        // Opening the panel again must not bring back the text sent before.
        Assert.Equal("", input.RequireComponent<TextInput>().Text);
        t.Host.Type(input.Path, "otra");
        t.Tap(Screen(t).Require(ActividadesNodes.BtnEnviar));
        t.Settle();
        Assert.Equal("Ocurrio un error en la pregunta", message.Text);
        Assert.False(panel.ActiveInHierarchy);
        message.Accept();

        t.Tap(Row(t, 12).Require(ActividadesNodes.RowPregunta));
        Assert.Equal("", input.RequireComponent<TextInput>().Text);
        // Sent with the input empty: the reply's message shows up, so a blank question still
        // reaches the backend.
        t.Tap(Screen(t).Require(ActividadesNodes.BtnEnviar));
        t.Settle();
        // An error envelope's message is shown as it came, unlike the general text used for the
        // unreadable page.
        Assert.Equal("La pregunta no puede superar los 1000 caracteres", message.Text);
        Assert.False(panel.ActiveInHierarchy);
    }

    [Fact]
    public void The_detail_shows_the_speakers_pictures_the_list_loaded_and_a_speaker_opens_the_speakers_sheet()
    {
        // Only speaker 8 has a picture. Its green of 200 is what the Rgba[1] checks look for, the
        // second byte of the first pixel.
        using var t = Start(b => b.OnJson(ActividadesPath, Programme(Activity(3, video: "http://videos/3.mp4",
                speakers: [Speaker(8, img: "f.png"), Speaker(9)])))
            .On(SpeakerPictures + "8/f.png", ScriptedReply.Bytes(Png(10, 200, 10))));
        Open(t);
        var controller = t.AppController.actividadesController;
        var chips = Row(t, 3).Require(ActividadesNodes.RowSpeakers);
        Assert.Empty(t.App.Errors);
        Assert.Equal(["Orador_8", "Orador_9"], chips.Children.Where(c => c.Tag == ActividadesNodes.ChipTag).Select(c => c.Name));
        Assert.Same(controller.avatarNull, chips.Require("Orador_9/icono").RequireComponent<Picture>().Bitmap);
        Assert.Equal(200, chips.Require("Orador_8/icono").RequireComponent<Picture>().Bitmap!.Rgba[1]);

        t.Tap(Row(t, 3));
        Assert.Equal(ScreenId.ScreenVerActividades, t.Menu.ScreenActive);
        var detail = t.Screen(ScreenId.ScreenVerActividades);
        Assert.Equal("28/12/2026 10:00 - 12:00", detail.Require(ActividadesNodes.VerHora).RequireComponent<Label>().Text);
        var info = detail.Require(ActividadesNodes.VerInfo + "/speakers");
        Assert.Equal(200, info.Require("Orador_8/logo").RequireComponent<Picture>().Bitmap!.Rgba[1]);
        // Without a picture the detail leaves the logo empty, whereas the list's chip falls back
        // to the default avatar.
        Assert.Null(info.Require("Orador_9/logo").RequireComponent<Picture>().Bitmap);
        t.Tap(detail.Require(ActividadesNodes.VerVivo));
        Assert.Equal(("http://videos/3.mp4", "AGENDA"), (t.WebView.Opened.Single().Url, t.WebView.Opened.Single().Options.Title));

        t.Tap(info.Require("Orador_8"));
        Assert.Equal(ScreenId.ScreenVerSpeakers, t.Menu.ScreenActive);
        var sheet = t.Screen(ScreenId.ScreenVerSpeakers);
        // This button leads back to the activity rather than to the speakers list, so it has to be
        // there when the sheet is opened from a detail.
        Assert.True(sheet.Require("btnatrasact").ActiveSelf);
        Assert.Equal("Orador8", sheet.Require("info/nombre").RequireComponent<Label>().Text);
        t.Tap(sheet.Require("btnatrasact"));
        Assert.Equal(ScreenId.ScreenVerActividades, t.Menu.ScreenActive);
        Assert.Contains("Volver a actividades", t.Log.Lines);
    }

    [Fact]
    public void The_video_page_of_activity_12_for_user_57_carries_the_token_as_built()
    {
        using var t = Start(b => b.OnJson(ActividadesPath, Programme(Activity(12, video: "http://v"))));
        Open(t);
        t.Tap(Row(t, 12).Require(ActividadesNodes.RowVivo));
        var expected = t.Menu.urlAgendaLink + Convert.ToBase64String(Encoding.ASCII.GetBytes("57||QuorvaneMobileRegistracion||12"));
        Assert.Equal(expected, t.WebView.Opened.Single().Url);
        // The literal pins the encoded form apart from the computation above: 34 bytes end in
        // "==", and that padding goes into the address unescaped.
        Assert.Equal("NTd8fFF1b3J2YW5lTW9iaWxlUmVnaXN0cmFjaW9ufHwxMg==", expected[t.Menu.urlAgendaLink.Length..]);
    }

    [Fact]
    public void Leaving_for_home_destroys_the_rows()
    {
        using var t = Start(b => b.OnJson(ActividadesPath, Programme(Activity(1), Activity(2))));
        Open(t);
        t.Tap(Screen(t).Require("btnatras"));
        Assert.Equal(ScreenId.ScreenHome, t.Menu.ScreenActive);
        // Looks at the children themselves, not through Rows, which would also pass if the rows
        // were merely hidden.
        Assert.DoesNotContain(Screen(t).Require(ActividadesNodes.Content).Children, n => n.Tag == ActividadesNodes.RowTag);
    }

    [Fact]
    public void Add_to_calendar_saves_the_activity_as_a_calendar_file_and_opens_it()
    {
        // A new name for each run, so that runs side by side never share or find each other's
        // file.
        var folder = Path.Combine(Path.GetTempPath(), "ronda-calendar-" + Guid.NewGuid().ToString("N"));
        var ics = "BEGIN:VCALENDAR\r\nBEGIN:VEVENT\r\nUID:actividad-3@ronda\r\nEND:VEVENT\r\nEND:VCALENDAR\r\n";
        // Started without the Start helper because the export folder is a setting. The user code
        // is therefore set by hand below, and the clock is left alone, as nothing here depends on
        // it.
        using var t = TestApp.Start(b => b.OnJson(ActividadesPath, Programme(Activity(3)))
                .OnJson("/actividades/calendario", System.Text.Json.JsonSerializer.Serialize(new { ERROR = false, MESSAGE = "", EXCEPTION = "", Calendario = ics, Suscripcion = "" })),
            settings: s => s.With("AgendaController.ExportFolder", folder));
        t.AppController.perfilController.User.PerCodigo = 57;
        try
        {
            Open(t);
            t.Tap(Row(t, 3));
            t.Tap(t.Screen(ScreenId.ScreenVerActividades).Require(ActividadesNodes.VerCalendario));
            t.Settle();
            var request = t.Backend.Last("/actividades/calendario");
            Assert.Equal([("PERCODIGO", "57"), ("AGEREG", "3")], request.Form.Select(f => (f.Key, f.Value)));
            var file = Path.Combine(folder, "ronda-actividad-3.ics");
            // The file must hold the reply's text unchanged, CRLF line ends included.
            Assert.Equal(ics, File.ReadAllText(file));
            Assert.Equal([file], t.Files.Opened);
            Assert.StartsWith("Calendario guardado en:", new MessageRobot(t).Text);
        }
        finally
        {
            // A folder that was never made raises DirectoryNotFoundException, which is an
            // IOException; swallowing it keeps the assertion that really failed visible.
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }
}
