using Raylib_cs;
using Ronda.Desktop.Window;
using Ronda.Platform.Storage;
using Ronda.Platform.Ui;

namespace Ronda.EndToEnd.Tests.Gui;

/// <summary>The interface zoom's steps and shortcuts, and what the window remembers between runs.</summary>
public sealed class WindowHabitsTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("ronda-window-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Zoom_steps_from_80_to_200_percent_and_stops_at_what_the_screen_can_show()
    {
        var zoom = new InterfaceZoom();
        var seen = new List<float>();
        while (zoom.Apply(ZoomCommand.In)) seen.Add(zoom.Value);
        Assert.Equal([1.1f, 1.25f, 1.5f, 1.75f, 2f], seen);
        Assert.False(zoom.Apply(ZoomCommand.In));
        Assert.True(zoom.Apply(ZoomCommand.Reset));
        Assert.Equal(1f, zoom.Value);
        Assert.True(zoom.Apply(ZoomCommand.Out) && zoom.Apply(ZoomCommand.Out));
        Assert.False(zoom.Apply(ZoomCommand.Out));
        Assert.Equal(0.8f, zoom.Value);

        // Where 130 % is the most the monitor holds, pressing on past 125 % piles up no unseen steps.
        zoom = new InterfaceZoom(1.25f);
        Assert.False(zoom.Apply(ZoomCommand.In, largest: 1.3f));
        Assert.True(zoom.Apply(ZoomCommand.Out, largest: 1.3f));
        Assert.Equal(1.1f, zoom.Value);

        // A remembered 200 % in a window that shows 125 %: one step out is a step from what is seen.
        zoom = new InterfaceZoom(2f);
        Assert.True(zoom.Apply(ZoomCommand.Out, largest: 1.3f));
        Assert.Equal(1.1f, zoom.Value);
    }

    [Theory]
    [InlineData(1.3f, 1.25f)]
    [InlineData(0.8f, 0.8f)]
    [InlineData(float.NaN, 1f)]
    [InlineData(-2f, 1f)]
    [InlineData(40f, 1f)]
    public void A_remembered_zoom_comes_back_as_the_nearest_step_or_100_percent(float saved, float restored) =>
        Assert.Equal(restored, new InterfaceZoom(saved).Value);

    [Theory]
    [InlineData(KeyboardKey.Equal, "=", ZoomCommand.In)] // US layout: "+" is Shift on the "=" key
    [InlineData(KeyboardKey.Minus, "-", ZoomCommand.Out)]
    [InlineData(KeyboardKey.Zero, "0", ZoomCommand.Reset)]
    [InlineData(KeyboardKey.RightBracket, "+", ZoomCommand.In)] // Spanish and Portuguese layouts
    [InlineData(KeyboardKey.Slash, "-", ZoomCommand.Out)]
    [InlineData(KeyboardKey.Equal, "¡", ZoomCommand.None)] // what sits at the US "=" there
    [InlineData(KeyboardKey.KpAdd, "+", ZoomCommand.In)]
    [InlineData(KeyboardKey.KpSubtract, null, ZoomCommand.Out)]
    [InlineData(KeyboardKey.Kp0, null, ZoomCommand.Reset)]
    [InlineData(KeyboardKey.Equal, null, ZoomCommand.In)] // the layout unknown: the US places
    [InlineData(KeyboardKey.F, "f", ZoomCommand.None)]
    public void Control_with_plus_minus_and_zero_of_the_layout_in_use_zoom(KeyboardKey key, string? typed, ZoomCommand command) =>
        Assert.Equal(command, InterfaceZoom.ForKey(key, typed));

    [Theory]
    [InlineData(0, false, KeyModifiers.None)]
    [InlineData(1 | 2, false, KeyModifiers.Shift | KeyModifiers.Control)]
    [InlineData(4, false, KeyModifiers.Alt)]
    [InlineData(8, false, KeyModifiers.None)] // the Windows or Super key is no shortcut modifier
    [InlineData(8, true, KeyModifiers.Control)] // on macOS Command is
    public void Each_key_press_keeps_the_modifiers_held_at_that_moment(int glfwMods, bool macOS, KeyModifiers mods) =>
        Assert.Equal(mods, GlfwKeyHook.ModifiersOf(glfwMods, macOS));

    [Fact]
    public void The_wheel_zooms_a_step_per_notch_and_a_touchpads_fractions_add_up()
    {
        var wheel = new ZoomWheel();
        Assert.Equal(ZoomCommand.In, wheel.Roll(1));
        Assert.Equal(ZoomCommand.Out, wheel.Roll(-3)); // one step per event, however far it rolled
        Assert.Equal(ZoomCommand.None, wheel.Roll(0.4f));
        Assert.Equal(ZoomCommand.None, wheel.Roll(0.4f));
        Assert.Equal(ZoomCommand.In, wheel.Roll(0.4f));
    }

    [Fact]
    public void The_state_file_is_private_and_a_damaged_one_opens_the_window_as_new()
    {
        var folder = new DataFolder(_folder);
        var state = new WindowState(-1800, 40, 1300, 1000, 1.5f, Maximized: true);
        Assert.True(state.Save(folder));
        Assert.Equal(state, WindowState.Load(folder));
        var path = Path.Combine(_folder, WindowState.FileName);
        if (!OperatingSystem.IsWindows()) Assert.Equal(DataFolder.PrivateFileMode, File.GetUnixFileMode(path));

        foreach (var damaged in new[] { "", "{\"x\":1,", "[]", "{\"x\":\"a\",\"y\":0,\"width\":1,\"height\":1,\"zoom\":1}",
                     "{\"x\":0,\"y\":0,\"width\":0,\"height\":900,\"zoom\":1}", "{\"y\":0,\"width\":500,\"height\":900,\"zoom\":1}" })
        {
            File.WriteAllText(path, damaged);
            Assert.Null(WindowState.Load(folder));
        }
        File.WriteAllText(path, "{\"x\":0,\"y\":0,\"width\":500,\"height\":900,\"zoom\":9e9}");
        Assert.Equal(1f, WindowState.Load(folder)!.Zoom);
    }

    private static readonly ScreenRect Left = new(-1920, 0, 1920, 1080), Main = new(0, 0, 2560, 1440);

    [Theory]
    [InlineData(-1800, 40, 1300, 1000, -1800, 40, 1300, 1000)] // on the left monitor, as it was
    [InlineData(-1800, 40, 1300, 1400, -1800, 40, 1300, 1080)] // taller than that monitor: cut to it
    [InlineData(200, -300, 700, 1200, 930, 120, 700, 1200)] // top edge above every monitor: centred on the main one
    [InlineData(5000, 100, 700, 1200, 930, 120, 700, 1200)] // on a monitor that is gone
    [InlineData(100, 100, 100, 100, 100, 100, 270, 480)] // below the smallest window
    public void A_remembered_place_is_kept_where_a_monitor_still_shows_its_top_edge(int x, int y, int w, int h, int rx, int ry, int rw, int rh) =>
        Assert.Equal(new ScreenRect(rx, ry, rw, rh), WindowPlacement.Restore(new WindowState(x, y, w, h, 1), [Left, Main], Main));

    [Fact]
    public void A_new_window_is_the_phone_at_the_natural_scale_and_a_zoom_widens_it_within_its_monitor()
    {
        var fullHd = new ScreenRect(0, 0, 1920, 1080);
        Assert.Equal(0.759375f, WindowPlacement.NaturalScale(fullHd), 5);
        Assert.Equal(new ScreenRect(687, 54, 546, 972), WindowPlacement.Default(fullHd));
        Assert.Equal(1f, WindowPlacement.NaturalScale(Main)); // never enlarged
        Assert.Equal(new ScreenRect(920, 80, 720, 1280), WindowPlacement.Default(Main));

        var window = new ScreenRect(1300, 54, 546, 972);
        Assert.Equal(window with { X = 1220, Width = 700 }, WindowPlacement.Widen(window, 700, fullHd)); // grows about its centre
        Assert.Equal(window with { X = 1920 - 1000, Width = 1000 }, WindowPlacement.Widen(window, 1000, fullHd)); // kept on the monitor
        Assert.Equal(new ScreenRect(0, 54, 1920, 972), WindowPlacement.Widen(window, 4000, fullHd));
        Assert.Equal(window, WindowPlacement.Widen(window, 500, fullHd)); // never narrowed
    }
}
