/*
 * Pins down the rectangles that the layout pass produces, using numbers that can be worked out by
 * hand. Some tests call UpdateLayout on a bare UiTree; those that need scrolling or drawing go
 * through a host and RunFrame. Either way a property is set first, the pass runs, and then Rect is
 * read. Rect has its origin at the top left with y growing downwards, while AnchoredPosition grows
 * upwards, hence the changes of sign. Text has a fixed width per character, so wrapping can be
 * counted.
 */
using System.Numerics;
using Ronda.Platform.Hosting;
using Ronda.Platform.Ui;
using static Ronda.Platform.Tests.Ui.UiFixture;

namespace Ronda.Platform.Tests.Ui;

public class LayoutTests
{
    // Parent is the whole 720 x 1280 canvas.
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 100, 50, 310, 615, 100, 50)]   // centred
    [InlineData(0, 1, 0, 1, 0, 1, 10, -20, 100, 50, 10, 20, 100, 50)]                     // top-left, y grows upwards
    [InlineData(0, 0, 1, 1, 0.5f, 0.5f, 0, 0, 0, 0, 0, 0, 720, 1280)]                       // stretched
    [InlineData(0, 1, 1, 1, 0.5f, 1, 0, 300, 0, 2000, 0, -300, 720, 2000)]                  // scroll content, offset 300
    [InlineData(1, 0, 1, 0, 1, 0, -5, 5, 40, 40, 675, 1235, 40, 40)]                        // bottom-right
    public void Anchor_model_places_the_rect(float minX, float minY, float maxX, float maxY, float px, float py,
        float apX, float apY, float w, float h, float x, float y, float rw, float rh)
    {
        var tree = new UiTree(new FixedTextMeasurer());
        var n = tree.Root.AddChild("n");
        n.AnchorMin = new Vector2(minX, minY);
        n.AnchorMax = new Vector2(maxX, maxY);
        n.Pivot = new Vector2(px, py);
        n.AnchoredPosition = new Vector2(apX, apY);
        n.Size = new Vector2(w, h);
        tree.UpdateLayout();
        Assert.Equal(new RectF(x, y, rw, rh), n.Rect);
    }

    [Fact]
    public void Scale_multiplies_the_drawn_size_about_the_pivot_and_applies_to_children()
    {
        var tree = new UiTree(new FixedTextMeasurer());
        var n = Box(tree.Root, "n", 100, 100, 200, 100);
        n.Pivot = new Vector2(0.5f, 0.5f);
        // Moving the pivot to the middle would shift the box, so the position is set again to keep
        // it at 100, 100. At half scale 200 x 100 becomes 100 x 50 around (200, 150), which starts
        // at 150, 125.
        n.AnchoredPosition = new Vector2(200, -150); // pivot at (200, 150)
        var child = Fill(n, "child");
        n.Scale = new Vector3(0.5f, 0.5f, 1);
        tree.UpdateLayout();
        Assert.Equal(new RectF(150, 125, 100, 50), n.Rect);
        Assert.Equal(n.Rect, child.Rect);
    }

    [Fact]
    public void Local_position_parks_a_screen_off_the_canvas()
    {
        var tree = new UiTree(new FixedTextMeasurer());
        var screen = Fill(tree.Root, "Screen");
        tree.UpdateLayout();
        screen.LocalPosition = new Vector3(5000, 0, 0);
        // The second pass must keep the offset set after the first one, not pull the screen back
        // to its anchors.
        tree.UpdateLayout();
        Assert.Equal(new RectF(5000, 0, 720, 1280), screen.Rect);
        Assert.Equal(new Vector3(5000, 0, 0), screen.LocalPosition);
    }

    [Fact]
    public void Inactive_children_take_no_room_in_a_vertical_layout()
    {
        var tree = new UiTree(new FixedTextMeasurer());
        var col = Box(tree.Root, "col", 0, 0, 400, 1000);
        // The padding is left, right, top, bottom: the first row starts at 20 and the rows are 400
        // - 5 - 5 = 390 wide, although their own width is 0.
        col.AddComponent(new VerticalLayout { Spacing = 10, Padding = new Padding(5, 5, 20, 0) });
        var rows = Enumerable.Range(0, 4).Select(i => { var r = col.AddChild($"r{i}"); r.Size = new Vector2(0, 100); return r; }).ToList();
        rows[1].SetActive(false);
        tree.UpdateLayout();
        // With r1 inactive, r2 follows r0 at 20 + 100 + 10 = 130. Neither the row nor its spacing
        // leaves a gap.
        Assert.Equal([20f, 130f, 240f], new[] { rows[0], rows[2], rows[3] }.Select(r => r.Rect.Y));
        Assert.All(new[] { rows[0], rows[2], rows[3] }, r => Assert.Equal(390, r.Rect.W));

        rows[1].SetActive(true);
        tree.UpdateLayout();
        Assert.Equal([20f, 130f, 240f, 350f], rows.Select(r => r.Rect.Y));
    }

    [Fact]
    public void Layout_element_and_ignore_layout_override_the_layout()
    {
        var tree = new UiTree(new FixedTextMeasurer());
        var col = Box(tree.Root, "col", 0, 0, 400, 1000);
        col.AddComponent<VerticalLayout>();
        var a = col.AddChild("a");
        // "a" has no height of its own set, so its 70 px come from the layout element, while "b"
        // falls back to its own Size of 30.
        a.AddComponent(new LayoutElement { PreferredHeight = 70 });
        var floating = Box(col, "floating", 300, 500, 50, 50);
        // The ignored node sits between "a" and "b" in the tree. It keeps its own rectangle, and
        // "b" still starts right below "a" at 70.
        floating.AddComponent(new LayoutElement { IgnoreLayout = true });
        var b = col.AddChild("b");
        b.Size = new Vector2(0, 30);
        tree.UpdateLayout();
        Assert.Equal(new RectF(0, 0, 400, 70), a.Rect);
        Assert.Equal(new RectF(0, 70, 400, 30), b.Rect);
        Assert.Equal(new RectF(300, 500, 50, 50), floating.Rect);
    }

    [Fact]
    public void Size_fitter_grows_the_content_with_its_rows_and_writes_size_y()
    {
        var host = Host();
        var list = List(host.Tree.Root, "scroll", 0, 0, 720, 600, spacing: 10);
        var content = list.Content!;
        for (int i = 0; i < 3; i++) Row(content, $"r{i}", 100);
        host.RunFrame(0);
        // Three rows and two gaps: 3 * 100 + 2 * 10 = 320. The fitter writes the result to Size,
        // so other code can read it there as well as in Rect.
        Assert.Equal(320, content.Size.Y);
        Assert.Equal(320, content.Rect.H);

        for (int i = 3; i < 10; i++) Row(content, $"r{i}", 100);
        host.RunFrame(0);
        Assert.Equal(1090, content.Size.Y);
        content.Find("r0")!.Destroy();
        content.Find("r1")!.SetActive(false);
        host.RunFrame(0);
        // One row is destroyed and one is inactive, so eight count: 8 * 100 + 7 * 10 = 870.
        Assert.Equal(870, content.Size.Y);
    }

    [Fact]
    public void Horizontal_and_grid_layouts_place_children_in_order()
    {
        var tree = new UiTree(new FixedTextMeasurer());
        var bar = Box(tree.Root, "bar", 0, 0, 600, 100);
        // The bar shares its width out: (600 - 2 * 30) / 3 = 180 per tab, so the tabs start 210 px
        // apart.
        bar.AddComponent(new HorizontalLayout { ControlChildWidth = true, Spacing = 30 });
        var tabs = Enumerable.Range(0, 3).Select(i => bar.AddChild($"t{i}")).ToList();
        var grid = Box(tree.Root, "grid", 0, 200, 700, 1000);
        // Three cells need 3 * 200 + 2 * 20 = 640 of the 700 px and a fourth does not fit. So c2
        // is at x 440, and c3 starts the second row at y 200 + 150 + 20 = 370.
        grid.AddComponent(new GridLayout { CellSize = new Vector2(200, 150), Spacing = new Vector2(20, 20) });
        var cells = Enumerable.Range(0, 5).Select(i => grid.AddChild($"c{i}")).ToList();
        tree.UpdateLayout();
        Assert.Equal([0f, 210f, 420f], tabs.Select(t => t.Rect.X));
        Assert.All(tabs, t => Assert.Equal(180, t.Rect.W));
        Assert.Equal(new RectF(440, 200, 200, 150), cells[2].Rect);
        Assert.Equal(new RectF(0, 370, 200, 150), cells[3].Rect);
    }

    [Fact]
    public void A_child_that_fits_its_width_in_a_row_pushes_the_next_one_along_with_its_text()
    {
        // A label whose text changes with the language, and a value that must follow it at once.
        var tree = new UiTree(new FixedTextMeasurer());
        var row = Box(tree.Root, "fila", 0, 0, 600, 40);
        row.AddComponent(new HorizontalLayout { ControlChildWidth = false, ControlChildHeight = false, Spacing = 8 });
        var label = row.AddChild("clave");
        label.Size = new Vector2(0, 40);
        label.AddComponent(new Label { Text = "Contraseña:", FontSize = 20, Wrap = false });
        label.AddComponent(new SizeFitter { FitHeight = false, FitWidth = true });
        var value = row.AddChild("valor");
        value.Size = new Vector2(200, 40);
        tree.UpdateLayout();
        // "Contraseña:" has 11 characters of 10 px, and the value follows after the spacing of 8.
        // One pass must fit the label before it places its neighbour, or the value would be left
        // at an old position.
        Assert.Equal(110, label.Rect.W);
        Assert.Equal(118, value.Rect.X);
        label.GetComponent<Label>()!.Text = "Senha:";
        tree.UpdateLayout();
        Assert.Equal(60, label.Rect.W);
        Assert.Equal(68, value.Rect.X);
    }

    [Theory]
    [InlineData(-50, 0)]
    [InlineData(0, 0)]
    [InlineData(250, 250)]
    [InlineData(400, 400)]
    [InlineData(10000, 400)]
    public void Scroll_offset_clamps_to_the_content(float set, float expected)
    {
        var host = Host();
        var list = List(host.Tree.Root, "scroll", 0, 0, 720, 600);
        for (int i = 0; i < 10; i++) Row(list.Content!, $"r{i}", 100);
        host.RunFrame(0);
        // The position is written directly, past any scroll method, so the clamp has to happen
        // during the frame. The content is 1000 px in a 600 px viewport, so the range is 0 to 400.
        list.Content!.AnchoredPosition = new Vector2(0, set);
        host.RunFrame(0);
        Assert.Equal(expected, list.Content.AnchoredPosition.Y);
        Assert.Equal(expected, list.Offset);
        Assert.Equal(-expected, list.Content.Rect.Y);
    }

    [Fact]
    public void Content_shorter_than_the_viewport_stays_at_the_top()
    {
        var host = Host();
        var list = List(host.Tree.Root, "scroll", 0, 0, 720, 600);
        Row(list.Content!, "r0", 100);
        list.Content!.AnchoredPosition = new Vector2(0, 80);
        host.RunFrame(0);
        Assert.Equal(0, list.Offset);
        // 100 - 600 is negative, but MaxOffset must stop at 0, which also pulls the content back
        // from 80.
        Assert.Equal(0, list.MaxOffset);
    }

    [Fact]
    public void Only_dirty_subtrees_are_laid_out_again()
    {
        var host = Host();
        var list = List(host.Tree.Root, "scroll", 0, 0, 720, 600);
        for (int i = 0; i < 50; i++) Row(list.Content!, $"r{i}", 100);
        host.RunFrame(0);
        Assert.False(host.Tree.Root.LayoutDirty);
        list.Content!.Find("r3")!.Size = new Vector2(0, 300);
        // A change in a row deep inside the list must mark the root dirty at once, since that flag
        // is what this test reads before and after the frame.
        Assert.True(host.Tree.Root.LayoutDirty);
        host.RunFrame(0);
        Assert.False(host.Tree.Root.LayoutDirty);
        // r5 has three plain rows, the 300 px row and r4 above it, so it starts at 700. The total
        // is 49 * 100 + 300 = 5200.
        Assert.Equal(3 * 100 + 300 + 100, list.Content.Find("r5")!.Rect.Y);
        Assert.Equal(5200, list.Content.Size.Y);
    }

    [Fact]
    public void A_label_with_a_size_fitter_grows_with_its_wrapped_text()
    {
        var tree = new UiTree(new FixedTextMeasurer()); // 10 px per char at size 20, lines of 25 px
        var col = Box(tree.Root, "col", 0, 0, 200, 1000);
        col.AddComponent<VerticalLayout>();
        var bubble = col.AddChild("bubble");
        var label = bubble.AddComponent(new Label { FontSize = 20, Text = "uno dos" });
        bubble.AddComponent<SizeFitter>();
        var after = col.AddChild("after");
        after.Size = new Vector2(0, 10);
        tree.UpdateLayout();
        Assert.Equal(25, bubble.Rect.H);
        label.Text = "una frase bastante larga que ocupa varias lineas";
        tree.UpdateLayout();
        // 200 px hold 20 characters, so the text breaks into "una frase bastante", "larga que
        // ocupa" and "varias lineas": 3 * 25 = 75. The node below must move down in the same pass.
        Assert.Equal(75, bubble.Rect.H);
        Assert.Equal(75, after.Rect.Y);
    }
}

public class BoldTextLayoutTests
{
    /// <summary>10 px per char at size 20 in regular, 11 px in bold.</summary>
    private sealed class WiderBoldMeasurer : ITextMeasurer
    {
        public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold) => text.Length * fontSize * (bold ? 0.55f : 0.5f);
        public float LineHeight(float fontSize) => fontSize * 1.25f;
    }

    [Fact]
    public void A_bold_label_wraps_where_a_regular_one_of_the_same_width_fits_and_the_flag_rewraps_it()
    {
        var host = new AppHost(new WiderBoldMeasurer(), new MemoryClipboard());
        var col = Box(host.Tree.Root, "col", 0, 0, 120, 1000);
        col.AddComponent<VerticalLayout>();
        var bubble = col.AddChild("bubble");
        // The 12 characters need 120 px in regular, which fits the column exactly, and 132 px in
        // bold, which does not.
        var label = bubble.AddComponent(new Label { FontSize = 20, Text = "uno dos tres", Alignment = TextAlign.TopLeft });
        bubble.AddComponent<SizeFitter>();
        host.RunFrame(0);
        Assert.Equal(["uno dos tres"], Texts(host));
        Assert.Equal(25, bubble.Rect.H);

        // Setting the flag must cause a new layout by itself, as neither the text nor the size
        // changes.
        label.Bold = true;
        host.RunFrame(0);
        Assert.Equal(["uno dos", "tres"], Texts(host));
        Assert.Equal(50, bubble.Rect.H);
        // The drawn widths use the bold measure: 7 * 11 = 77 and 4 * 11 = 44. The space at the
        // break is not counted.
        Assert.Equal([77f, 44f], host.DrawList.Commands.Where(c => c.Kind == DrawKind.Text).Select(c => c.Rect.W));
    }

    [Theory]
    [InlineData(false, 120f)]
    [InlineData(true, 132f)]
    public void A_label_fitting_its_width_takes_the_width_of_its_weight(bool bold, float width)
    {
        var tree = new UiTree(new WiderBoldMeasurer());
        var chip = Box(tree.Root, "chip", 0, 0, 10, 10);
        chip.AddComponent(new Label { FontSize = 20, Text = "uno dos tres", Bold = bold });
        chip.AddComponent(new SizeFitter { FitWidth = true });
        tree.UpdateLayout();
        // The chip starts 10 px wide and must grow to the unwrapped text. The comparison is to
        // three decimals because 0.55 is not exact in binary.
        Assert.Equal(width, chip.Rect.W, 3);
    }

    /// <summary>
    /// Wrapped text gives one draw command per line, so this returns the lines in drawing order.
    /// </summary>
    private static List<string?> Texts(AppHost host) =>
        host.DrawList.Commands.Where(c => c.Kind == DrawKind.Text).Select(c => c.Text).ToList();
}
