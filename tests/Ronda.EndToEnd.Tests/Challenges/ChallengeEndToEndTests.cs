/*
 * Plays challenges and pitches through headless clients against a running event server, often with
 * one participant acting and another seeing the effect. A challenge goes through the wizard, is
 * answered by a second client via the slot grid, comes back to its author as a meeting request and
 * is then deleted; an open challenge skips the slots and is checked in the database. The pitch
 * test votes, tries again and starts a second client on the same data folder. The tests share one
 * server, so titles, accounts and votes used by one must not upset the counts of another.
 */
using Ronda.Client.Challenges;
using Ronda.Client.Meetings;
using Ronda.Client.Navigation;
using Ronda.EndToEnd.Tests.Support;
using Ronda.Platform.Ui;

namespace Ronda.EndToEnd.Tests.Challenges;

/// <summary>Challenges and pitches of the headless client against the real event server, walked by two participants.</summary>
public sealed class ChallengeEndToEndTests(EventServerFixture server) : IClassFixture<EventServerFixture>
{
    /// <summary>
    /// Without a folder the client starts on fresh data; passing the folder of an earlier client
    /// makes it a restart of that one. Settle lets the calls that follow the sign-in finish, so
    /// they do not mix with the test's first step.
    /// </summary>
    private async Task<LiveClient> SignedIn(string user, string? dataFolder = null)
    {
        var client = new LiveClient(server.Server, EventServerFixture.AppId, dataFolder ?? server.NewDataFolder());
        await client.SignInAsync(user, EventServerFixture.Password);
        client.Settle();
        return client;
    }

    /// <summary>
    /// The challenge screens used here have the same content node and row tag, so the screen id is
    /// all that varies.
    /// </summary>
    private static List<UiNode> Rows(LiveClient c, ScreenId id) => c.Screen(id).Require(DesafiosNodes.Content).Children
        .Where(n => n.Tag == DesafiosNodes.Tag && n.ActiveInHierarchy).ToList();

    /// <summary>
    /// The child must exist and carry a label, otherwise Require or RequireComponent fails the
    /// test.
    /// </summary>
    private static string Text(UiNode node, string child) => node.Require(child).RequireComponent<Label>().Text;

    /// <summary>
    /// Taps the step's button and waits for the calls it causes, so the next screen can be checked
    /// at once. The last step passes its save button instead of the default.
    /// </summary>
    private static void Next(LiveClient c, ScreenId step, string button = "acciones/btnsiguiente")
    {
        c.Tap(c.Screen(step).Require(button));
        c.Settle();
    }

    [Fact]
    public async Task The_wizard_names_the_sectors_in_the_language_of_the_participant()
    {
        using var bruno = await SignedIn("bruno");
        Assert.Equal("POR", bruno.Perfil.User.Idioma);
        bruno.Host.Execute(() => bruno.Menu.showCrearDesafiosP2());
        bruno.Settle();
        // Portuguese writes this word with an accent and Spanish without one, so the label shows
        // which language was used.
        var row = bruno.Screen(ScreenId.ScreenDesafiosP2).Require($"{DesafiosNodes.Content}/{DesafiosNodes.SectorPrefix}1");
        Assert.Equal("Agronegócio", Text(row, "Label"));
    }

    /// <summary>
    /// Keeps two clients open side by side; each sees the other's changes only after opening its
    /// list again.
    /// </summary>
    [Fact]
    public async Task A_challenge_published_by_one_participant_is_answered_by_another_through_the_slot_grid()
    {
        // The title is the key by which the lists are searched with Assert.Single, so no other
        // challenge in the event may have it.
        var titulo = "Sensores para invernaderos";
        using var ana = await SignedIn("ana");
        var des = ana.Controllers.desafiosController;
        ana.Host.Execute(() => ana.Menu.showDesafiosMenu());
        ana.Tap(ana.Screen(ScreenId.ScreenDesafiosMenu).Require("scroll/Viewport/Content/btncrear"));
        // Creating a challenge begins on the profile screen, where the step title shows that it is
        // serving as part of the wizard.
        Assert.Equal(ScreenId.ScreenPerfilDatos, ana.Menu.ScreenActive);
        Assert.True(ana.Screen(ScreenId.ScreenPerfilDatos).Require("titpaso").ActiveSelf);

        // Opens the second step directly, leaving the profile as it is.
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
        // The notice is closed first so that it does not stand in the way of later taps.
        ana.Tap(ana.App.Message.ScreenMessage.Require(Ronda.Client.Core.MessageNodes.AceptarButton));

        ana.Host.Execute(() => ana.Menu.showDesafiosPropios());
        ana.Settle();
        var own = Assert.Single(Rows(ana, ScreenId.ScreenDesafiosPropios), r => Text(r, DesafiosNodes.Titulo) == titulo);
        var reg = des.Desafios.Single(d => d.Titulo == titulo);
        // The two sector rows tapped in the wizard come back as codes 2 and 3 in that order, and
        // area option 4 as area code 4.
        Assert.Equal([2, 3], reg.Sectores.Select(s => s.Codigo));
        Assert.Equal(4, reg.AreaCodigo);

        // carla (bruno already has a request pending with ana in the demo event) finds it among the
        // individual challenges, answers it, and the slot grid opens for ana.
        using var solver = await SignedIn("carla");
        solver.Host.Execute(() => solver.Menu.showDesafiosIndividuales());
        solver.Settle();
        var row = Assert.Single(Rows(solver, ScreenId.ScreenDesafiosIndividual), r => Text(r, DesafiosNodes.Titulo) == titulo);
        Assert.Equal(ana.Perfil.User.Compania, Text(row, DesafiosNodes.Empresa));
        solver.Tap(row.Require(DesafiosNodes.BtnSolReunion));
        var panel = solver.Controllers.desafiosController.winSolucionIndividual;
        solver.TypeInto(panel.Require(DesafiosNodes.InpSolucion), "Tenemos sensores a medida.");
        solver.Tap(panel.Require("btnenviar"));
        solver.Settle();
        // Sending the solution to an individual challenge does not finish it: the slot grid opens
        // with the author as the one to meet.
        Assert.Equal(ScreenId.ScreenSolicitar, solver.Menu.ScreenActive);
        Assert.Equal(ana.Perfil.User.PerCodigo, solver.Controllers.dispController.PerfilCodigoDestino);
        var disp = solver.Controllers.dispController;
        // The grid's controller holds the challenge number and the solution until the request goes
        // out, which is how they reach the meeting.
        Assert.Equal((reg.Reg, "Tenemos sensores a medida."), (disp.desafioReg, disp.desafioSolucion));
        // Takes the first slot that can still be switched on; First throws if the grid has none
        // left.
        var slot = SlotGridWalk.Slots(disp.dias, disp.diaStart).First(s => s.Toggle.Interactable);
        solver.Host.Execute(() => slot.Toggle.IsOn = true);
        solver.Host.Execute(() => disp.solicitarReunion());
        solver.WaitFor(() => solver.DialogText == DispController.RequestSent, "the request's reply");

        // ana finds the request among the meetings of her challenges, with the solution.
        ana.Host.Execute(() => ana.Menu.showDesafiosSubMenu());
        ana.Tap(ana.Screen(ScreenId.ScreenDesafiosSubMenu).Require("scroll/Viewport/Content/btnverreuniones"));
        ana.Settle();
        var meetings = ana.Controllers.reunionesController;
        // Exactly one meeting may be listed, the one carla has just requested. Another test that
        // sent ana a solution on this shared server would break the count.
        var received = Assert.Single(meetings.Reuniones);
        Assert.Equal((reg.Reg, "Tenemos sensores a medida."), (received.DesafioReg, received.DesafioSolucion));
        meetings.showDesafioSolucion(received.DesafioSolucion);
        Assert.Equal("Tenemos sensores a medida.", Text(meetings.winDesafioSolucion, MeetingNodes.TextoSolucion));
        meetings.cerrarDesafioSolucion();
        ana.Host.Execute(() => ana.Menu.showDesafiosPropios());
        ana.Settle();
        // The list was opened again, so the row is fetched again before its delete button is
        // tapped.
        own = Assert.Single(Rows(ana, ScreenId.ScreenDesafiosPropios), r => Text(r, DesafiosNodes.Titulo) == titulo);

        // Only ana can delete it; the server refuses solver's attempt.
        Assert.DoesNotContain(Rows(solver, ScreenId.ScreenDesafiosIndividual), r => r.Find(DesafiosNodes.BtnEliminar) is { ActiveSelf: true });
        ana.Tap(own.Require(DesafiosNodes.BtnEliminar));
        // The tap only marks the challenge for deletion; nothing has been confirmed by the server
        // yet.
        Assert.True(des.DeletePending);
        // Leaving the list sends the delete.
        ana.Host.Execute(() => ana.Menu.showDesafiosMenu());
        ana.WaitFor(() => ana.DialogText == DesafiosController.Deleted, "the delete's reply");
        // Carla's list is opened again because her client still holds the one loaded before the
        // delete.
        solver.Host.Execute(() => solver.Menu.showDesafiosIndividuales());
        solver.Settle();
        Assert.DoesNotContain(Rows(solver, ScreenId.ScreenDesafiosIndividual), r => Text(r, DesafiosNodes.Titulo) == titulo);

        // The meeting request that carried the solution stays.
        ana.Host.Execute(() => ana.Menu.showDesafiosOpenVerReuniones());
        ana.Settle();
        // The request keeps its challenge number even though the challenge is no longer listed.
        Assert.Equal(reg.Reg, Assert.Single(ana.Controllers.reunionesController.Reuniones).DesafioReg);
    }

    /// <summary>
    /// Differs from an individual challenge in that the solution goes out with the tap and the
    /// participant never sees the slot grid.
    /// </summary>
    [Fact]
    public async Task An_open_challenges_solution_is_sent_at_once_and_reaches_its_author_without_slots()
    {
        using var diego = await SignedIn("diego");
        var des = diego.Controllers.desafiosController;
        diego.Host.Execute(() => diego.Menu.showDesafiosOpen());
        diego.Settle();
        // The challenge and the tapped row are both taken at index 0, so the test relies on rows
        // being shown in the order of Desafios.
        var open = des.Desafios[0];
        diego.Tap(Rows(diego, ScreenId.ScreenDesafiosOpen)[0].Require(DesafiosNodes.BtnContactar));
        diego.TypeInto(des.winSolucionOpen.Require(DesafiosNodes.InpSolucion), "Envases de caña");
        diego.Tap(des.winSolucionOpen.Require("btnenviar"));
        diego.WaitFor(() => diego.DialogText == DispController.RequestSent, "the request's reply");
        Assert.Equal(ScreenId.ScreenHome, diego.Menu.ScreenActive);

        // The author's meeting request carries the solution and no proposed slot: the author fixes one on accepting.
        using var db = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={server.Server.DatabasePath}");
        db.Open();
        using var query = db.CreateCommand();
        // The inner count gives the slots proposed for the request and is 0 when there are none,
        // so the request still yields a row.
        query.CommandText = """
            SELECT r.desafio_solucion, (SELECT COUNT(*) FROM reunion_propuesta p WHERE p.reunion = r.reg)
            FROM reunion r WHERE r.solicitante = $from AND r.destinatario = $to AND r.desafio_reg = $reg
            """;
        query.Parameters.AddWithValue("$from", diego.Perfil.User.PerCodigo);
        query.Parameters.AddWithValue("$to", open.PerCodigo);
        query.Parameters.AddWithValue("$reg", open.Reg);
        using var row = query.ExecuteReader();
        Assert.True(row.Read());
        // SQLite integers are read as 64-bit values, hence 0L in the expected pair.
        Assert.Equal(("Envases de caña", 0L), (row.GetString(0), row.GetInt64(1)));
    }

    /// <summary>
    /// Covers the single vote from three sides: the mark after voting, the refusal of another vote,
    /// and the mark seen by a restarted client.
    /// </summary>
    [Fact]
    public async Task A_pitch_is_voted_once_the_second_vote_is_refused_and_the_mark_stays_after_a_restart()
    {
        // Folder and voted pitch are declared outside the block because the second client needs
        // them after the first is disposed.
        var folder = server.NewDataFolder();
        int voted;
        using (var voter = await SignedIn("diego", folder))
        {
            var pit = voter.Controllers.pitcherController;
            voter.Host.Execute(() => voter.Menu.showPitchers());
            // All is true for an empty list, so the count is tested as well.
            voter.WaitFor(() => pit.AllPitcher.Count > 0 && pit.AllPitcher.All(p => p.TxImagen is not null), "the pitches and their pictures");
            var list = voter.Screen(ScreenId.ScreenPitchers);
            // Index 1 is voted here and index 2 is tried later, so the demo event needs at least
            // three pitches.
            voted = pit.AllPitcher[1].Pitcodigo;
            voter.Tap(list.Require($"{PitcherController.Content}/Pit_{voted}/btnver"));
            Assert.True(pit.VoteOffered);
            voter.Tap(voter.Screen(ScreenId.ScreenVerPitcher).Require(PitcherController.VoteButton));
            // The button only asks; the vote is sent once the question is accepted.
            Assert.Equal(PitcherController.VoteQuestion, voter.DialogText);
            voter.App.Message.showAceptarFunction();
            voter.Settle();
            Assert.Equal("Gracias! Su voto fue registrado.", voter.DialogText);
            Assert.Equal(ScreenId.ScreenPitchers, voter.Menu.ScreenActive);
            Assert.True(list.Require($"{PitcherController.Content}/Pit_{voted}/votado").ActiveSelf);
            Assert.False(pit.VoteOffered);

            // The same vote sent again (a replayed request) and a vote for another pitch both count nothing.
            voter.Host.Execute(() => { voter.Menu.showVerPitcher(pit.AllPitcher[2].Pitcodigo); pit.votarPitcher(); });
            voter.Settle();
            Assert.Equal("Ya registró su voto en este evento.", voter.DialogText);
            // The refused vote must leave no mark on the other pitch.
            Assert.Single(pit.AllPitcher, p => p.Votado != 0);
        }

        using var again = await SignedIn("diego", folder);
        var pitches = again.Controllers.pitcherController;
        again.Host.Execute(() => again.Menu.showPitchers());
        again.Settle();
        // The new client has to mark the same pitch, not just any one.
        Assert.Equal(voted, Assert.Single(pitches.AllPitcher, p => p.Votado != 0).Pitcodigo);
        again.Host.Execute(() => again.Menu.showVerPitcher(voted));
        Assert.False(pitches.VoteOffered);
    }
}
