using Ronda.Client.Core;
using Ronda.Client.Meetings;
using Ronda.Client.Navigation;
using Ronda.EndToEnd.Tests.Support;
using Ronda.Platform.Ui;

namespace Ronda.EndToEnd.Tests.Meetings;

/// <summary>
/// A meeting booked between two headless clients against the real server: one requests, the other
/// accepts, both agendas show it, a third who raced for the slot is refused, a cancellation frees it.
/// </summary>
public sealed class MeetingEndToEndTests(EventServerFixture server) : IClassFixture<EventServerFixture>
{
    private const int Bruno = 2, Carla = 3, Fermin = 6;

    private async Task<LiveClient> SignedIn(string user)
    {
        var client = new LiveClient(server.Server, EventServerFixture.AppId, server.NewDataFolder());
        await client.SignInAsync(user, EventServerFixture.Password);
        client.WaitFor(() => client.Controllers.dispController.dias.Length > 0, "the slot grids");
        return client;
    }

    private static IEnumerable<GridSlot> Slots(LiveClient c, bool coordination = false) =>
        coordination
            ? SlotGridWalk.Slots(c.Controllers.coordinarController.dias, c.Controllers.coordinarController.diaStart)
            : SlotGridWalk.Slots(c.Controllers.dispController.dias, c.Controllers.dispController.diaStart);

    private static void OpenRequest(LiveClient c, int target)
    {
        c.Host.Execute(() => c.Menu.showSolicitar(target));
        c.Settle();
        Assert.Equal(ScreenId.ScreenSolicitar, c.Menu.ScreenActive);
    }

    private static List<string> Selectable(LiveClient c) => Slots(c).Where(s => s.Toggle.Interactable).Select(s => s.DiaHora).ToList();

    private static void TapSlot(LiveClient c, string diaHora, bool coordination = false) =>
        TapInScroll(c, Slots(c, coordination).First(s => s.DiaHora == diaHora).Node);

    /// <summary>Scrolls the node's screen from the top, as a user would, until a tap reaches the node.</summary>
    private static void TapInScroll(LiveClient c, UiNode node)
    {
        var scroll = node.Path.Split("/scroll/")[0] + "/scroll";
        c.Host.Scroll(scroll, 100_000);
        for (int i = 0; i < 60; i++)
        {
            c.Host.Tree.UpdateLayout();
            if (c.Host.Tap(node)) return;
            c.Host.Scroll(scroll, -300);
            c.Host.Pump(1);
        }
        throw new Xunit.Sdk.XunitException($"No scrolling brought {node.Path} under a tap");
    }

    private static List<UiNode> Rows(LiveClient c) =>
        c.Screen(ScreenId.ScreenRecibidas).FindActiveWithTag(ReunionesController.Tag).Where(r => r.ActiveSelf).ToList();

    private static void CloseDialog(LiveClient c)
    {
        if (c.App.Message.IsOpen) c.Tap(c.App.Message.ScreenMessage.Require(MessageNodes.AceptarButton));
    }

    private static void OpenTab(LiveClient c, string tab)
    {
        CloseDialog(c);
        c.Host.Execute(() => c.Menu.showReuniones());
        c.Settle();
        c.Tap(c.Screen(ScreenId.ScreenRecibidas).Require(tab));
        c.Settle();
        c.WaitFor(() => c.Controllers.reunionesController.Content.GetComponent<GridLayout>()!.Enabled, "the list's grid");
    }

    [Fact]
    public async Task A_request_accepted_by_the_other_participant_is_in_both_agendas_and_a_cancellation_frees_its_slot()
    {
        using var bruno = await SignedIn("bruno");
        using var fermin = await SignedIn("fermin");
        using var carla = await SignedIn("carla");

        // Bruno asks Fermín for two of the slots free for both.
        OpenRequest(bruno, Fermin);
        var free = Selectable(bruno);
        Assert.True(free.Count > 10);
        var (first, second) = (free[0], free[1]);
        TapSlot(bruno, first);
        TapSlot(bruno, second);
        TapInScroll(bruno, bruno.Screen(ScreenId.ScreenSolicitar).Require(MeetingNodes.BtnSolicitar));
        bruno.Settle();
        Assert.Equal(DispController.RequestSent, bruno.DialogText);
        Assert.Equal(ScreenId.ScreenHome, bruno.Menu.ScreenActive);

        // Carla looks at Bruno's free slots before Fermín answers: the second one is still free.
        OpenRequest(carla, Bruno);
        Assert.Contains(second, Selectable(carla));
        TapSlot(carla, second);

        // Fermín finds the request among the received ones and accepts the second proposal.
        OpenTab(fermin, MeetingNodes.BtnRecibidas);
        var row = Rows(fermin).Single(r => r.Name == "Reu_" + Bruno);
        TapInScroll(fermin, row.Require(MeetingNodes.RowAceptar));
        fermin.Settle();
        Assert.Equal(ScreenId.ScreenCoordinar, fermin.Menu.ScreenActive);
        var proposed = Slots(fermin, coordination: true)
            .Where(s => s.Node.Require(SlotGridNodes.HourBackground).RequireComponent<Picture>().Tint == CoordinarController.Proposed)
            .Select(s => s.DiaHora).ToList();
        Assert.Equal([first, second], proposed);
        TapSlot(fermin, second, coordination: true);
        TapInScroll(fermin, fermin.Screen(ScreenId.ScreenCoordinar).Require(MeetingNodes.BtnCoordinar));
        fermin.Settle();
        Assert.Equal("Reunión agendada", fermin.DialogText);

        // Both agendas show it.
        int reunion = fermin.Controllers.reunionesController.Reuniones.Single(r => r.PerCodigo == Bruno && r.EstadoTipo == 2).Reunion;
        foreach (var c in new[] { bruno, fermin })
        {
            c.Host.Execute(() => c.Menu.showAgenda());
            c.Settle();
            Assert.NotNull(c.Screen(ScreenId.ScreenAgenda).FindDescendant("Agenda_" + reunion));
        }

        // Carla's request for the slot she ticked before the acceptance is refused, with the reason.
        TapInScroll(carla, carla.Screen(ScreenId.ScreenSolicitar).Require(MeetingNodes.BtnSolicitar));
        carla.Settle();
        Assert.Equal("Uno de los horarios ya no está libre", carla.DialogText);
        Assert.Equal(ScreenId.ScreenSolicitar, carla.Menu.ScreenActive);
        OpenRequest(carla, Bruno);
        Assert.DoesNotContain(second, Selectable(carla));
        OpenRequest(bruno, Fermin);
        Assert.DoesNotContain(second, Selectable(bruno));

        // Fermín cancels it from the scheduled tab, answering the question; the slot is free again.
        OpenTab(fermin, MeetingNodes.BtnAgendadas);
        var scheduled = Rows(fermin).Single(r => r.Name == "Reu_" + Bruno);
        TapInScroll(fermin, scheduled.Require(MeetingNodes.RowCancelar));
        Assert.Equal(ReunionesController.CancelQuestion, fermin.DialogText);
        fermin.Tap(fermin.App.Message.ScreenMessage.Require(MessageNodes.QuestionAccept));
        fermin.Settle();
        Assert.Equal(ReunionesController.Cancelled, fermin.DialogText);
        OpenRequest(carla, Bruno);
        Assert.Contains(second, Selectable(carla));
        OpenTab(bruno, MeetingNodes.BtnCanceladas);
        Assert.Contains(Rows(bruno), r => r.Name == "Reu_" + Fermin);
    }
}
