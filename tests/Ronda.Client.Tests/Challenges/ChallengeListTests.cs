/*
 * Tests the challenge lists and what can be started from a row: detail, solution, chat, meeting
 * request and delete with undo. Start scripts a list with challenge 7 by author 70 and challenge 9
 * by author 90, signs in user 41 and hands back the app, the challenge robot and the message
 * robot. Tests open a list through the menu, act on a row by its code, and compare the recorded
 * requests with the screen that results. Timing matters in the delete and late-reply tests, which
 * pump frames or delay replies instead of just settling.
 */
using Ronda.Client.Challenges;
using Ronda.Client.Navigation;
using Ronda.Client.Tests.Support;
using Ronda.Client.Tests.Support.Robots;
using Ronda.Platform.Ui;
using static Ronda.Client.Tests.Challenges.ChallengeRobot;

namespace Ronda.Client.Tests.Challenges;

public sealed class ChallengeListTests
{
    /// <summary>
    /// The test's script runs after the default list, so its own reply for ListPath wins. The user
    /// type is a parameter because exhibitors are treated differently.
    /// </summary>
    private static (TestApp App, ChallengeRobot Des, MessageRobot Msg) Start(Action<ScriptedBackend>? script = null, int tipo = 1)
    {
        var t = TestApp.Start(b =>
        {
            b.OnJson(ListPath, List(Challenge(7, autor: 70, titulo: "Riego"), Challenge(9, autor: 90, titulo: "Empaques")));
            script?.Invoke(b);
        });
        var des = new ChallengeRobot(t);
        des.SignInAs(41, tipo);
        return (t, des, new MessageRobot(t));
    }

    /// <summary>
    /// Each row gives the entry name, the screen it opens, the number expected in FLTTIPO, and the
    /// buttons that list's row template must show.
    /// </summary>
    public static TheoryData<string, ScreenId, int, string[]> Lists() => new()
    {
        { "showDesafiosIndividuales", ScreenId.ScreenDesafiosIndividual, 1, [DesafiosNodes.BtnVer, DesafiosNodes.BtnSolReunion, DesafiosNodes.BtnContactar] },
        { "showDesafiosOpen", ScreenId.ScreenDesafiosOpen, 2, [DesafiosNodes.BtnVer, DesafiosNodes.BtnContactar] },
        { "showDesafiosPropios", ScreenId.ScreenDesafiosPropios, 3, [DesafiosNodes.BtnVer, DesafiosNodes.BtnEditar, DesafiosNodes.BtnEliminar] },
    };

    /// <summary>
    /// Opens the list by its entry name, as a button would, and checks the request, the rows and
    /// the detail panel for the three lists in turn.
    /// </summary>
    [Theory]
    [MemberData(nameof(Lists))]
    public void Each_list_sends_its_type_and_builds_its_rows_from_its_own_template(string entry, ScreenId screen, int tipo, string[] buttons)
    {
        var (t, des, msg) = Start();
        using var _ = t;
        des.Run(() => t.App.TryRun(entry, null));

        var request = t.Backend.Last(ListPath);
        Assert.Equal(["PERCODIGO", "FLTTIPO", "FLTBUSCAR", "FLTARECOD", "FLTINDCOD"], request.FieldNames);
        // An unfiltered list still sends all its filter fields: an empty search text, and 0 for
        // area and industry.
        Assert.Equal(["41", tipo.ToString(), "", "0", "0"], request.Form.Select(f => f.Value));
        Assert.Equal(screen, t.Menu.ScreenActive);
        Assert.Equal(["Desafios_7", "Desafios_9"], des.Rows(screen).Select(r => r.Name));
        Assert.Equal("Riego", des.Row(screen, 7).Require(DesafiosNodes.Titulo).RequireComponent<Label>().Text);
        Assert.All(buttons, b => Assert.True(des.Row(screen, 7).Require(b).ActiveInHierarchy));
        Assert.False(msg.IsOpen);

        // Opens the second row, so a detail panel that always showed the first challenge would
        // fail on the title "Empaques".
        des.TapRow(screen, 9, DesafiosNodes.BtnVer);
        var detail = screen switch
        {
            ScreenId.ScreenDesafiosIndividual => des.Controller.winVerDesafioIndividual,
            ScreenId.ScreenDesafiosOpen => des.Controller.winVerDesafioOpen,
            _ => des.Controller.winVerDesafioPropio,
        };
        Assert.True(DesafiosController.IsShown(detail));
        Assert.Equal("Empaques", detail.Require(DesafiosNodes.Titulo).RequireComponent<Label>().Text);
        Assert.Equal("Sensores de riego", detail.Require(DesafiosNodes.DetalleTexto).RequireComponent<Label>().Text);
        t.Tap(detail.Require("btncerrar"));
        Assert.False(DesafiosController.IsShown(detail));
    }

    /// <summary>
    /// The two scripted replies are used in order: the first opening gets an empty list, the second
    /// an error envelope. Having no challenges is a normal result and must not raise a message.
    /// </summary>
    [Fact]
    public void An_empty_list_shows_no_rows_and_no_message_and_a_failed_one_its_message()
    {
        var (t, des, msg) = Start(b => b.On(ListPath, ScriptedReply.Json(List()), ScriptedReply.ErrorEnvelope()));
        using var _ = t;
        des.Run(() => t.Menu.showDesafiosPropios());
        Assert.Empty(des.Rows(ScreenId.ScreenDesafiosPropios));
        Assert.False(msg.IsOpen);
        des.Run(() => t.Menu.showDesafiosPropios());
        Assert.Equal(DesafiosController.ListFailure, msg.Text);
        Assert.False(t.Screen(ScreenId.ScreenLoading).ActiveSelf);
    }

    /// <summary>
    /// Hiding the menu button is not enough, since the entry can also be called directly. That call
    /// must leave the menu active and send no list request.
    /// </summary>
    [Fact]
    public void An_exhibitor_neither_sees_nor_opens_the_open_challenges()
    {
        var (t, des, _) = Start(tipo: DesafiosController.ExhibitorType);
        using var __ = t;
        des.Run(() => t.Menu.showDesafiosMenu());
        Assert.False(des.Screen(ScreenId.ScreenDesafiosMenu).Require("scroll/Viewport/Content/btnopen").ActiveSelf);
        des.Run(() => t.Menu.showDesafiosOpen());
        Assert.Equal(ScreenId.ScreenDesafiosMenu, t.Menu.ScreenActive);
        Assert.Empty(t.Backend.To(ListPath));
    }

    /// <summary>
    /// The individual list is asked for first, but its reply comes four frames late, after the
    /// reply for the own list. The late challenge 7 must appear in neither list; the own list keeps
    /// challenge 8.
    /// </summary>
    [Fact]
    public void A_reply_of_an_earlier_list_does_not_fill_the_list_opened_after_it()
    {
        var (t, des, _) = Start(b => b.On(ListPath, ScriptedReply.Json(List(Challenge(7))).AfterFrames(4), ScriptedReply.Json(List(Challenge(8)))));
        using var __ = t;
        // Replies have to be tied to the frame scheduler for the delay to count. Both openings use
        // Host.Execute because Run would settle the first one before the second starts.
        t.Backend.UseFrames(t.Host.Scheduler);
        t.Host.Execute(() => t.Menu.showDesafiosIndividuales());
        t.Host.Execute(() => t.Menu.showDesafiosPropios());
        t.Settle();
        Assert.Equal(["Desafios_8"], des.Rows(ScreenId.ScreenDesafiosPropios).Select(r => r.Name));
        Assert.Empty(des.Rows(ScreenId.ScreenDesafiosIndividual));
    }

    /// <summary>
    /// Walks one panel through a refusal and then a success. For an open challenge the meeting
    /// request goes out directly, without the slot grid that an individual challenge passes
    /// through.
    /// </summary>
    [Fact]
    public void A_solution_of_blanks_is_refused_and_an_open_solution_is_sent_at_once_as_a_meeting_request()
    {
        var (t, des, msg) = Start(b => b.OnJson(SolicitarPath, Ok));
        using var _ = t;
        des.Run(() => t.Menu.showDesafiosOpen());
        des.TapRow(ScreenId.ScreenDesafiosOpen, 9, DesafiosNodes.BtnContactar);
        var panel = des.Controller.winSolucionOpen;
        Assert.True(DesafiosController.IsShown(panel));
        // Opening the panel stores the challenge code and its author, here 9 and 90; the request
        // further down takes its DESREG and PERCODDST from them.
        Assert.Equal((9, 90), (des.Controller.DesafioSelected, des.Controller.PerCodigoSelected));

        t.Host.Execute(() => panel.Require(DesafiosNodes.InpSolucion).RequireComponent<TextInput>().Text = "   ");
        t.Tap(panel.Require("btnenviar"));
        Assert.Equal(DesafiosController.FaltaSolucion, msg.Text);
        Assert.True(DesafiosController.IsShown(panel));
        // A refused solution must not hand the challenge over to the meeting controller, so its
        // code is still 0.
        Assert.Equal(0, t.AppController.dispController.desafioReg);

        t.Host.Execute(() => { t.Message.hidenMessage(); panel.Require(DesafiosNodes.InpSolucion).RequireComponent<TextInput>().Text = " Un plan "; });
        t.Tap(panel.Require("btnenviar"));
        t.Settle();
        var request = Assert.Single(t.Backend.To(SolicitarPath));
        Assert.Equal("90", request.Field("PERCODDST"));
        Assert.Equal("9", request.Field("DESREG"));
        // Blanks count only for the refusal check; the text itself is sent untrimmed, with its
        // outer spaces.
        Assert.Equal(" Un plan ", request.Field("DESSOLUCION"));
        Assert.Empty(t.Backend.To(DisponibilidadPath));
        Assert.False(DesafiosController.IsShown(panel));
        // Both codes are reset after sending, so that a later action cannot pick up this
        // challenge.
        Assert.Equal((0, 0), (des.Controller.DesafioSelected, des.Controller.PerCodigoSelected));
    }

    /// <summary>
    /// Sending the solution here does not send a request yet. It passes challenge 7 and the text to
    /// the meeting controller and opens the slot grid for author 70, where the user still has to
    /// choose a slot.
    /// </summary>
    [Fact]
    public void An_individual_solution_opens_the_slot_grid_for_the_author_with_the_challenge_handed_over()
    {
        var (t, des, _) = Start();
        using var __ = t;
        des.Run(() => t.Menu.showDesafiosIndividuales());
        des.TapRow(ScreenId.ScreenDesafiosIndividual, 7, DesafiosNodes.BtnSolReunion);
        var panel = des.Controller.winSolucionIndividual;
        t.Host.Execute(() => panel.Require(DesafiosNodes.InpSolucion).RequireComponent<TextInput>().Text = "Sensores baratos");
        t.Tap(panel.Require("btnenviar"));
        t.Settle();

        Assert.Equal(ScreenId.ScreenSolicitar, t.Menu.ScreenActive);
        Assert.Equal("70", t.Backend.Last(DisponibilidadPath).Field("PERCODDST"));
        Assert.Equal((7, "Sensores baratos"), (t.AppController.dispController.desafioReg, t.AppController.dispController.desafioSolucion));
        Assert.Empty(t.Backend.To(SolicitarPath));
        Assert.Equal("", panel.Require(DesafiosNodes.InpSolucion).RequireComponent<TextInput>().Text);
        Assert.Equal(ScreenId.ScreenDesafiosIndividual, t.Menu.ScreenActiveBack);

        // Left unsent, the solution does not ride on the next request the grid is opened for.
        t.Host.Execute(() => t.Message.hidenMessage());
        // Going back and opening the grid for user 55 must find the challenge cleared; otherwise
        // the solution would be attached to a meeting that has nothing to do with it.
        t.Tap(t.Screen(ScreenId.ScreenSolicitar).Require(BackButtonNodes.Atras));
        Assert.Equal(ScreenId.ScreenDesafiosIndividual, t.Menu.ScreenActive);
        des.Run(() => t.Menu.showSolicitar(55));
        Assert.Equal((0, ""), (t.AppController.dispController.desafioReg, t.AppController.dispController.desafioSolucion));
    }

    /// <summary>
    /// The chat screen has several back buttons. Coming from a challenge, the one for challenges is
    /// shown and the directory one hidden, and the screen to return to is the individual list.
    /// </summary>
    [Fact]
    public void Chat_with_an_individual_challenges_author_opens_the_conversation_with_its_way_back_here()
    {
        var (t, des, _) = Start();
        using var __ = t;
        des.Run(() => t.Menu.showDesafiosIndividuales());
        des.TapRow(ScreenId.ScreenDesafiosIndividual, 9, DesafiosNodes.BtnContactar);
        Assert.Equal(ScreenId.ScreenChat, t.Menu.ScreenActive);
        Assert.Equal((90, "Agro 90"), (t.AppController.chatController.dataIdUserDestino, t.AppController.chatController.dataNombreUserDestino));
        var chat = t.Screen(ScreenId.ScreenChat);
        Assert.True(chat.Require(DesafiosNodes.ChatAtrasDes).ActiveSelf);
        Assert.False(chat.Require("btnatrasdir").ActiveSelf);
        Assert.Equal(ScreenId.ScreenDesafiosIndividual, t.Menu.ScreenActiveBack);
    }

    /// <summary>
    /// Both entries reuse the received-meetings screen with PERTIPO 1 and differ in FILTROVER, 2 or
    /// 3. The back button must lead to the challenge submenu and not to the screen's usual way
    /// back, so one button replaces the other.
    /// </summary>
    [Theory]
    [InlineData("showDesafiosOpenVerReuniones", "2")]
    [InlineData("showDesafiosOpenMisDesafiadas", "3")]
    public void The_challenge_meetings_open_the_meeting_list_on_the_challenge_filter_with_a_way_back(string entry, string filtro)
    {
        var (t, des, _) = Start(b => b.OnJson("/reuniones", """{"ERROR":false,"MESSAGE":"","EXCEPTION":"","Reuniones":[]}"""));
        using var __ = t;
        des.Run(() => t.Menu.showDesafiosSubMenu());
        des.Run(() => t.App.TryRun(entry, null));
        Assert.Equal(ScreenId.ScreenRecibidas, t.Menu.ScreenActive);
        var request = t.Backend.Last("/reuniones");
        Assert.Equal(("1", filtro), (request.Field("PERTIPO"), request.Field("FILTROVER")));
        var screen = t.Screen(ScreenId.ScreenRecibidas);
        Assert.True(screen.Require(BackButtonNodes.AtrasDesOpen).ActiveSelf);
        Assert.False(screen.Require(BackButtonNodes.Atras).ActiveSelf);
        t.Tap(screen.Require(BackButtonNodes.AtrasDesOpen));
        Assert.Equal(ScreenId.ScreenDesafiosSubMenu, t.Menu.ScreenActive);
    }

    /// <summary>
    /// The delete is held back for the undo time while the row is already hidden. Undo cancels it
    /// and shows the row again in its old place.
    /// </summary>
    [Fact]
    public void Deleting_hides_the_row_at_once_and_undo_brings_it_back_without_a_request()
    {
        var (t, des, msg) = Start(b => b.OnJson(DeletePath, Ok));
        using var _ = t;
        des.Run(() => t.Menu.showDesafiosPropios());
        des.TapRow(ScreenId.ScreenDesafiosPropios, 7, DesafiosNodes.BtnEliminar);
        Assert.Equal(["Desafios_9"], des.Rows(ScreenId.ScreenDesafiosPropios).Select(r => r.Name));
        Assert.False(msg.IsOpen);
        t.Tap(des.Screen(ScreenId.ScreenDesafiosPropios).Require("deshacer/btndeshacer"));
        // The factor 60 turns seconds into frames, and the 30 extra frames go beyond the undo
        // time, so a delete that was still pending would have been sent by now.
        t.Pump((int)(DesafiosController.UndoSeconds * 60) + 30);
        Assert.Empty(t.Backend.To(DeletePath));
        Assert.Equal(["Desafios_7", "Desafios_9"], des.Rows(ScreenId.ScreenDesafiosPropios).Select(r => r.Name));
    }

    /// <summary>
    /// Covers the two ways a pending delete goes out: the time running out for challenge 7, and
    /// leaving the screen for challenge 9.
    /// </summary>
    [Fact]
    public void A_delete_is_sent_when_the_undo_time_is_over_or_the_screen_is_left()
    {
        var (t, des, msg) = Start(b => b.OnJson(DeletePath, Ok));
        using var _ = t;
        des.Run(() => t.Menu.showDesafiosPropios());
        des.TapRow(ScreenId.ScreenDesafiosPropios, 7, DesafiosNodes.BtnEliminar);
        // Stops 30 frames short of the limit, where nothing may be sent; the next 60 frames then
        // cross it by about 30.
        t.Pump((int)(DesafiosController.UndoSeconds * 60) - 30);
        Assert.Empty(t.Backend.To(DeletePath));
        t.Pump(60);
        t.Settle();
        Assert.Equal(["41", "7"], Assert.Single(t.Backend.To(DeletePath)).Form.Select(f => f.Value));
        Assert.Equal(DesafiosController.Deleted, msg.Text);
        Assert.Equal(ScreenId.ScreenDesafiosMenu, t.Menu.ScreenActive);

        t.Host.Execute(() => t.Message.hidenMessage());
        des.Run(() => t.Menu.showDesafiosPropios());
        des.TapRow(ScreenId.ScreenDesafiosPropios, 9, DesafiosNodes.BtnEliminar);
        // Leaving the list sends the delete without waiting for the undo time. Its reply arrives
        // on another screen and must not pull the user from home to the challenge menu, as the
        // first delete does.
        des.Run(() => t.Menu.showHome());
        t.Pump(2);
        t.Settle();
        Assert.Equal("9", t.Backend.Last(DeletePath).Field("DESREG"));
        Assert.Equal(ScreenId.ScreenHome, t.Menu.ScreenActive);
    }

    /// <summary>
    /// The row was hidden before the backend had agreed, so a refusal has to show it again, in its
    /// former position, along with the failure message.
    /// </summary>
    [Fact]
    public void A_refused_delete_brings_the_row_back_with_its_message()
    {
        var (t, des, msg) = Start(b => b.On(DeletePath, ScriptedReply.ErrorEnvelope("Solo el autor")));
        using var _ = t;
        des.Run(() => t.Menu.showDesafiosPropios());
        des.TapRow(ScreenId.ScreenDesafiosPropios, 7, DesafiosNodes.BtnEliminar);
        t.Pump((int)(DesafiosController.UndoSeconds * 60) + 10);
        t.Settle();
        Assert.Equal(DesafiosController.DeleteFailure, msg.Text);
        Assert.Equal(["Desafios_7", "Desafios_9"], des.Rows(ScreenId.ScreenDesafiosPropios).Select(r => r.Name));
    }

    /// <summary>
    /// Search and filters both reload the individual list. The search goes out on Enter, the
    /// filters on the accept button, which also closes their panel.
    /// </summary>
    [Fact]
    public void The_individual_search_and_filters_go_with_the_list()
    {
        var (t, des, _) = Start(b => b.OnJson("/catalogo/areas", ChallengeRobot.Catalogue("Areas", (1, "Comercial"), (4, "Innovación")))
            .OnJson("/catalogo/industrias", ChallengeRobot.Catalogue("Industrias", (1, "Todas"), (6, "Software"))));
        using var __ = t;
        des.Run(() => t.Menu.showDesafiosIndividuales());
        var screen = des.Screen(ScreenId.ScreenDesafiosIndividual);
        Assert.True(t.Host.Type(screen.Require(DesafiosNodes.Buscador).Path, "riego"));
        t.Host.Key(UiKey.Enter);
        t.Settle();
        Assert.Equal("riego", t.Backend.Last(ListPath).Field("FLTBUSCAR"));

        des.Run(() => t.Menu.showDesafiosIndividualesFiltros());
        // Entry 0 is the dropdown's own caption, so entry 2 is the second area, code 4. In the
        // industry dropdown "Todas" itself takes entry 0, so entry 1 is already code 6.
        Assert.True(t.Host.ChooseOption(screen.Require(DesafiosNodes.FiltroArea).Path, 2));
        // The first industry stands for all of them.
        Assert.True(t.Host.ChooseOption(screen.Require(DesafiosNodes.FiltroIndustria).Path, 1));
        t.Tap(screen.Require(DesafiosNodes.FiltrosAceptar));
        t.Settle();
        var request = t.Backend.Last(ListPath);
        Assert.Equal(("4", "6"), (request.Field("FLTARECOD"), request.Field("FLTINDCOD")));
        Assert.False(screen.Require(DesafiosNodes.Filtros).ActiveSelf);
    }
}
