/*
 * Drives the meeting list, the agenda and the calendar export in a started app whose backend
 * answers are scripted, then checks both what the screens show and what form fields were sent. The
 * list tests build rows with Meeting, wrap them with List and hand the reply to Open, which signs
 * in as person 7, shows the list and waits for it. Row and Shown then read a row by the other
 * person's code, so rows in one list need different codes. The calendar test starts its own app
 * because it needs an export folder in the settings.
 */
using System.Text.Json;
using Ronda.Client.Installation;
using Ronda.Client.Meetings;
using Ronda.Client.Navigation;
using Ronda.Client.Tests.Support;
using Ronda.Client.Tests.Support.Robots;
using Ronda.Platform.Ui;
using static Ronda.Client.Tests.Meetings.MeetingFixtures;

namespace Ronda.Client.Tests.Meetings;

/// <summary>The meeting list and the agenda: rows by state, the lock, cancellation, the agenda's headers.</summary>
public sealed class MeetingListTests
{
    /// <summary>A clock fixed at a local time of the device's zone (the test configuration names no event zone).</summary>
    private sealed class FixedTime(DateTime local) : TimeProvider
    {
        /// <summary>
        /// The offset is the one the device's zone has on that date, so converting the result back
        /// to local time gives exactly the value passed in, whatever zone the tests run in and
        /// whether or not summer time applies.
        /// </summary>
        public override DateTimeOffset GetUtcNow() => new DateTimeOffset(local, TimeZoneInfo.Local.GetUtcOffset(local)).ToUniversalTime();
    }

    /// <summary>
    /// Builds one backend row. The other person's code is also the surname and the end of the
    /// company name, so code 50 reads "Persona 50" and "Empresa 50" on screen. The date goes under
    /// both date keys, and a challenge of 0 leaves the solution text empty. The defaults place the
    /// meeting on 3 June 2019 at 09:00.
    /// </summary>
    private static Dictionary<string, object?> Meeting(int reunion, int otro, int estado, int tipo, int estadoTipo,
        string fecha = "03/06/2019", string hora = "09:00", int desafio = 0, string link = "") => new()
    {
        ["Reunion"] = reunion, ["PerCodigo"] = otro, ["Nombre"] = "Persona", ["Apellido"] = otro.ToString(), ["Compania"] = "Empresa " + otro,
        ["Tipo"] = tipo, ["Fecha"] = fecha, ["ReunionFecha"] = fecha, ["Hora"] = hora, ["Estado"] = estado, ["EstadoTipo"] = estadoTipo,
        ["DesafioReg"] = desafio, ["DesafioSolucion"] = desafio == 0 ? "" : "Usar drones", ["ReunionLink"] = link,
    };

    /// <summary>The reminders read the scheduled meetings on their own; these tests count the list's requests.</summary>
    private static InstallationSettings NoReminders(InstallationSettings s) => s.With("AgendaController.MinutosAviso", 0);

    /// <summary>
    /// Called without rows it gives a successful reply holding an empty list, which is how the
    /// tests reach the empty notice.
    /// </summary>
    private static string List(params Dictionary<string, object?>[] rows) => Reply("Reuniones", rows);

    /// <summary>
    /// Starts the app with the list and a successful cancellation scripted, and the clock at 1 June
    /// 2019 08:00 unless told otherwise, two days before the default meeting, so that rows are not
    /// locked by accident.
    /// </summary>
    private static TestApp Open(string list, DateTime? now = null, Action<ScriptedBackend>? script = null)
    {
        var t = TestApp.Start(b =>
        {
            b.OnJson(ReunionesPath, list);
            b.OnJson(CancelarPath, Envelope(false, "Reunión cancelada"));
            // Runs after the default replies, so a test can script the same path again; the
            // cancellation test relies on its own reply winning over the default success.
            script?.Invoke(b);
        }, NoReminders, time: new FixedTime(now ?? new DateTime(2019, 6, 1, 8, 0, 0)));
        // Must be set before the list is shown, because the list request sends this code as
        // PERCODIGO.
        t.AppController.perfilController.User.PerCodigo = 7;
        t.Host.Execute(() => t.Menu.showReuniones());
        t.Settle();
        return t;
    }

    /// <summary>
    /// Looks the row up afresh on each call, so a test reads the current node even after the list
    /// has been rebuilt. The name ends in the other person's code, not the meeting number.
    /// </summary>
    private static UiNode Row(TestApp t, int otro) => t.Screen(ScreenId.ScreenRecibidas).Require(MeetingNodes.ListContent + "/Reu_" + otro);

    /// <summary>
    /// Reads the child's own flag, not whether its parents are visible, so the answer concerns the
    /// row's choice alone.
    /// </summary>
    private static bool Shown(TestApp t, int otro, string child) => Row(t, otro).Require(child).ActiveSelf;

    [Fact]
    public void The_meeting_filter_follows_a_language_applied_twice_as_the_first_profile_save_does()
    {
        // The Spanish entry has no translations, so going back to ESP must bring back the source
        // text itself. That works only if the source text survived the English passes.
        const string idiomas = """
            {"ERROR":false,"MESSAGE":"","EXCEPTION":"","Idiomas":[
              {"Codigo":"ESP","Descripcion":"ESPAÑOL","Traducciones":[]},
              {"Codigo":"ENG","Descripcion":"ENGLISH","Traducciones":[{"Codigo":"Todas las reuniones","Valor":"All meetings"}]}]}
            """;
        using var t = Open(List(), script: b => b.OnJson("/idiomas", idiomas));
        var idioma = t.App.Controller<Ronda.Client.Content.IdiomaController>();
        var filtro = t.Screen(ScreenId.ScreenRecibidas).Require(MeetingNodes.TipoPerfiles).RequireComponent<Dropdown>();
        // ENG comes twice on purpose: the second pass must still find the Spanish key although the
        // caption already shows English.
        foreach (var (language, shown) in new[] { ("ENG", "All meetings"), ("ENG", "All meetings"), ("ESP", "Todas las reuniones") })
        {
            // The list is reopened after each translation, so the caption is checked after both
            // steps have had their chance to write it.
            t.Host.Execute(() => idioma.traducirPantalla(language));
            t.Host.Execute(() => t.Menu.showReuniones());
            t.Settle();
            Assert.Equal(shown, filtro.Caption!.Text);
            // The dropdown keeps the untranslated text here while its label shows the translated
            // one; the next translation depends on that separation.
            Assert.Equal("Todas las reuniones", filtro.CaptionText);
        }
    }

    /// <summary>
    /// Accept appears in one combination, state 1 with type 0. Cancel appears in states 1 and 2,
    /// and state 3 offers neither button whatever the type.
    /// </summary>
    [Theory]
    [InlineData(2, 0, false, true)]
    [InlineData(1, 1, false, true)]
    [InlineData(1, 0, true, true)]
    [InlineData(3, 0, false, false)]
    [InlineData(3, 1, false, false)]
    public void The_state_and_type_choose_the_accept_and_cancel_buttons(int estado, int tipo, bool accept, bool cancel)
    {
        using var t = Open(List(Meeting(1, 50, estado, tipo, 2)));
        Assert.Equal((accept, cancel), (Shown(t, 50, MeetingNodes.RowAceptar), Shown(t, 50, MeetingNodes.RowCancelar)));
    }

    [Fact]
    public void Rows_carry_their_texts_state_colour_video_and_challenge_and_the_form_names_the_filters()
    {
        // Three rows cover the colour cases through their last state argument: 1 takes the sent
        // colour, 3 the scheduled colour, and 5 has no colour of its own. The first row alone has
        // a challenge, the second alone has a video link.
        using var t = Open(List(Meeting(1, 50, 1, 0, 1, desafio: 4), Meeting(2, 51, 2, 0, 3, link: "http://x/pages/reunion?t=k"), Meeting(3, 52, 3, 0, 5)));
        var reuniones = t.AppController.reunionesController;
        Assert.False(t.Screen(ScreenId.ScreenRecibidas).Require(MeetingNodes.InfoText).ActiveSelf);
        Assert.Equal("Empresa 50", Row(t, 50).Require(MeetingNodes.RowEmpresa).RequireComponent<Label>().Text);
        Assert.Equal("Persona 50", Row(t, 50).Require(MeetingNodes.RowNombre).RequireComponent<Label>().Text);
        Assert.Equal(reuniones.ColorEnviadas, Row(t, 50).Require(MeetingNodes.RowEstado).RequireComponent<Picture>().Tint);
        Assert.Equal(reuniones.ColorAgendadas, Row(t, 51).Require(MeetingNodes.RowEstado).RequireComponent<Picture>().Tint);
        // A row with no colour of its own keeps the tint of the template it was made from, so the
        // comparison is with the template rather than a constant.
        Assert.Equal(reuniones.perfilBase.Require(MeetingNodes.RowEstado).RequireComponent<Picture>().Tint,
            Row(t, 52).Require(MeetingNodes.RowEstado).RequireComponent<Picture>().Tint);
        Assert.True(Shown(t, 50, MeetingNodes.RowDesafio));
        Assert.False(Shown(t, 51, MeetingNodes.RowDesafio));
        Assert.True(Shown(t, 51, MeetingNodes.RowCameraOn));
        Assert.False(Shown(t, 51, MeetingNodes.RowCameraOff));
        Assert.True(Shown(t, 50, MeetingNodes.RowCameraOff));

        var form = t.Backend.Last(ReunionesPath);
        // Compares names and order, so an added, missing or moved field fails here even if the
        // values below are right.
        Assert.Equal(["PERCODIGO", "PERTIPO", "FILTROVER"], form.FieldNames);
        Assert.Equal(("7", "0", "2"), (form.Field("PERCODIGO"), form.Field("PERTIPO"), form.Field("FILTROVER")));

        t.Pump(30);
        t.Tap(Row(t, 50).Require(MeetingNodes.RowDesafio));
        Assert.Equal("Usar drones", reuniones.winDesafioSolucion.Require(MeetingNodes.TextoSolucion).RequireComponent<Label>().Text);
        // The challenge window is brought into view by position, so being at the origin is the
        // sign that it opened.
        Assert.Equal(System.Numerics.Vector3.Zero, reuniones.winDesafioSolucion.LocalPosition);
    }

    [Fact]
    public void An_empty_list_shows_the_notice_and_a_tab_lists_its_own_state()
    {
        using var t = Open(List());
        Assert.True(t.Screen(ScreenId.ScreenRecibidas).Require(MeetingNodes.InfoText).ActiveSelf);
        t.Pump(30);
        t.Tap(t.Screen(ScreenId.ScreenRecibidas).Require(MeetingNodes.BtnCanceladas));
        t.Settle();
        Assert.Equal("4", t.Backend.Last(ReunionesPath).Field("FILTROVER"));
        // One request came from opening the list and one from the tab, which shows that the tab
        // asks the backend again instead of filtering the rows it has. The count is exact because
        // Open turns off the reminders, which read the same path.
        Assert.Equal(2, t.Backend.To(ReunionesPath).Count());
    }

    /// <summary>
    /// The meeting starts at 09:00 and its slot ends at 09:30. At 09:29 and at 09:30 exactly the
    /// row stays open, and one minute later it is locked, so the comparison with the end is strict.
    /// </summary>
    [Theory]
    [InlineData(9, 29, false)]
    [InlineData(9, 30, false)]
    [InlineData(9, 31, true)]
    public void A_meeting_locks_once_its_slot_has_ended_but_not_at_the_exact_end(int hour, int minute, bool locked)
    {
        // The second meeting has the same day and hour, but its date is written with dashes. It
        // stays unlocked even at 09:31, since a date in that form does not lock a row.
        using var t = Open(List(Meeting(1, 50, 2, 0, 3, fecha: "03/06/2019", hora: "09:00"), Meeting(2, 51, 2, 0, 3, fecha: "03-06-2019")),
            now: new DateTime(2019, 6, 3, hour, minute, 0));
        Assert.Equal(locked, Shown(t, 50, MeetingNodes.RowBloqueo));
        Assert.False(Shown(t, 51, MeetingNodes.RowBloqueo));
    }

    /// <summary>
    /// A success goes home with the fixed text, a refusal shows the backend's own message and stays
    /// on the list, and a page that is no valid reply stays too but falls back to the general
    /// failure text.
    /// </summary>
    public static TheoryData<ScriptedReply, string, ScreenId> CancelReplies => new()
    {
        { ScriptedReply.Json(Envelope(false, "Reunión cancelada")), ReunionesController.Cancelled, ScreenId.ScreenHome },
        { ScriptedReply.Json(Envelope(true, "La reunión ya pasó")), "La reunión ya pasó", ScreenId.ScreenRecibidas },
        { ScriptedReply.NotFoundPage(), ReunionesController.CancelFailure, ScreenId.ScreenRecibidas },
    };

    [Theory]
    [MemberData(nameof(CancelReplies))]
    public void Cancelling_from_a_row_asks_first_and_a_refusal_says_why(ScriptedReply reply, string message, ScreenId after)
    {
        using var t = Open(List(Meeting(9, 50, 2, 0, 3)), script: b => b.On(CancelarPath, reply));
        t.Pump(30);
        t.Tap(Row(t, 50).Require(MeetingNodes.RowCancelar));
        var dialog = new MessageRobot(t);
        Assert.Equal(ReunionesController.CancelQuestion, dialog.Text);
        // Checked before the answer is given: the tap may open the question but must not have sent
        // anything yet.
        Assert.Empty(t.Backend.To(CancelarPath));

        dialog.Accept();
        t.Settle();

        var form = t.Backend.Last(CancelarPath);
        // REUREG carries the meeting number 9, not the other person's code 50 that names the row.
        Assert.Equal(("7", "9"), (form.Field("PERCODIGO"), form.Field("REUREG")));
        // The same robot now reads the result, because the outcome replaces the question in the
        // dialog.
        Assert.Equal(message, dialog.Text);
        Assert.Equal(after, t.Menu.ScreenActive);
    }

    [Fact]
    public void The_agenda_puts_a_header_wherever_the_date_changes_and_cancels_without_asking()
    {
        // The date "A" returns after "B", which tells a header on change apart from grouping by
        // date: meeting 4 gets a second "A" header. The dates are plain letters, so the headers
        // must come from comparing text, without parsing.
        var agenda = JsonSerializer.Serialize(new
        {
            ERROR = false, MESSAGE = "", EXCEPTION = "",
            Agenda = new[]
            {
                new { Reunion = 1, Fecha = "A", Hora = "09:00", Empresa = "E1", Contacto = "C1" },
                new { Reunion = 2, Fecha = "A", Hora = "10:00", Empresa = "E2", Contacto = "C2" },
                new { Reunion = 3, Fecha = "B", Hora = "09:00", Empresa = "E3", Contacto = "C3" },
                new { Reunion = 4, Fecha = "A", Hora = "11:00", Empresa = "E4", Contacto = "C4" },
            },
        });
        using var t = Open(List(), script: b => b.OnJson(AgendaPath, agenda));
        t.Host.Execute(() => t.Menu.showAgenda());
        t.Settle();

        var screen = t.Screen(ScreenId.ScreenAgenda);
        var content = screen.Require(MeetingNodes.AgendaContent);
        // The tag picks out what the agenda created and leaves out any other children of the
        // content node.
        var shown = content.Children.Where(n => n.Tag == AgendaController.Tag).Select(n => n.Name).ToArray();
        // A header takes the number of the meeting that follows it, so two headers for the same
        // date still have different names.
        Assert.Equal(["FechaAgenda_1", "Agenda_1", "Agenda_2", "FechaAgenda_3", "Agenda_3", "FechaAgenda_4", "Agenda_4"], shown);
        Assert.Equal(["A", "B", "A"], content.Children.Where(n => n.Name.StartsWith("FechaAgenda_")).Select(n => n.Require("fecha").RequireComponent<Label>().Text));
        // The content must be tall enough for everything it holds: three headers of 72 and four
        // meetings of 144 make 216 + 576 = 792.
        Assert.Equal(3 * 72 + 4 * 144, content.Size.Y);

        // Nothing is accepted between this tap and the request, unlike in the list, where the
        // question comes first.
        t.Tap(content.Require("Agenda_2/btncancelar"));
        t.Settle();
        Assert.Equal("2", t.Backend.Last(CancelarPath).Field("REUREG"));
        Assert.Equal(ReunionesController.Cancelled, new MessageRobot(t).Text);
    }

    [Fact]
    public void Add_to_calendar_saves_the_backends_file_opens_it_and_gives_the_feed_address()
    {
        // A fresh folder name per run keeps a file left by an earlier run from satisfying the
        // check below.
        var folder = Path.Combine(Path.GetTempPath(), "ronda-client-tests", "ics-" + Guid.NewGuid().ToString("N"));
        const string ics = "BEGIN:VCALENDAR\r\nEND:VCALENDAR\r\n";
        var reply = JsonSerializer.Serialize(new { ERROR = false, MESSAGE = "", EXCEPTION = "", Calendario = ics, Suscripcion = "http://h/calendario/7/k.ics" });
        using var t = TestApp.Start(b => b.OnJson("/reuniones/calendario", reply).OnJson(AgendaPath, Reply("Agenda", Array.Empty<object>())),
            s => NoReminders(s).With("AgendaController.ExportFolder", folder));
        t.AppController.perfilController.User.PerCodigo = 7;
        t.Host.Execute(() => t.Menu.showAgenda());
        t.Settle();

        t.Tap(t.Screen(ScreenId.ScreenAgenda).Require("botones/btncalendario"));
        t.Settle();

        var path = Path.Combine(folder, AgendaController.CalendarFile);
        // The text must reach the disk unchanged, including its carriage returns and line feeds.
        Assert.Equal(ics, File.ReadAllText(path));
        // The saved file is opened through the device's file handler. The feed address is only
        // shown in the message, so the browser must stay unused.
        Assert.Equal([path], t.Files.Opened);
        Assert.Empty(t.Browser.Opened);
        Assert.Contains("http://h/calendario/7/k.ics", new MessageRobot(t).Text);
        Assert.Equal("7", t.Backend.Last("/reuniones/calendario").Field("PERCODIGO"));
        Directory.Delete(folder, true);
    }
}
