using Ronda.Client.Challenges;
using Ronda.Client.Navigation;
using Ronda.EndToEnd.Tests.Support;
using Ronda.Platform.Ui;

namespace Ronda.EndToEnd.Tests.Challenges;

/// <summary>Challenges and pitches of the headless client against the real event server, walked by two participants.</summary>
public sealed class ChallengeEndToEndTests(EventServerFixture server) : IClassFixture<EventServerFixture>
{
    private async Task<LiveClient> SignedIn(string user, string? dataFolder = null)
    {
        var client = new LiveClient(server.Server, EventServerFixture.AppId, dataFolder ?? server.NewDataFolder());
        await client.SignInAsync(user, EventServerFixture.Password);
        client.Settle();
        return client;
    }

    private static List<UiNode> Rows(LiveClient c, ScreenId id) => c.Screen(id).Require(DesafiosNodes.Content).Children
        .Where(n => n.Tag == DesafiosNodes.Tag && n.ActiveInHierarchy).ToList();

    private static string Text(UiNode node, string child) => node.Require(child).RequireComponent<Label>().Text;

    private static void Next(LiveClient c, ScreenId step, string button = "acciones/btnsiguiente")
    {
        c.Tap(c.Screen(step).Require(button));
        c.Settle();
    }

    [Fact]
    public async Task A_challenge_published_by_one_participant_is_answered_by_another_through_the_slot_grid()
    {
        var titulo = "Sensores para invernaderos";
        using var ana = await SignedIn("ana");
        var des = ana.Controllers.desafiosController;
        ana.Host.Execute(() => ana.Menu.showDesafiosMenu());
        ana.Tap(ana.Screen(ScreenId.ScreenDesafiosMenu).Require("scroll/Viewport/Content/btncrear"));
        Assert.Equal(ScreenId.ScreenPerfilDatos, ana.Menu.ScreenActive);
        Assert.True(ana.Screen(ScreenId.ScreenPerfilDatos).Require("titpaso").ActiveSelf);

        ana.Host.Execute(() => ana.Menu.showCrearDesafiosP2());
        ana.Settle();
        var p2 = ana.Screen(ScreenId.ScreenDesafiosP2);
        Assert.True(ana.Host.ChooseOption(p2.Require(DesafiosNodes.DropAreas).Path, 4));
        ana.Tap(p2.Require($"{DesafiosNodes.Content}/{DesafiosNodes.SectorPrefix}2"));
        ana.Tap(p2.Require($"{DesafiosNodes.Content}/{DesafiosNodes.SectorPrefix}3"));
        Next(ana, ScreenId.ScreenDesafiosP2);
        Assert.Equal(ScreenId.ScreenDesafiosP3, ana.Menu.ScreenActive);
        var p3 = ana.Screen(ScreenId.ScreenDesafiosP3);
        ana.TypeInto(p3.Require(DesafiosNodes.InputTitulo), titulo);
        ana.TypeInto(p3.Require(DesafiosNodes.InputDescripcion), "Buscamos sensores de humedad que avisen al celular.");
        Next(ana, ScreenId.ScreenDesafiosP3);
        Assert.Equal(ScreenId.ScreenDesafiosP4, ana.Menu.ScreenActive);
        Next(ana, ScreenId.ScreenDesafiosP4, "acciones/btnguardar");
        Assert.Equal(DesafiosController.Saved, ana.DialogText);
        Assert.Equal(ScreenId.ScreenDesafiosMenu, ana.Menu.ScreenActive);
        ana.Tap(ana.App.Message.ScreenMessage.Require(Ronda.Client.Core.MessageNodes.AceptarButton));

        ana.Host.Execute(() => ana.Menu.showDesafiosPropios());
        ana.Settle();
        var own = Assert.Single(Rows(ana, ScreenId.ScreenDesafiosPropios), r => Text(r, DesafiosNodes.Titulo) == titulo);
        var reg = des.Desafios.Single(d => d.Titulo == titulo);
        Assert.Equal([2, 3], reg.Sectores.Select(s => s.Codigo));
        Assert.Equal(4, reg.AreaCodigo);

        // bruno finds it among the individual challenges, answers it, and the slot grid opens for ana.
        using var bruno = await SignedIn("bruno");
        bruno.Host.Execute(() => bruno.Menu.showDesafiosIndividuales());
        bruno.Settle();
        var row = Assert.Single(Rows(bruno, ScreenId.ScreenDesafiosIndividual), r => Text(r, DesafiosNodes.Titulo) == titulo);
        Assert.Equal(ana.Perfil.User.Compania, Text(row, DesafiosNodes.Empresa));
        bruno.Tap(row.Require(DesafiosNodes.BtnSolReunion));
        var panel = bruno.Controllers.desafiosController.winSolucionIndividual;
        bruno.TypeInto(panel.Require(DesafiosNodes.InpSolucion), "Tenemos sensores a medida.");
        bruno.Tap(panel.Require("btnenviar"));
        bruno.Settle();
        Assert.Equal(ScreenId.ScreenSolicitar, bruno.Menu.ScreenActive);
        Assert.Equal(ana.Perfil.User.PerCodigo, bruno.Controllers.dispController.PerfilCodigoDestino);
        Assert.Equal((reg.Reg, "Tenemos sensores a medida."), (bruno.Controllers.dispController.desafioReg, bruno.Controllers.dispController.desafioSolucion));

        // Only ana can delete it; the server refuses bruno's attempt.
        Assert.DoesNotContain(Rows(bruno, ScreenId.ScreenDesafiosIndividual), r => r.Find(DesafiosNodes.BtnEliminar) is { ActiveSelf: true });
        ana.Tap(own.Require(DesafiosNodes.BtnEliminar));
        Assert.True(des.DeletePending);
        // Leaving the list sends the delete.
        ana.Host.Execute(() => ana.Menu.showDesafiosMenu());
        ana.WaitFor(() => ana.DialogText == DesafiosController.Deleted, "the delete's reply");
        bruno.Host.Execute(() => bruno.Menu.showDesafiosIndividuales());
        bruno.Settle();
        Assert.DoesNotContain(Rows(bruno, ScreenId.ScreenDesafiosIndividual), r => Text(r, DesafiosNodes.Titulo) == titulo);
    }

    [Fact]
    public async Task A_pitch_is_voted_once_the_second_vote_is_refused_and_the_mark_stays_after_a_restart()
    {
        var folder = server.NewDataFolder();
        int voted;
        using (var carla = await SignedIn("carla", folder))
        {
            var pit = carla.Controllers.pitcherController;
            carla.Host.Execute(() => carla.Menu.showPitchers());
            carla.WaitFor(() => pit.AllPitcher.Count > 0 && pit.AllPitcher.All(p => p.TxImagen is not null), "the pitches and their pictures");
            var list = carla.Screen(ScreenId.ScreenPitchers);
            voted = pit.AllPitcher[1].Pitcodigo;
            carla.Tap(list.Require($"{PitcherController.Content}/Pit_{voted}/btnver"));
            Assert.True(pit.VoteOffered);
            carla.Tap(carla.Screen(ScreenId.ScreenVerPitcher).Require(PitcherController.VoteButton));
            Assert.Equal(PitcherController.VoteQuestion, carla.DialogText);
            carla.App.Message.showAceptarFunction();
            carla.Settle();
            Assert.Equal("Gracias! Su voto fue registrado.", carla.DialogText);
            Assert.Equal(ScreenId.ScreenPitchers, carla.Menu.ScreenActive);
            Assert.True(list.Require($"{PitcherController.Content}/Pit_{voted}/votado").ActiveSelf);
            Assert.False(pit.VoteOffered);

            // The same vote sent again (a replayed request) and a vote for another pitch both count nothing.
            carla.Host.Execute(() => { carla.Menu.showVerPitcher(pit.AllPitcher[2].Pitcodigo); pit.votarPitcher(); });
            carla.Settle();
            Assert.Equal("Ya registró su voto en este evento.", carla.DialogText);
            Assert.Single(pit.AllPitcher, p => p.Votado != 0);
        }

        using var again = await SignedIn("carla", folder);
        var pitches = again.Controllers.pitcherController;
        again.Host.Execute(() => again.Menu.showPitchers());
        again.Settle();
        Assert.Equal(voted, Assert.Single(pitches.AllPitcher, p => p.Votado != 0).Pitcodigo);
        again.Host.Execute(() => again.Menu.showVerPitcher(voted));
        Assert.False(pitches.VoteOffered);
    }
}
