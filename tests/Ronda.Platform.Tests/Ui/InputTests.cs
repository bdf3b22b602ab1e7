/*
 * Builds small node trees on a test host, sends simulated taps, drags, wheel steps and keys, and
 * checks which component answers. A test adds its nodes with the fixture helpers, runs a frame of
 * zero seconds where the layout must be settled first, sends the input, then reads click counters,
 * scroll offsets or the draw list. Targets are named by their path in the tree, such as
 * "Dialog/aceptar". Every test makes its own host, so nothing is shared and the tests can run in
 * any order.
 */
using System.Numerics;
using Ronda.Platform.Ui;
using static Ronda.Platform.Tests.Ui.UiFixture;

namespace Ronda.Platform.Tests.Ui;

public class InputTests
{
    [Fact]
    public void A_tap_on_a_label_inside_a_button_clicks_the_button()
    {
        var host = Host();
        int clicks = 0;
        var b = Button(host.Tree.Root, "entrar", 100, 100, 300, 90, () => clicks++);
        // The label fills the button and has no click handler, so the tap has to pass from the
        // node it hits up to the button that contains it.
        Fill(b.Node, "label").AddComponent(new Label { Text = "Entrar" });
        Assert.True(host.Tap("entrar/label"));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void An_overlay_blocks_taps_beneath_it()
    {
        var host = Host();
        int clicks = 0;
        Button(host.Tree.Root, "beneath", 100, 100, 300, 90, () => clicks++);
        var dialog = Fill(host.Tree.Root, "Dialog");
        // The panel gives the dialog a surface that takes taps over the whole canvas. It is added
        // after "beneath", so it lies on top of it, while "aceptar" is a child of the dialog and
        // stays reachable.
        dialog.AddComponent(new Panel { Fill = new UiColor(0, 0, 0, 120) });
        int accepted = 0;
        Button(dialog, "aceptar", 100, 600, 300, 90, () => accepted++);

        Assert.False(host.CanReach("beneath"));
        Assert.False(host.Tap("beneath"));
        Assert.True(host.CanReach("Dialog/aceptar"));
        Assert.True(host.Tap("Dialog/aceptar"));
        Assert.Equal((0, 1), (clicks, accepted));

        // An inactive dialog neither answers nor blocks. A path that matches no node gives false
        // from CanReach instead of throwing.
        dialog.SetActive(false);
        Assert.False(host.CanReach("Dialog/aceptar"));
        Assert.False(host.CanReach("nowhere"));
        Assert.True(host.CanReach("beneath"));
        Assert.True(host.Tap("beneath"));
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// The offsets put the screen right of, left of and above or below the 720 x 1280 canvas. The
    /// zero row is the control: the same button at its normal place must still be clicked once.
    /// </summary>
    [Theory]
    [InlineData(5000, 0, false)]
    [InlineData(-5000, 0, false)]
    [InlineData(0, 3000, false)]
    [InlineData(0, 0, true)]
    public void A_parked_screen_receives_no_tap(float x, float y, bool reached)
    {
        var host = Host();
        var screen = Fill(host.Tree.Root, "Screen");
        int clicks = 0;
        Button(screen, "b", 100, 100, 300, 90, () => clicks++);
        host.RunFrame(0);
        // No frame is run after this move, so CanReach and Tap have to take the new position into
        // account by themselves.
        screen.LocalPosition = new Vector3(x, y, 0);
        Assert.Equal(reached, host.CanReach("Screen/b"));
        Assert.Equal(reached, host.Tap("Screen/b"));
        Assert.Equal(reached ? 1 : 0, clicks);
    }

    [Fact]
    public void A_non_interactable_button_takes_the_tap_but_does_nothing()
    {
        var host = Host();
        int under = 0, clicks = 0;
        // This button covers the whole canvas. If the disabled button let the tap through, "under"
        // would become 1.
        Button(host.Tree.Root, "under", 0, 0, 720, 1280, () => under++);
        var b = Button(host.Tree.Root, "b", 100, 100, 300, 90, () => clicks++);
        b.Interactable = false;
        host.Tap("b");
        Assert.Equal((0, 0), (under, clicks));
    }

    [Fact]
    public void Rows_scrolled_out_of_the_viewport_receive_no_tap()
    {
        var host = Host();
        // The viewport spans y 100 to 600. Row r7 starts at 100 + 7 * 100 = 800, outside it, and
        // r2 at 300, inside it.
        var list = List(host.Tree.Root, "scroll", 0, 100, 720, 500);
        var clicked = new List<int>();
        for (int i = 0; i < 20; i++)
        {
            // A lambda captures the loop variable itself, so without this copy every row would add
            // 20, the value of i after the loop.
            int k = i;
            Row(list.Content!, $"r{i}", 100, () => clicked.Add(k));
        }
        host.RunFrame(0);
        Assert.False(host.Tap("scroll/Viewport/Content/r7")); // below the viewport, though on the canvas
        Assert.True(host.Tap("scroll/Viewport/Content/r2"));
        // The rows move up by 600: r7 now starts at 200 and r2 at -300, so the two swap roles. The
        // content is 2000 high and the offset may go up to 1500, so 600 is not clamped.
        list.ScrollTo(600);
        host.RunFrame(0);
        Assert.True(host.Tap("scroll/Viewport/Content/r7"));
        Assert.False(host.Tap("scroll/Viewport/Content/r2"));
        Assert.Equal([2, 7], clicked);
    }

    [Fact]
    public void A_drag_scrolls_without_clicking_and_coasts_after_release()
    {
        var host = Host();
        var list = List(host.Tree.Root, "scroll", 0, 0, 720, 600);
        int clicks = 0;
        // 100 rows make 10000 px of content and a largest offset of 9400, so the list has plenty
        // of room to coast after a 300 px drag.
        for (int i = 0; i < 100; i++) Row(list.Content!, $"r{i}", 100, () => clicks++);
        host.RunFrame(0);

        host.Drag(new Vector2(360, 500), new Vector2(360, 200), frames: 6);
        Assert.Equal(0, clicks);
        float released = list.Offset;
        Assert.InRange(released, 300, 360); // the release frame already coasts
        Assert.True(list.Velocity > 0);
        host.Pump(30);
        Assert.True(list.Offset > released + 50, $"coasted to {list.Offset}");
        // Coasting must die out completely: the velocity has to reach exactly zero, not just a
        // small value.
        host.Pump(600);
        Assert.Equal(0, list.Velocity);
        Assert.InRange(list.Offset, 0, list.MaxOffset);
    }

    [Fact]
    public void Coasting_stops_at_the_end_of_the_content()
    {
        var host = Host();
        var list = List(host.Tree.Root, "scroll", 0, 0, 720, 600);
        for (int i = 0; i < 10; i++) Row(list.Content!, $"r{i}", 100);
        host.RunFrame(0);
        // The content is 1000 px high in a 600 px viewport, so the offset ends at 400. The drag
        // covers 340 px in two frames, which leaves the last 60 px to coasting; the end must also
        // clear the velocity.
        host.Drag(new Vector2(360, 590), new Vector2(360, 250), frames: 2);
        host.Pump(120);
        Assert.Equal(400, list.Offset);
        Assert.Equal(0, list.Velocity);
    }

    [Fact]
    public void Wheel_scrolls_the_list_under_the_pointer()
    {
        var host = Host();
        var list = List(host.Tree.Root, "scroll", 0, 0, 720, 600);
        for (int i = 0; i < 100; i++) Row(list.Content!, $"r{i}", 100);
        var scrolled = new List<float>();
        list.OnScrolled.Set(scrolled.Add);
        host.RunFrame(0);
        // A negative step scrolls down. Two steps give 180, so one WheelStep is 90 px.
        host.Scroll("scroll", -2);
        Assert.Equal(2 * list.WheelStep, list.Offset);
        // Five steps back would lead to 180 - 450 = -270. The offset stops at 0, and the handler
        // receives that clamped value.
        host.Scroll("scroll", 5);
        Assert.Equal(0, list.Offset);
        Assert.Equal([180f, 0f], scrolled);
    }

    [Fact]
    public void Dropdown_opens_a_list_chooses_an_option_and_closes_on_a_tap_outside()
    {
        var host = Host();
        var node = Box(host.Tree.Root, "pais", 100, 100, 400, 70);
        node.AddComponent<Panel>();
        var dd = node.AddComponent<Dropdown>();
        // The prompt takes index 0, so index 33 is "Pais 33" and the chosen index matches the
        // number in the text.
        dd.AddOptions(["Seleccionar...", .. Enumerable.Range(1, 40).Select(i => $"Pais {i}")]);
        var seen = new List<int>();
        dd.OnValueChanged.Set(seen.Add);
        int beneath = 0;
        Button(host.Tree.Root, "otro", 100, 300, 400, 70, () => beneath++);

        Assert.True(host.ChooseOption("pais", 33));
        Assert.Equal(33, dd.Value);
        Assert.Equal([33], seen);

        Assert.True(host.Tap("pais"));
        Assert.True(dd.IsExpanded);
        host.TapAt(new Vector2(700, 1270)); // outside the list: closes, reaches nothing
        Assert.False(dd.IsExpanded);
        Assert.Equal(0, beneath);

        Assert.True(host.ChooseOption("pais", 33)); // same value again: no handler call
        Assert.Equal([33], seen);
    }

    [Fact]
    public void The_back_key_is_seen_for_one_frame_and_closes_an_open_list_first()
    {
        var host = Host();
        var node = Box(host.Tree.Root, "dd", 100, 100, 400, 70);
        var dd = node.AddComponent<Dropdown>();
        dd.AddOptions(["a", "b"]);
        // With no list open, the press is left for the application to read, until the next frame
        // clears it.
        host.PressBack();
        Assert.True(host.BackPressedThisFrame);
        host.RunFrame(0);
        Assert.False(host.BackPressedThisFrame);
        host.Tap("dd");
        // Closing the list uses up the press, so the flag stays false and a screen would not also
        // go back.
        host.PressBack();
        Assert.False(host.BackPressedThisFrame);
        Assert.False(dd.IsExpanded);
    }

    [Fact]
    public void Hidden_toggle_graphics_are_not_drawn_or_reached()
    {
        var host = Host();
        var n = Box(host.Tree.Root, "fav", 0, 0, 100, 100);
        n.AddComponent<Panel>();
        var t = n.AddComponent<Toggle>();
        var on = Fill(n, "on");
        // The two tints differ, so the draw commands show by colour alone which graphic was drawn.
        on.AddComponent(new Picture { Tint = new UiColor(1, 2, 3) });
        var off = Fill(n, "off");
        off.AddComponent(new Picture { Tint = new UiColor(4, 5, 6) });
        t.Graphic = on;
        t.OffGraphic = off;
        host.RunFrame(0);
        Assert.DoesNotContain(host.DrawList.Commands, c => c.Color == new UiColor(1, 2, 3));
        Assert.Contains(host.DrawList.Commands, c => c.Color == new UiColor(4, 5, 6));
        // The draw list is read right after the tap with no frame run by the test, so Tap has to
        // leave it up to date.
        Assert.True(host.Tap("fav"));
        Assert.True(t.IsOn);
        Assert.Contains(host.DrawList.Commands, c => c.Color == new UiColor(1, 2, 3));
        Assert.DoesNotContain(host.DrawList.Commands, c => c.Color == new UiColor(4, 5, 6));
    }
}

public class ScrollKeysAndAxesTests
{
    [Fact]
    public void Page_and_arrow_keys_scroll_the_list_under_the_pointer_when_no_input_has_focus()
    {
        var host = Host();
        var list = List(host.Tree.Root, "scroll", 0, 0, 720, 600);
        for (int i = 0; i < 100; i++) Row(list.Content!, $"r{i}", 100);
        host.RunFrame(0);
        // Scroll keys go to the list under the pointer, so the pointer must be over it before the
        // first key.
        host.PointerMove(new Vector2(360, 300));
        host.Key(UiKey.PageDown);
        host.RunFrame(0);
        // A page is 540 px, nine tenths of the 600 px viewport, so some of the old rows stay
        // visible. End then goes to 10000 - 600 = 9400.
        Assert.Equal(540, list.Offset);
        host.Key(UiKey.End);
        host.RunFrame(0);
        Assert.Equal(9400, list.Offset);
        host.Key(UiKey.Up);
        host.RunFrame(0);
        Assert.Equal(9400 - list.WheelStep, list.Offset);
    }

    [Fact]
    public void A_horizontal_scroll_view_drags_sideways_and_clamps()
    {
        var host = Host();
        var scroll = Box(host.Tree.Root, "fechas", 0, 0, 720, 120);
        // Inertia is off so that the offset equals the dragged distance exactly, with no coasting
        // added.
        var sv = scroll.AddComponent(new ScrollView { Vertical = false, Horizontal = true, Inertia = false });
        var viewport = Fill(scroll, "Viewport");
        var content = Box(viewport, "Content", 0, 0, 2000, 120);
        sv.Viewport = viewport;
        sv.Content = content;
        host.RunFrame(0);
        host.Drag(new Vector2(600, 60), new Vector2(100, 60), frames: 5);
        Assert.Equal(-500, content.AnchoredPosition.X);
        Assert.Equal(-500, content.Rect.X);
        // Two more drags of 690 px would lead to -1880. The content is 2000 px wide in a 720 px
        // viewport, so it stops at 720 - 2000 = -1280.
        host.Drag(new Vector2(700, 60), new Vector2(10, 60), frames: 5);
        host.Drag(new Vector2(700, 60), new Vector2(10, 60), frames: 5);
        Assert.Equal(-1280, content.AnchoredPosition.X);
    }
}
