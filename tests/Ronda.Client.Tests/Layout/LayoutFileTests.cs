/*
 * Checks the real layout files against what the code expects of them, and the loader's errors on
 * broken ones. Most tests build the app through TestApp and inspect its node tree, bindings or
 * screens; many skip the first frame because the tree is complete without it. RequiredNodes and
 * BrokenLayouts feed the two theories, one with screen and path pairs, the other with faulty XML
 * and the line and text its error must give. The broken layouts go through a separate library and
 * loader, which still use the app's binding table and controllers.
 */
using Ronda.Client.Core;
using Ronda.Client.Meetings;
using Ronda.Client.Navigation;
using Ronda.Client.Screens.Layout;
using Ronda.Client.Tests.Support;
using Ronda.Platform.Ui;

namespace Ronda.Client.Tests.Layout;

public class LayoutFileTests
{
    [Fact]
    public void Every_screen_has_a_layout_file_and_every_binding_names_an_operation()
    {
        using var t = TestApp.Start();
        foreach (var id in Enum.GetValues<ScreenId>())
            Assert.Equal(ScreenCatalog.NodeNameOf(id), t.Screen(id).Name);
        // The loader refuses a binding that resolves to nothing, so a built app means all resolved;
        // each bound entry must also belong to a controller the app has.
        Assert.NotEmpty(t.App.Bindings);
        // AppController is appended because it is not taken from the Controllers list.
        // IsInstanceOfType also accepts a controller that derives from the entry's owner type.
        foreach (var bound in t.App.Bindings)
            Assert.Contains(t.App.Controllers.Cast<object>().Append(t.AppController), c => bound.Entry.Owner.IsInstanceOfType(c));
    }

    public static TheoryData<ScreenId, string> RequiredNodes()
    {
        // Paths are read from the node classes' Required lists, so adding one there yields a new
        // test case without a change here.
        var data = new TheoryData<ScreenId, string>();
        foreach (var p in HomeNodes.Required) data.Add(ScreenId.ScreenHome, p);
        foreach (var p in BarNodes.Required) data.Add(ScreenId.BarraBotones, p);
        foreach (var p in LoginNodes.Required) data.Add(ScreenId.ScreenLogin, p);
        // The request and coordination screens share one slot grid, so both must contain its
        // nodes.
        foreach (var p in SlotGridNodes.Required)
        {
            data.Add(ScreenId.ScreenSolicitar, p);
            data.Add(ScreenId.ScreenCoordinar, p);
        }
        // Find takes a path from the screen down, so the hour background is named through its day
        // and hour templates.
        data.Add(ScreenId.ScreenCoordinar, SlotGridNodes.DayTemplate + "/" + SlotGridNodes.HourTemplate + "/" + SlotGridNodes.HourBackground);
        data.Add(ScreenId.ScreenFormulario, "botones/" + LoginNodes.FormularioIngresar);
        data.Add(ScreenId.ScreenFormulario, "botones/" + LoginNodes.FormularioIngresarDir);
        // These three screens need both back buttons, the plain one and the AtrasReu variant, as
        // they can be left in two ways.
        foreach (var id in new[] { ScreenId.ScreenDirectorio, ScreenId.ScreenDesafiosOpen, ScreenId.ScreenDesafiosIndividual })
        {
            data.Add(id, BackButtonNodes.Atras);
            data.Add(id, BackButtonNodes.AtrasReu);
        }
        data.Add(ScreenId.ScreenDirectorio, BackButtonNodes.RecomendadosMsg);
        data.Add(ScreenId.ScreenRecibidas, BackButtonNodes.Atras);
        data.Add(ScreenId.ScreenRecibidas, BackButtonNodes.AtrasDesOpen);
        foreach (var id in new[] { ScreenId.ScreenPerfilDatos, ScreenId.ScreenDirectorio, ScreenId.ScreenActividades, ScreenId.ScreenQRGenerador,
                     ScreenId.ScreenQRPuntos, ScreenId.ScreenDesafiosMenu, ScreenId.ScreenDesafiosOpenPerfil, ScreenId.ScreenProductos,
                     ScreenId.ScreenNosAcompanian, ScreenId.ScreenExpositores, ScreenId.ScreenCupones, ScreenId.ScreenComunidad, ScreenId.ScreenSolicitar })
            data.Add(id, "btnInfo");
        return data;
    }

    [Theory]
    [MemberData(nameof(RequiredNodes))]
    public void A_node_a_controller_needs_is_in_its_layout(ScreenId screen, string path)
    {
        using var t = TestApp.Start(runFirstFrame: false);
        // Find returns null for a path that does not exist, which lets the assert report the
        // failing screen and path as its theory case.
        Assert.NotNull(t.Screen(screen).Find(path));
    }

    [Fact]
    public void No_node_of_a_layout_has_a_negative_size_on_an_axis_it_does_not_stretch_on()
    {
        // A point-anchored side takes its size as it is: a negative one draws nothing (a dialog card that never showed).
        using var t = TestApp.Start(runFirstFrame: false);
        // Bad nodes are collected over the whole tree, so one run reports them together instead of
        // stopping at the first.
        var wrong = new List<string>();
        void Visit(UiNode n, string path)
        {
            // Each axis is judged alone: a node stretched across X may have a negative width, but
            // if its Y anchors coincide, a negative height is still reported.
            if ((n.AnchorMin.X == n.AnchorMax.X && n.Size.X < 0) || (n.AnchorMin.Y == n.AnchorMax.Y && n.Size.Y < 0)) wrong.Add(path);
            foreach (var c in n.Children) Visit(c, path + "/" + c.Name);
        }
        Visit(t.App.Tree.Root, "");
        Assert.True(wrong.Count == 0, "negative sizes: " + string.Join(", ", wrong));
    }

    [Fact]
    public void Every_managed_screen_but_the_overlays_has_a_visible_way_back()
    {
        using var t = TestApp.Start(runFirstFrame: false);
        // The excluded screens are the entry screens, the loading overlay and the demo. For the
        // rest, one node bearing any name in quitApp.BackButtons is enough; a back button with a
        // new name has to be added to that list.
        foreach (var id in ScreenCatalog.Managed.Except([ScreenId.ScreenPreLogin, ScreenId.ScreenLogin, ScreenId.ScreenLoading, ScreenId.ScreenDemo]))
            Assert.True(quitApp.BackButtons.Any(b => t.Screen(id).FindChild(b) != null), $"{id} has no back button");
    }

    [Fact]
    public void Dialog_layer_names_its_text_and_three_groups()
    {
        using var t = TestApp.Start(runFirstFrame: false);
        foreach (var p in MessageNodes.Required) Assert.NotNull(t.Message.ScreenMessage.Find(p));
    }

    public static TheoryData<string, int, string> BrokenLayouts() => new()
    {
        { "<Screen name=\"S\">\n  <Button name=\"b\" onClick=\"noSuchOperation\"/>\n</Screen>", 2, "names no operation" },
        { "<Screen name=\"S\">\n\n  <Panel fill=\"verde\"/>\n</Screen>", 3, "theme colour" },
        { "<Screen name=\"S\">\n  <Panel colour=\"#FFFFFF\"/>\n</Screen>", 2, "unknown attribute \"colour\"" },
        { "<Screen name=\"S\">\n  <Include template=\"Nope\"/>\n</Screen>", 2, "no template \"Nope\"" },
        { "<Screen name=\"S\">\n  <Button onClick=\"selectBotonera('x')\"/>\n</Screen>", 2, "takes a whole number" },
        { "<Screen name=\"S\">\n  <Button onClick=\"hidenMessage(3)\"/>\n</Screen>", 2, "takes no argument" },
        { "<Screen name=\"S\">\n  <Button onClick=\"selectBotonera\"/>\n</Screen>", 2, "write selectBotonera(value)" },
        { "<Screen name=\"S\">\n  <Panel>\n</Screen>", 3, "" },
    };

    [Theory]
    [MemberData(nameof(BrokenLayouts))]
    public void A_broken_layout_names_its_file_line_and_problem(string xml, int line, string problem)
    {
        using var t = TestApp.Start(runFirstFrame: false);
        // The dictionary key has no extension, while the error's File carries it: "Broken" is
        // reported as "Broken.xml".
        var library = new LayoutLibrary(new Dictionary<string, string> { ["Broken"] = xml });
        // The resolver hands out the app's live controllers, or null when none fits the type, so
        // valid bindings would resolve and the error comes from the XML itself.
        var loader = new LayoutLoader(library, Bindings.Table, type => t.App.Controllers.FirstOrDefault(type.IsInstanceOfType));
        // Loading goes under a detached root, so a half-built layout cannot end up in the app's
        // tree.
        var error = Assert.Throws<LayoutException>(() => loader.Load("Broken", new UiNode("root")));
        Assert.Equal("Broken.xml", error.File);
        Assert.Equal(line, error.Line);
        Assert.Contains(problem, error.Message);
    }
}
