/*
 * Checks the screen on which one of the proposed meeting slots is accepted, from the loaded grid
 * to the form that is sent and the message that follows. Open scripts the replies, sets the user
 * and shows the screen for a meeting; the tests then tick slots through SlotGridRobot and accept,
 * by the button or by calling aceptarReunion. A slot is named by day and position: 1_1 is
 * 03/06/2019 at 09:00, and 2_3 is 04/06/2019 at 10:00.
 */
using Ronda.Client.Meetings;
using Ronda.Client.Navigation;
using Ronda.Client.Tests.Support;
using Ronda.Client.Tests.Support.Robots;
using Ronda.Platform.Ui;
using static Ronda.Client.Tests.Meetings.MeetingFixtures;

namespace Ronda.Client.Tests.Meetings;

/// <summary>The coordination screen: choosable and proposed slots, the exactly-one check, the acceptance.</summary>
public sealed class CoordinationTests
{
    /// <summary>
    /// The test's own script runs last, so its reply for a path takes the place of the default one.
    /// PerCodigo is set before the screen is shown because the load sends it; 31 goes out as REUREG
    /// and 42 as PERCODSOL.
    /// </summary>
    private static TestApp Open(string choosable, Action<ScriptedBackend>? script = null)
    {
        var t = TestApp.Start(b =>
        {
            b.OnJson(CoordinarPath, choosable);
            b.OnJson(AceptarPath, Envelope(false, "Reunión agendada"));
            script?.Invoke(b);
        });
        t.AppController.perfilController.User.PerCodigo = 7;
        t.Host.Execute(() => t.Menu.showCoordinar(31, 42));
        t.Settle();
        return t;
    }

    private static UiColor Background(SlotGridRobot grid, int day, int slot) =>
        grid.Slot(day, slot).Require(SlotGridNodes.HourBackground).RequireComponent<Picture>().Tint;

    [Fact]
    public void Listed_slots_are_selectable_and_only_the_proposed_ones_are_green()
    {
        // The third value marks a proposed slot. Two slots come twice, first as proposed and then
        // as not: each must appear once in the grid and stay green, so a later 0 may not undo an
        // earlier 1. The second day is also listed out of order.
        using var t = Open(Choosable(("03/06/2019", "09:00", 0), ("03/06/2019", "09:30", 1), ("03/06/2019", "09:30", 0),
            ("04/06/2019", "10:00", 1), ("04/06/2019", "10:00", 0), ("04/06/2019", "09:30", 0)));
        var grid = SlotGridRobot.Coordination(t);

        Assert.Equal(["1_1", "1_2", "2_2", "2_3"], grid.Selectable);
        Assert.Equal(CoordinarController.NotProposed, Background(grid, 1, 1));
        Assert.Equal(CoordinarController.Proposed, Background(grid, 1, 2));
        Assert.Equal(CoordinarController.Proposed, Background(grid, 2, 3));
        // This slot isn't in the reply at all and looks just like a listed one that nobody
        // proposed: the colour doesn't tell whether a slot can be ticked.
        Assert.Equal(CoordinarController.NotProposed, Background(grid, 1, 3));
        var form = t.Backend.Last(CoordinarPath);
        Assert.Equal(["PERCODIGO", "PERCODSOL", "REUREG"], form.FieldNames);
        Assert.Equal(("7", "42", "31"), (form.Field("PERCODIGO"), form.Field("PERCODSOL"), form.Field("REUREG")));
    }

    [Fact]
    public void A_reload_with_an_empty_list_leaves_everything_white_and_locked()
    {
        // The first reply serves the opening and the second, with no slots, the reload below.
        using var t = Open(Choosable(("03/06/2019", "09:00", 1)), b => b.On(CoordinarPath,
            ScriptedReply.Json(Choosable(("03/06/2019", "09:00", 1))), ScriptedReply.Json(Choosable())));
        var grid = SlotGridRobot.Coordination(t);
        // Ticked before the reload, so that a tick carried over to the next meeting would be
        // noticed.
        grid.Tick(1, 1);

        t.Host.Execute(() => t.Menu.showCoordinar(32, 42));
        t.Settle();

        Assert.Empty(grid.Selectable);
        Assert.All(grid.All(), s => Assert.False(s.Toggle.IsOn));
        Assert.Equal(CoordinarController.NotProposed, Background(grid, 1, 1));
    }

    [Theory]
    [InlineData(0, CoordinarController.NoSlot)]
    [InlineData(2, CoordinarController.OnlyOne)]
    public void Zero_or_two_ticks_are_refused_and_nothing_is_sent(int ticks, string message)
    {
        using var t = Open(Choosable(("03/06/2019", "09:00", 1), ("03/06/2019", "09:30", 0)));
        var grid = SlotGridRobot.Coordination(t);
        // The grid lets two slots be ticked at the same time, so the count has to be checked on
        // accepting, before a request goes out.
        foreach (var (d, s, _) in grid.All().Take(ticks)) grid.Tick(d, s);

        t.Host.Execute(() => t.AppController.coordinarController.aceptarReunion());
        t.Settle();

        Assert.Equal(message, new MessageRobot(t).Text);
        Assert.Empty(t.Backend.To(AceptarPath));
    }

    [Theory]
    [InlineData(false, "Reunión agendada")]
    [InlineData(true, "El horario elegido ya no está libre")]
    public void The_acceptance_sends_the_one_slot_without_separator_and_shows_the_backends_message(bool error, string message)
    {
        using var t = Open(Choosable(("04/06/2019", "09:30", 1)), b => b.OnJson(AceptarPath, Envelope(error, message)));
        // 04/06/2019 is day 2 even though it is the only date in the reply, so the grid's days
        // don't shift with what is listed.
        SlotGridRobot.Coordination(t).Tick(2, 2);

        t.Tap(t.Screen(ScreenId.ScreenCoordinar).Require(MeetingNodes.BtnCoordinar));
        // Read before Settle, while the request is still under way; afterwards the backend's
        // message takes its place.
        Assert.Equal(CoordinarController.Accepting, new MessageRobot(t).Text);
        t.Settle();

        var form = t.Backend.Last(AceptarPath);
        Assert.Equal(["PERCODDST", "PERCODSOL", "REUREG", "DIASHORAS"], form.FieldNames);
        Assert.Equal("04/06/2019-09:30", form.Field("DIASHORAS"));
        Assert.Equal(message, new MessageRobot(t).Text);
        // Holds for both cases: a refusal that can be read also ends on the home screen, and the
        // button is usable again for the next meeting.
        Assert.Equal(ScreenId.ScreenHome, t.Menu.ScreenActive);
        Assert.True(t.AppController.coordinarController.btnCoordinar.Interactable);
    }

    [Fact]
    public void An_unreadable_acceptance_reply_is_a_failure_that_keeps_the_screen_and_the_tick()
    {
        // The reply is a page and not the expected envelope, so there is no backend message to
        // show. Unlike a readable refusal, this leaves the user on the screen with the slot still
        // ticked, ready for another try.
        using var t = Open(Choosable(("04/06/2019", "09:30", 1)), b => b.On(AceptarPath, ScriptedReply.NotFoundPage()));
        var grid = SlotGridRobot.Coordination(t);
        grid.Tick(2, 2);
        t.Host.Execute(() => t.AppController.coordinarController.aceptarReunion());
        t.Settle();
        Assert.Equal(CoordinarController.AcceptFailure, new MessageRobot(t).Text);
        Assert.Equal(ScreenId.ScreenCoordinar, t.Menu.ScreenActive);
        Assert.True(grid.Toggle(2, 2).IsOn);
    }
}
