/*
 * Checks the desktop reminders by running frames while a settable clock decides how far off each
 * meeting is. Frames drive the reading of scheduled meetings and the wait after a refusal, while
 * the clock decides whether a reminder is due, so tests advance the two separately. Reading needs
 * a signed-in person, a session token and a non-zero minutes setting, and the tests leave these
 * out in turn to show that no request is made.
 */
using Ronda.Client.Meetings;
using Ronda.Client.Tests.Support;
using static Ronda.Client.Tests.Meetings.MeetingFixtures;

namespace Ronda.Client.Tests.Meetings;

/// <summary>Desktop reminders of scheduled meetings on the event's clock.</summary>
public sealed class ReminderTests
{
    /// <summary>
    /// Like a fixed clock, but the time is read from the field on each call, so assigning Local
    /// moves the clock of an app already running.
    /// </summary>
    private sealed class MovableTime(DateTime local) : TimeProvider
    {
        public DateTime Local = local;
        public override DateTimeOffset GetUtcNow() => new DateTimeOffset(Local, TimeZoneInfo.Local.GetUtcOffset(Local)).ToUniversalTime();
    }

    /// <summary>
    /// The link ends in the meeting number, which lets a test tell from the opened address which
    /// reminder was clicked.
    /// </summary>
    private static string Scheduled(params (int Reunion, string Fecha, string Hora)[] meetings) => Reply("Reuniones", meetings.Select(m => new
    {
        m.Reunion, PerCodigo = 50, Nombre = "Inés", Apellido = "Núñez", Compania = "Agro S.A.", Tipo = 0, Fecha = m.Fecha, ReunionFecha = m.Fecha,
        m.Hora, Estado = 2, EstadoTipo = 3, DesafioReg = 0, DesafioSolucion = "", ReunionLink = "http://h/pages/reunion?t=" + m.Reunion,
    }));

    [Fact]
    public void A_reminder_shows_once_within_the_minutes_before_and_none_for_a_meeting_begun_or_far_off()
    {
        // At 09:52 the 10:00 meeting is 8 minutes away, the 09:30 one has begun and the 11:00 one
        // is 68 minutes away, so a single reminder is due.
        var clock = new MovableTime(new DateTime(2019, 6, 3, 9, 52, 0));
        using var t = TestApp.Start(b => b.OnJson(ReunionesPath, Scheduled((1, "03/06/2019", "10:00"), (2, "03/06/2019", "09:30"), (3, "03/06/2019", "11:00"))),
            time: clock);
        t.AppController.perfilController.User.PerCodigo = 7;
        // Set after the person's code, because both are needed before the meetings are read.
        t.App.Backend.SessionToken = "sesion";
        t.Settle();
        t.Pump(120);

        var shown = Assert.Single(t.Notifications.Shown);
        Assert.Equal("Reunión a las 10:00", shown.Title);
        Assert.Equal("Con Inés Núñez (Agro S.A.)\nhttp://h/pages/reunion?t=1", shown.Body);
        Assert.Equal("3", t.Backend.Last(ReunionesPath).Field("FILTROVER"));

        // Now the 11:00 meeting is 10 minutes away. The 10:00 reminder must not come again, so the
        // list grows by exactly one.
        clock.Local = new DateTime(2019, 6, 3, 10, 50, 0);
        t.Pump(120);
        Assert.Equal(["Reunión a las 10:00", "Reunión a las 11:00"], t.Notifications.Shown.Select(s => s.Title));
        t.Notifications.Shown[1].Clicked();
        Assert.Equal(["http://h/pages/reunion?t=3"], t.Browser.Opened);
    }

    [Fact]
    public void A_user_restored_without_a_session_reads_nothing_and_a_refused_read_waits_before_the_next()
    {
        var clock = new MovableTime(new DateTime(2019, 6, 3, 9, 55, 0));
        using var t = TestApp.Start(b => b.OnJson(ReunionesPath, """{"ERROR":true,"MESSAGE":"Sesión inválida","EXCEPTION":""}"""), time: clock);
        t.AppController.perfilController.User.PerCodigo = 7;
        // The person is known but there is no token yet, as after restoring a saved user; no
        // request may go out.
        t.Pump(120);
        Assert.Empty(t.Backend.To(ReunionesPath));

        t.App.Backend.SessionToken = "sesion";
        // Ten seconds of frames with a refused reply must give one request, not one per check.
        t.Pump(600);
        Assert.Single(t.Backend.To(ReunionesPath));
        // Turns the retry wait into frames at 60 per second and adds one more second as a margin.
        t.Pump((int)(MeetingReminders.RetrySeconds * 60) + 60);
        Assert.Equal(2, t.Backend.To(ReunionesPath).Count());
    }

    [Fact]
    public void Nobody_signed_in_and_a_zero_setting_read_nothing()
    {
        var clock = new MovableTime(new DateTime(2019, 6, 3, 9, 55, 0));
        using (var t = TestApp.Start(b => b.OnJson(ReunionesPath, Scheduled((1, "03/06/2019", "10:00"))), time: clock))
        {
            t.Pump(120);
            Assert.Empty(t.Backend.To(ReunionesPath));
        }
        // Here both the person and the session are present, so the zero setting alone accounts for
        // the silence.
        using var off = TestApp.Start(b => b.OnJson(ReunionesPath, Scheduled((1, "03/06/2019", "10:00"))),
            s => s.With("AgendaController.MinutosAviso", 0), time: clock);
        off.AppController.perfilController.User.PerCodigo = 7;
        off.App.Backend.SessionToken = "sesion";
        off.Pump(120);
        Assert.Empty(off.Backend.To(ReunionesPath));
        Assert.Empty(off.Notifications.Shown);
    }
}
