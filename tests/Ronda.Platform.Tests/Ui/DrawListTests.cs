/*
 * Checks the draw commands that the host produces from a tree of UI nodes. Each test builds nodes
 * with the UiFixture helpers, runs a frame and inspects host.DrawList.Commands, whose order is the
 * drawing order, so later commands cover earlier ones. A frame must run after a change before the
 * list reflects it. Expected positions are in pixels on a screen of 720 by 1280, and text widths
 * rely on the fixture's 10 pixels per character at size 20.
 */
using System.Numerics;
using Ronda.Platform.Media;
using Ronda.Platform.Ui;
using static Ronda.Platform.Tests.Ui.UiFixture;

namespace Ronda.Platform.Tests.Ui;

public class DrawListTests
{
    /// <summary>
    /// Keeps the drawing order, so comparing the result with a list checks sequence as well as
    /// content.
    /// </summary>
    private static List<DrawCommand> Texts(Ronda.Platform.Hosting.AppHost host) =>
        host.DrawList.Commands.Where(c => c.Kind == DrawKind.Text).ToList();

    [Fact]
    public void Parked_screens_and_rows_outside_the_viewport_draw_nothing()
    {
        var host = Host();
        var parked = Fill(host.Tree.Root, "Parked");
        parked.AddChild("t").AddComponent(new Label { Text = "escondido" });
        // Far to the right of the 720-pixel screen: the node stays active in the tree but must
        // produce no commands.
        parked.LocalPosition = new Vector3(5000, 0, 0);
        var list = List(host.Tree.Root, "scroll", 0, 100, 720, 500);
        // The viewport is 500 high and a row 100, so five of the 200 rows fit exactly when the
        // list is at the top.
        for (int i = 0; i < 200; i++)
            Fill(Row(list.Content!, $"r{i}", 100), "label").AddComponent(new Label { Text = $"fila {i}" });
        host.RunFrame(0);
        Assert.Equal(["fila 0", "fila 1", "fila 2", "fila 3", "fila 4"], Texts(host).Select(c => c.Text));

        // The view now spans 1050 to 1550. Row 10 (1000 to 1100) and row 15 (1500 to 1600) are
        // each half visible and both must be drawn, which makes six.
        list.ScrollTo(1050);
        host.RunFrame(0);
        Assert.Equal(["fila 10", "fila 11", "fila 12", "fila 13", "fila 14", "fila 15"], Texts(host).Select(c => c.Text));
    }

    [Fact]
    public void A_scroll_viewport_pushes_and_pops_its_clip_and_draws_a_scroll_bar_when_needed()
    {
        var host = Host();
        var list = List(host.Tree.Root, "scroll", 0, 100, 720, 500);
        Row(list.Content!, "r0", 100);
        host.RunFrame(0);
        var cmds = host.DrawList.Commands;
        int push = cmds.ToList().FindIndex(c => c.Kind == DrawKind.ClipPush);
        Assert.Equal(new RectF(0, 100, 720, 500), cmds[push].Rect);
        // The pop carries the clip that applies again afterwards, here the full screen, and not
        // the one it removes.
        Assert.Equal(new RectF(0, 0, 720, 1280), cmds[^1].Rect);
        Assert.Equal(DrawKind.ClipPop, cmds[^1].Kind);
        // The scroll bar is recognised by its width of 6. A single row of 100 fits in the
        // viewport, so no bar is due.
        Assert.DoesNotContain(cmds, c => c.Kind == DrawKind.RoundedRect && c.Rect.W == 6);

        // Brings the content to 20 rows, or 2000 pixels, four times the viewport's height.
        for (int i = 1; i < 20; i++) Row(list.Content!, $"r{i}", 100);
        host.RunFrame(0);
        var bar = Assert.Single(host.DrawList.Commands, c => c.Kind == DrawKind.RoundedRect && c.Rect.W == 6);
        Assert.Equal(100 + 4, bar.Rect.Y);
        Assert.Equal(125, bar.Rect.H); // 500 * 500 / 2000
    }

    /// <summary>
    /// The offsets are relative to the 100 by 100 box. "uno dos" is 70 wide and "tres" 40, and the
    /// two lines are 50 high. Centred, that gives x = (100 - 70) / 2 = 15 and 30, starting at y =
    /// 25; at the bottom right, x is 30 and 60 and y starts at 50.
    /// </summary>
    [Theory]
    [InlineData(TextAlign.TopLeft, new[] { "uno dos", "tres" }, new[] { 0f, 0f }, new[] { 0f, 25f })]
    [InlineData(TextAlign.Center, new[] { "uno dos", "tres" }, new[] { 15f, 30f }, new[] { 25f, 50f })]
    [InlineData(TextAlign.BottomRight, new[] { "uno dos", "tres" }, new[] { 30f, 60f }, new[] { 50f, 75f })]
    public void Label_text_wraps_by_words_into_one_command_per_line(TextAlign align, string[] lines, float[] xs, float[] ys)
    {
        var host = Host(); // 10 px per char at size 20, lines of 25 px
        var n = Box(host.Tree.Root, "l", 100, 200, 100, 100);
        n.AddComponent(new Label { Text = "uno dos tres", FontSize = 20, Alignment = align });
        host.RunFrame(0);
        var texts = Texts(host);
        Assert.Equal(lines, texts.Select(t => t.Text));
        Assert.Equal(xs.Select(x => 100 + x), texts.Select(t => t.Rect.X));
        Assert.Equal(ys.Select(y => 200 + y), texts.Select(t => t.Rect.Y));
        Assert.Equal([70f, 40f], texts.Select(t => t.Rect.W));
        Assert.All(texts, t => Assert.Equal(25, t.Rect.H));
    }

    [Fact]
    public void Text_is_clipped_to_its_rect()
    {
        var host = Host();
        Box(host.Tree.Root, "l", 0, 0, 100, 50).AddComponent(new Label { Text = "uno dos tres cuatro", FontSize = 20 });
        // Without wrapping the text is one line of 150 pixels in a box of 100, so it is drawn
        // whole and cut by a clip around it. The wrapped label above needs no such cut in width:
        // lines that do not fit the height are left out.
        Box(host.Tree.Root, "ancho", 0, 300, 100, 50).AddComponent(new Label { Text = "palabramuylarga", FontSize = 20, Wrap = false });
        host.RunFrame(0);
        Assert.Equal(["uno dos", "tres", "palabramuylarga"], Texts(host).Select(t => t.Text)); // the third line does not fit
        var cmds = host.DrawList.Commands.ToList();
        int wide = cmds.FindIndex(c => c.Text == "palabramuylarga");
        Assert.Equal(DrawKind.ClipPush, cmds[wide - 1].Kind);
        Assert.Equal(new RectF(0, 300, 100, 50), cmds[wide - 1].Rect);
        Assert.Equal(DrawKind.ClipPop, cmds[wide + 1].Kind);
    }

    /// <summary>
    /// A box of 100 holds ten characters and the ellipsis takes the place of one, so
    /// "palabramuylarga" keeps nine. In the wrapped case the third line is dropped and the last
    /// visible line shows the mark. Text that fits completely gets none.
    /// </summary>
    [Theory] // 10 px per char at size 20, lines of 25 px; the box is 100 x 50
    [InlineData("palabramuylarga", false, new[] { "palabramu…" })]
    [InlineData("uno dos tres cuatro", true, new[] { "uno dos", "tres…" })]
    [InlineData("uno dos tres", true, new[] { "uno dos", "tres" })]
    [InlineData("corto", false, new[] { "corto" })]
    public void A_cut_line_ends_in_an_ellipsis_within_its_box(string text, bool wrap, string[] drawn)
    {
        var host = Host();
        Box(host.Tree.Root, "l", 0, 0, 100, 50).AddComponent(new Label { Text = text, FontSize = 20, Wrap = wrap, Ellipsis = true });
        host.RunFrame(0);
        var texts = Texts(host);
        Assert.Equal(drawn, texts.Select(t => t.Text));
        // The half pixel allows for rounding in the measured widths.
        Assert.All(texts, t => Assert.True(t.Rect.X + t.Rect.W <= 100.5f, $"\"{t.Text}\" ends at {t.Rect.X + t.Rect.W}"));
    }

    [Fact]
    public void Panels_and_pictures_become_shapes_with_their_style()
    {
        var host = Host();
        var card = Box(host.Tree.Root, "card", 10, 10, 300, 200);
        card.AddComponent(new Panel { Fill = new UiColor(250, 250, 250), CornerRadius = 16, Shadow = 8 });
        Box(host.Tree.Root, "bar", 0, 1180, 720, 100).AddComponent(new Panel { Fill = new UiColor(51, 109, 26) });
        // A child of the card, so its position adds to the card's (10, 10) and the box starts at
        // (20, 20).
        var avatar = Box(card, "avatar", 10, 10, 100, 60);
        avatar.AddComponent(new Picture { Bitmap = Bitmap.Solid(40, 40, 1, 2, 3), CornerRadius = 50, Tint = new UiColor(255, 255, 255, 128) });
        var button = Box(host.Tree.Root, "off", 400, 10, 100, 100);
        button.AddComponent(new Panel { Fill = new UiColor(0, 0, 200) });
        // A Button that cannot be used changes how the Panel on the same node is drawn: alpha 255
        // is halved to 127 and the colour itself stays.
        button.AddComponent<Button>().Interactable = false;
        host.RunFrame(0);

        var cmds = host.DrawList.Commands;
        Assert.Equal(new DrawCommand(DrawKind.RoundedRect, new RectF(10, 10, 300, 200), new UiColor(250, 250, 250), 16, 8), cmds[0]);
        var pic = Assert.Single(cmds, c => c.Kind == DrawKind.Picture);
        // The square bitmap is scaled to the box's smaller side, 60, and centred in its width of
        // 100: x = 20 + (100 - 60) / 2 = 40. The requested radius of 50 is then limited to half of
        // 60.
        Assert.Equal(new RectF(40, 20, 60, 60), pic.Rect); // aspect kept, centred
        Assert.Equal(30, pic.Radius); // a circle
        Assert.Equal(128, pic.Color.A);
        Assert.Contains(cmds, c => c.Kind == DrawKind.Rect && c.Color == new UiColor(51, 109, 26));
        Assert.Contains(cmds, c => c.Color == new UiColor(0, 0, 200, 127)); // a disabled button is drawn faded
    }

    [Fact]
    public void An_open_dropdown_list_is_drawn_on_top_of_everything()
    {
        var host = Host();
        var node = Box(host.Tree.Root, "dd", 100, 100, 400, 70);
        node.AddComponent<Panel>();
        var dd = node.AddComponent<Dropdown>();
        dd.AddOptions(["Seleccionar...", "Uno", "Dos"]);
        // Added after the dropdown, so it is normally drawn over it. It must not block input, or
        // the tap below would not reach the dropdown, and its unusual colour makes it easy to find
        // among the commands.
        Box(host.Tree.Root, "cover", 0, 0, 720, 1280).AddComponent(new Panel { Fill = new UiColor(9, 9, 9, 10), BlocksInput = false });
        host.RunFrame(0);
        Assert.Equal(["Seleccionar..."], Texts(host).Select(t => t.Text));
        host.Tap("dd");
        var texts = Texts(host).Select(t => t.Text).ToList();
        // The first text is the caption of the closed box; the open list then repeats that option,
        // followed by the others.
        Assert.Equal(["Seleccionar...", "Seleccionar...", "Uno", "Dos"], texts);
        var cmds = host.DrawList.Commands.ToList();
        Assert.True(cmds.FindIndex(c => c.Text == "Uno") > cmds.FindIndex(c => c.Color == new UiColor(9, 9, 9, 10)));
        Assert.True(host.Tree.TryGetOptionRect(2, out var dos));
        // The list starts at the box's lower edge, 100 + 70 = 170, and each option is as tall as
        // the box, so option 2 begins at 310.
        Assert.Equal(170 + 2 * 70, dos.Y);
    }
}
