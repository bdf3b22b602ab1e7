/*
 * Exercises the meeting request screen from the availability reply to the sent form and the answer
 * to it. Open scripts both backend paths, signs in as person 7 and asks for a meeting with person
 * 42, which loads the availability and marks the grid. Tests then tick slots through SlotGridRobot
 * and send the request, either with the button or by calling the controller. On success the ticks
 * become one text field, the challenge is cleared and the app goes home; on a refusal the screen,
 * ticks and challenge stay for another try.
 */
using Ronda.Client.Meetings;
using Ronda.Client.Navigation;
using Ronda.Client.Tests.Support;
using Ronda.Client.Tests.Support.Robots;
using static Ronda.Client.Tests.Meetings.MeetingFixtures;

namespace Ronda.Client.Tests.Meetings;

/// <summary>The meeting request screen: availability marking, the slot count, the request form and its replies.</summary>
public sealed class RequestTests
{
    // The test configuration: 03/06/2019 and 04/06/2019, slots 09:00, 09:30 and 10:00.
    private static TestApp Open(string availability, Action<ScriptedBackend>? script = null)
    {
        var t = TestApp.Start(b =>
        {
            b.OnJson(DisponibilidadPath, availability);
            b.OnJson(SolicitarPath, Ok);
            // Comes after the defaults so that a test's replies for the same path take their
            // place.
            script?.Invoke(b);
        });
        // Needed before the screen opens, since the availability request already sends this code
        // as PERCODSOL.
        t.AppController.perfilController.User.PerCodigo = 7;
        t.Host.Execute(() => t.Menu.showSolicitar(42));
        t.Settle();
        return t;
    }

    /// <summary>
    /// Covers the full grid of the test configuration, two days by three slots, so that any slot
    /// can be ticked.
    /// </summary>
    private static readonly string AllFree = Free(
        ("03/06/2019", "09:00"), ("03/06/2019", "09:30"), ("03/06/2019", "10:00"),
        ("04/06/2019", "09:00"), ("04/06/2019", "09:30"), ("04/06/2019", "10:00"));

    [Fact]
    public void Only_the_free_slots_are_selectable_and_odd_records_are_ignored()
    {
        // Two records match the grid: day 1 at 09:30 and day 2 at 10:00. The others match nothing:
        // "9:00" lacks the leading zero of the slot's text, and 2 and 5 June are outside the
        // configured days.
        using var t = Open(Free(("03/06/2019", "09:30"), ("04/06/2019", "10:00"), ("04/06/2019", "9:00"), ("05/06/2019", "09:00"), ("02/06/2019", "09:00")));

        Assert.Equal(ScreenId.ScreenSolicitar, t.Menu.ScreenActive);
        Assert.Equal(["1_2", "2_3"], SlotGridRobot.Request(t).Selectable);
        var form = t.Backend.Last(DisponibilidadPath);
        Assert.Equal(["PERCODSOL", "PERCODDST"], form.FieldNames);
        Assert.Equal("7", form.Field("PERCODSOL"));
        Assert.Equal("42", form.Field("PERCODDST"));
        Assert.False(t.Screen(ScreenId.ScreenLoading).ActiveSelf);
    }

    [Fact]
    public void An_empty_availability_leaves_nothing_selectable_and_a_reload_clears_old_ticks()
    {
        // The two replies are used in turn: the first when the screen opens, the second, with
        // nothing free, when it is shown again.
        using var t = Open(AllFree, b => b.On(DisponibilidadPath, ScriptedReply.Json(AllFree), ScriptedReply.Json(Free())));
        var grid = SlotGridRobot.Request(t);
        grid.Tick(1, 1);
        Assert.True(grid.Toggle(1, 1).IsOn);

        t.Host.Execute(() => t.Menu.showSolicitar(42));
        t.Settle();

        Assert.Empty(grid.Selectable);
        // Disabling a slot is not enough. A tick left on a slot that is no longer free could still
        // be sent with the next request.
        Assert.All(grid.All(), s => Assert.False(s.Toggle.IsOn));
    }

    /// <summary>
    /// These are the values just outside the accepted range of one to three slots.
    /// </summary>
    [Theory]
    [InlineData(0, DispController.NoSlot)]
    [InlineData(4, DispController.TooManySlots)]
    public void Zero_or_four_ticks_are_refused_and_nothing_is_sent(int ticks, string message)
    {
        using var t = Open(AllFree);
        var grid = SlotGridRobot.Request(t);
        // Four ticks take the three slots of day 1 and the first of day 2, so the limit counts
        // across days, not within one.
        foreach (var (d, s, _) in grid.All().Take(ticks)) grid.Tick(d, s);

        t.Host.Execute(() => t.AppController.dispController.solicitarReunion());
        t.Settle();

        Assert.Equal(message, new MessageRobot(t).Text);
        Assert.Empty(t.Backend.To(SolicitarPath));
    }

    [Fact]
    public void Three_ticks_across_days_go_in_grid_order_and_the_request_returns_home()
    {
        using var t = Open(AllFree);
        var grid = SlotGridRobot.Request(t);
        // Ticked out of order on purpose: the form must follow the grid, by day and then by slot,
        // whatever order the user chose.
        grid.Tick(2, 3);
        grid.Tick(1, 2);
        grid.Tick(2, 1);
        t.AppController.dispController.desafioReg = 12;
        t.AppController.dispController.desafioSolucion = "Riego por goteo";

        t.Tap(t.Screen(ScreenId.ScreenSolicitar).Require(MeetingNodes.BtnSolicitar));
        // Read before Settle, while the reply is still pending. The disabled button in this state
        // keeps a second tap from sending the request twice.
        Assert.Equal(DispController.Requesting, new MessageRobot(t).Text);
        Assert.False(t.AppController.dispController.btnSolicitar.Interactable);
        t.Settle();

        var form = t.Backend.Last(SolicitarPath);
        Assert.Equal(["PERCODSOL", "PERCODDST", "DIASHORAS", "DESREG", "DESSOLUCION"], form.FieldNames);
        // Each slot is written as date, hyphen and time, followed by "||", so the text ends with
        // the separator too.
        Assert.Equal("03/06/2019-09:30||04/06/2019-09:00||04/06/2019-10:00||", form.Field("DIASHORAS"));
        Assert.Equal("12", form.Field("DESREG"));
        Assert.Equal("Riego por goteo", form.Field("DESSOLUCION"));
        Assert.Equal(DispController.RequestSent, new MessageRobot(t).Text);
        Assert.Equal(ScreenId.ScreenHome, t.Menu.ScreenActive);
        // The challenge belongs to the request just sent; left in place, it would go along with
        // the next one.
        Assert.Equal(0, t.AppController.dispController.desafioReg);
        Assert.Equal("", t.AppController.dispController.desafioSolucion);
        Assert.True(t.AppController.dispController.btnSolicitar.Interactable);
    }

    /// <summary>
    /// The backend's message is shown when there is one. An empty message, a page that is no valid
    /// reply and an empty body end in the same general text.
    /// </summary>
    public static TheoryData<ScriptedReply, string> Refusals => new()
    {
        { ScriptedReply.Json(Envelope(true, "El horario ya no está libre")), "El horario ya no está libre" },
        { ScriptedReply.Json(Envelope(true, "")), DispController.RequestFailure },
        { ScriptedReply.NotFoundPage(), DispController.RequestFailure },
        { ScriptedReply.Empty(), DispController.RequestFailure },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_refused_request_says_why_and_keeps_the_screen_the_ticks_and_the_challenge(ScriptedReply reply, string message)
    {
        using var t = Open(AllFree, b => b.On(SolicitarPath, reply));
        var grid = SlotGridRobot.Request(t);
        grid.Tick(1, 1);
        t.AppController.dispController.desafioReg = 3;

        t.Host.Execute(() => t.AppController.dispController.solicitarReunion());
        t.Settle();

        Assert.Equal(message, new MessageRobot(t).Text);
        Assert.Equal(ScreenId.ScreenSolicitar, t.Menu.ScreenActive);
        Assert.True(grid.Toggle(1, 1).IsOn);
        Assert.Equal(3, t.AppController.dispController.desafioReg);
        // The button is enabled again after a refusal, otherwise the kept ticks could not be sent
        // a second time.
        Assert.True(t.AppController.dispController.btnSolicitar.Interactable);
    }

    [Fact]
    public void A_request_started_without_the_check_sends_an_empty_slot_list()
    {
        using var t = Open(AllFree);
        // Skips the count check made by solicitarReunion, so with no ticks the field is sent empty
        // and without a separator.
        t.Host.Execute(() => t.AppController.dispController.setSolicitarReunion());
        t.Settle();
        Assert.Equal("", t.Backend.Last(SolicitarPath).Field("DIASHORAS"));
    }

    [Fact]
    public void A_failed_availability_says_so_and_keeps_the_previous_marking()
    {
        // The first reply frees one slot and the second fails. The failure must leave that marking
        // alone and still take the loading screen away.
        using var t = Open(AllFree, b => b.On(DisponibilidadPath, ScriptedReply.Json(Free(("03/06/2019", "09:00"))), ScriptedReply.ErrorEnvelope()));
        t.Host.Execute(() => t.Menu.showSolicitar(42));
        t.Settle();
        Assert.Equal(DispController.AvailabilityFailure, new MessageRobot(t).Text);
        Assert.Equal(["1_1"], SlotGridRobot.Request(t).Selectable);
        Assert.False(t.Screen(ScreenId.ScreenLoading).ActiveSelf);
    }
}
