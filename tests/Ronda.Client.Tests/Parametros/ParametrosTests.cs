/*
 * Checks how the parameters reply sets up the app: which info buttons stay visible, which demo
 * slides are listed and opened, the plan picture, the vote button and the picture folder. The
 * tests script the replies for ParametrosPath and start a TestApp, whose entry screen sends the
 * request by itself; they then look at controllers, screen nodes, requests and log lines. A reply
 * that loads sets parametrosLoaded, which stops later entry screens from asking. A failed one
 * leaves it false, so the next showPreLogin asks again.
 */
using Ronda.Client.Content;
using Ronda.Client.Map;
using Ronda.Client.Navigation;
using Ronda.Client.Tests.Demo;
using Ronda.Client.Tests.Support;
using Ronda.Client.Tests.Support.Robots;
using Ronda.Platform.Ui;
using static Ronda.Client.Tests.Demo.DemoScript;

namespace Ronda.Client.Tests.Parametros;

public class ParametrosTests
{
    /// <summary>The thirteen screens that carry an info button (the directory's serves two kinds).</summary>
    public static readonly ScreenId[] InfoScreens = ParametrosController.InfoButtonKinds.Select(k => k.Screen).Distinct().ToArray();

    private static TestApp StartWith(string reply) =>
        StartWith(ScriptedReply.Json(reply));

    /// <summary>
    /// Replies are used up in the order given, one for each request. Settle lets the request made
    /// at start finish, so callers see the state after the first reply.
    /// </summary>
    private static TestApp StartWith(params ScriptedReply[] replies)
    {
        var t = TestApp.Start(b => b.On(ParametrosPath, replies));
        t.Settle();
        return t;
    }

    private static ParametrosController Parametros(TestApp t) => t.App.Controller<ParametrosController>();

    [Fact]
    public void The_entry_screen_asks_once_with_an_empty_user_code()
    {
        using var t = StartWith(Reply());

        var request = Assert.Single(t.Backend.To(ParametrosPath));
        Assert.Equal("POST", request.Method);
        Assert.Equal(["PERCODIGO"], request.FieldNames);
        Assert.Equal("", request.Field("PERCODIGO"));
        Assert.Contains(t.Log.Lines, l => l.StartsWith("getParametrosData: {", StringComparison.Ordinal));
        Assert.True(Parametros(t).parametrosLoaded);

        // Shows the entry screen a second time; the count must stay at 1 because the parameters
        // are already loaded.
        t.Host.Execute(t.Menu.showPreLogin);
        t.Settle();
        Assert.Single(t.Backend.To(ParametrosPath));
    }

    [Fact]
    public void Without_demo_entries_every_info_button_is_hidden_and_the_plan_still_gets_its_picture()
    {
        using var t = StartWith(Reply(Entry(ParametrosController.CodigoPlano, "plano expo.png")));

        // The buttons are visible until a reply loads, as the failed-call test shows, so hiding
        // them is the work of this reply. Its plan entry is not a demo slide and keeps no button.
        foreach (var screen in InfoScreens)
            Assert.False(t.Screen(screen).Require("btnInfo").ActiveSelf, $"{screen} still shows its info button");
        Assert.Equal("plano expo.png", t.App.Controller<MapaDataController>().MapaUrlImagen);
        Assert.Empty(t.App.Controller<DemoController>().txPantallas);
        Assert.True(Parametros(t).parametrosLoaded);
    }

    [Fact]
    public void Each_kind_wires_its_own_screens_button_and_only_the_kinds_that_came_stay()
    {
        using var t = StartWith(Reply(
            Slide("perfil.png", "TipoDemoDataPerfil", 1),
            Slide("actividades.png", "TipoDemoActividades", 2),
            Slide("cupones.png", "TipoDemoCupones", 3)));
        var p = Parametros(t);

        Assert.True(p.clickTipoDemoDataPerfil && p.clickTipoDemoActividades && p.clickTipoCupones);
        var shown = InfoScreens.Where(s => t.Screen(s).Require("btnInfo").ActiveSelf).ToArray();
        // Both lists are sorted before they are compared, as the order of InfoButtonKinds need not
        // be the order in which the slides came.
        Assert.Equal(new[] { ScreenId.ScreenPerfilDatos, ScreenId.ScreenActividades, ScreenId.ScreenCupones }.Order(), shown.Order());
        Assert.Equal(["perfil.png", "actividades.png", "cupones.png"], t.App.Controller<DemoController>().namePantallas);
    }

    [Fact]
    public void Two_entries_of_one_kind_list_both_slides_and_the_button_opens_the_first()
    {
        using var t = StartWith(Reply(
            Slide("expo a.png", "TipoDemoExpositores", 1),
            Slide("expo b.png", "TipoDemoExpositores", 2)));
        var robot = new DemoRobot(t);
        Assert.Equal(["expo a.png", "expo b.png"], robot.Demo.namePantallas);

        robot.Open(ScreenId.ScreenExpositores);
        robot.TapInfo(ScreenId.ScreenExpositores);

        Assert.True(robot.IsOpen);
        // The index counts from 0, so 0 is expo a.png; the second entry of the kind has not moved
        // the button on to 1.
        Assert.Equal(0, robot.Demo.indexPantalla);
    }

    /// <summary>
    /// One row for each combination of the two kinds. Either kind alone leaves the shared button
    /// hidden.
    /// </summary>
    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    [InlineData(true, true, true)]
    public void The_directory_button_stays_only_with_both_of_its_kinds(bool asistentes, bool directorio, bool shown)
    {
        var entries = new List<string>();
        if (asistentes) entries.Add(Slide("asistentes.png", "TipoDemoAsistentes", 1));
        // The number follows the entries already added: 1 when this slide is alone, 2 when it
        // comes after the TipoDemoAsistentes one.
        if (directorio) entries.Add(Slide("directorio.png", "TipoDemoDirectorio", entries.Count + 1));
        using var t = StartWith(Reply([.. entries]));

        Assert.Equal(shown, t.Screen(ScreenId.ScreenDirectorio).Require("btnInfo").ActiveSelf);
    }

    [Fact]
    public void The_shared_directory_button_opens_the_slide_of_the_kind_processed_last()
    {
        using var t = StartWith(Reply(
            Slide("directorio.png", "TipoDemoDirectorio", 1),
            Slide("asistentes.png", "TipoDemoAsistentes", 2)));
        var robot = new DemoRobot(t);

        robot.Open(ScreenId.ScreenDirectorio);
        robot.TapInfo(ScreenId.ScreenDirectorio);

        // Index 1 is asistentes.png, the second entry. The click count of 1 shows that the later
        // kind takes the place of the earlier handler; with two handlers, one tap would run both.
        Assert.Equal(1, robot.Demo.indexPantalla);
        Assert.Equal(1, robot.InfoButton(ScreenId.ScreenDirectorio).RequireComponent<Button>().OnClick.Count);
    }

    /// <summary>
    /// The last case is valid JSON with ERROR false, but Parametros is a string where a list is
    /// needed, so even a well-formed reply can count as failed.
    /// </summary>
    public static TheoryData<ScriptedReply> FailedReplies() => new()
    {
        ScriptedReply.NotFoundPage(),
        ScriptedReply.Empty(),
        ScriptedReply.ErrorEnvelope(),
        ScriptedReply.TransportFailure(),
        ScriptedReply.Json("""{"ERROR":false,"Parametros":"no es una lista"}"""),
    };

    [Theory]
    [MemberData(nameof(FailedReplies))]
    public void A_failed_call_says_so_changes_nothing_and_is_asked_again_by_the_next_entry_screen(ScriptedReply failure)
    {
        // The failure answers the request made at start, and the good reply answers the one sent
        // by showPreLogin further down.
        using var t = StartWith(failure, ScriptedReply.Json(Reply(Slide("perfil.png", "TipoDemoDataPerfil", 1))));
        var message = new MessageRobot(t);

        Assert.True(message.IsOpen);
        Assert.Equal(ParametrosController.FailureMessage, message.Text);
        Assert.False(Parametros(t).parametrosLoaded);
        // A reply that loads without slides hides these buttons, while a failed one leaves them as
        // they were.
        Assert.All(InfoScreens, s => Assert.True(t.Screen(s).Require("btnInfo").ActiveSelf));
        Assert.Empty(t.App.Controller<DemoController>().namePantallas);

        t.Host.Execute(t.Menu.showPreLogin);
        t.Settle();

        Assert.Equal(2, t.Backend.To(ParametrosPath).Count());
        Assert.True(Parametros(t).parametrosLoaded);
        Assert.Single(t.App.Controller<DemoController>().namePantallas);
    }

    [Fact]
    public void A_second_request_while_the_first_is_out_sends_nothing_and_slides_are_listed_once()
    {
        // The reply is held back for 5 frames and nothing settles the app before showPreLogin, so
        // the first request is still out when the entry screen is shown again. Handling the reply
        // twice would list a.png twice.
        using var t = TestApp.Start(b => b.On(ParametrosPath, ScriptedReply.Json(Reply(Slide("a.png", "TipoDemoCupones", 1))).AfterFrames(5)));

        t.Host.Execute(t.Menu.showPreLogin);
        t.Settle();

        Assert.Single(t.Backend.To(ParametrosPath));
        Assert.Single(t.App.Controller<DemoController>().namePantallas);
        Assert.Single(t.App.Controller<DemoController>().txPantallas);
    }

    [Fact]
    public void Unknown_kinds_and_screens_are_ignored_but_a_slide_keeps_its_place_in_the_numbering()
    {
        // NameImageOtro is not a slide kind and takes no place in the list. The
        // TipoDemoInexistente slide has no button to wire, yet it is listed at index 0, so qr.png
        // gets index 1 and its button must open that one.
        using var t = StartWith(Reply(
            Entry("NameImageOtro", "x.png", 1),
            Slide("sin pantalla.png", "TipoDemoInexistente", 1),
            Slide("qr.png", "TipoDemoQRCodigo", 2)));
        var robot = new DemoRobot(t);

        Assert.Equal(["sin pantalla.png", "qr.png"], robot.Demo.namePantallas);
        Assert.All(InfoScreens.Where(s => s != ScreenId.ScreenQRGenerador),
            s => Assert.False(t.Screen(s).Require("btnInfo").ActiveSelf));

        robot.Open(ScreenId.ScreenQRGenerador);
        robot.TapInfo(ScreenId.ScreenQRGenerador);
        Assert.Equal(1, robot.Demo.indexPantalla);
    }

    /// <summary>
    /// The entry carries its setting in the order number: 2 turns the vote button off, while 1 and
    /// 0 leave it on.
    /// </summary>
    [Theory]
    [InlineData(2, false)]
    [InlineData(1, true)]
    [InlineData(0, true)]
    public void PitcherVotar_2_hides_the_vote_button(int orden, bool visible)
    {
        using var t = StartWith(Reply(Entry(ParametrosController.CodigoPitcherVotar, "", orden)));
        var vote = t.Screen(ScreenId.ScreenVerPitcher).Require(ParametrosController.VoteButtonPath);

        // The button is hidden by disabling its Panel and Button components, so these are checked
        // here and not ActiveSelf as for the info buttons.
        Assert.Equal(visible, vote.RequireComponent<Panel>().Enabled);
        Assert.Equal(visible, vote.RequireComponent<Button>().Enabled);
    }

    [Fact]
    public void The_partners_slide_is_logged_with_its_number()
    {
        // The number logged is the 4 given to the entry, not its place in the list, which is 0 for
        // a lone slide.
        using var t = StartWith(Reply(Slide("nos.png", "TipoDemoNosAcompanian", 4)));

        Assert.Contains("NosAcomp:4", t.Log.Lines);
    }

    [Fact]
    public void The_picture_folder_is_created_once_with_its_log_line()
    {
        // A reply with no entries is enough, since the folder does not depend on what the list
        // holds.
        using var t = StartWith(Reply());

        Assert.Contains("Creo Directorio de Imagenes: parametros", t.Log.Lines);
        Assert.True(Directory.Exists(Path.Combine(t.App.Environment.DataFolder, "parametros")));
    }
}
