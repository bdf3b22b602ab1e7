/*
 * Covers the desktop's input and timing between frames, without opening a window. PointerEdges
 * takes button changes and polled positions and hands them to an AppHost, whose next RunFrame
 * turns them into clicks and scrolling; Flush must come before that frame to pass on a pending
 * move. FramePacer runs on a clock held in a field, which moves when a test or the simulated sleep
 * advances it. ElfSymbols is checked against the raylib library that lies beside the tests.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Ronda.Desktop.Window;
using Ronda.Platform.Hosting;
using Ronda.Platform.Ui;

namespace Ronda.EndToEnd.Tests.Gui;

/// <summary>The desktop's input between frames: the polls' pointer edges reach the tree in order.</summary>
public class PointerEdgesTests
{
    private static AppHost Host() => new(new FixedTextMeasurer(), new MemoryClipboard());

    /// <summary>A list 720 × 600 at canvas height <paramref name="y"/> whose content is 5000 high.</summary>
    private static (ScrollView List, UiNode Content) ScrollList(AppHost host, float y)
    {
        var scroll = Box(host.Tree.Root, "scroll", 0, y, 720, 600);
        // Without inertia the list stops where the drag ends, so its offset can be compared with
        // an exact number.
        var list = scroll.AddComponent(new ScrollView { Inertia = false });
        var viewport = scroll.AddChild("Viewport");
        viewport.Stretch();
        var content = viewport.AddChild("Content");
        // The anchors span the viewport's full width at its top edge, so the zero in Size adds no
        // width and the content hangs 5000 down from the top.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = content.Pivot = new Vector2(1, 1);
        content.Size = new Vector2(0, 5000);
        list.Viewport = viewport;
        list.Content = content;
        return (list, content);
    }

    private static UiNode Box(UiNode parent, string name, float x, float y, float w, float h)
    {
        var n = parent.AddChild(name);
        // Anchoring to the parent's top left corner, with y negated below, lets callers give
        // positions measured downwards: y = 100 becomes -100.
        n.AnchorMin = n.AnchorMax = n.Pivot = new Vector2(0, 1);
        n.AnchoredPosition = new Vector2(x, -y);
        n.Size = new Vector2(w, h);
        return n;
    }

    [Fact]
    public void A_press_and_release_seen_by_two_polls_of_one_frame_click_once()
    {
        var host = Host();
        int clicks = 0;
        var node = Box(host.Tree.Root, "b", 100, 100, 300, 90);
        node.AddComponent<Panel>();
        node.AddComponent<Button>().OnClick.Set(() => clicks++);
        // A first frame lays out the tree, so the press has a placed button to hit.
        host.RunFrame(0);

        var edges = new PointerEdges();
        var at = new Vector2(250, 145);
        // Press and release both fall between two frames. Both edges must be queued in order,
        // since comparing the button state at frame ends would show no change.
        edges.Poll(host, at, 0);
        edges.Button(host, true, at);
        edges.Poll(host, at, 0);
        edges.Button(host, false, at);
        edges.Poll(host, at, 0);
        edges.Flush(host);
        host.RunFrame(1 / 60f);
        Assert.Equal(1, clicks);

        host.Pump(3); // nothing is replayed
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_whole_drag_between_two_frames_scrolls_to_where_the_button_came_up_and_clicks_nothing()
    {
        var host = Host();
        var (list, content) = ScrollList(host, 0);
        content.AddComponent<Panel>();
        int clicks = 0;
        content.AddComponent<Button>().OnClick.Set(() => clicks++);
        host.RunFrame(0);

        var edges = new PointerEdges();
        // The press is at y 500 and the release at 200, further than the last poll at 330. The
        // offset of 300 is therefore reached only if the release position counts as part of the
        // drag.
        edges.Button(host, true, new Vector2(360, 500));
        edges.Poll(host, new Vector2(360, 420), 0);
        edges.Poll(host, new Vector2(360, 330), 0);
        edges.Button(host, false, new Vector2(360, 200));
        edges.Flush(host);
        host.RunFrame(1 / 60f);

        Assert.Equal(0, clicks);
        Assert.Equal(300, list.Offset, 1);
    }

    [Fact]
    public void The_wheel_over_a_margin_scrolls_the_list_beside_it()
    {
        var host = Host();
        var (list, _) = ScrollList(host, 200);
        var transform = Ronda.Desktop.Rendering.CanvasTransform.ForWindow(1400, 1100);
        host.SetCanvasSize(transform.CanvasSize);
        host.RunFrame(0);

        var edges = new PointerEdges();
        // The first two points lie in the left and right margins at the list's height and must
        // scroll it; the third lies above the list and must not.
        foreach (var (window, scrolls) in new[] { (new Vector2(60, 500), true), (new Vector2(1380, 500), true), (new Vector2(60, 100), false) })
        {
            float before = list.Offset;
            edges.Poll(host, transform.ToCanvas(window), -1, transform.WheelTarget(window));
            host.RunFrame(1 / 60f);
            // The comparison binds tighter than ==, so this reads as (Offset > before) == scrolls.
            Assert.True(list.Offset > before == scrolls, $"the wheel at {window} (list at canvas y 200..800)");
        }
    }

    [Fact]
    public void Moves_without_buttons_are_folded_into_one_per_frame_at_the_last_position()
    {
        var host = Host();
        var edges = new PointerEdges();
        // The x positions run from 10 to 25. Nothing is queued until Flush, which adds a single
        // move at 25, and a second Flush has nothing left to add.
        for (int i = 0; i < 16; i++) edges.Poll(host, new Vector2(10 + i, 20), 0);
        Assert.Equal(0, host.PendingInput);
        edges.Flush(host);
        edges.Flush(host);
        Assert.Equal(1, host.PendingInput);
        Assert.Equal(new Vector2(25, 20), edges.Position);
    }
}

/// <summary>Frame pacing on a manual clock: the sleeps are simulated, each one a little longer than asked.</summary>
public class FramePacerTests
{
    private double _now;
    private int _polls;

    /// <summary>
    /// The simulated sleep ignores the time asked for and advances the clock by 1.08 ms.
    /// </summary>
    private FramePacer Pacer(double hz = 60) => new(hz, () => _now, _ => _now += 0.00108);

    [Fact]
    public void Frames_keep_the_refresh_cadence_although_every_sleep_overshoots()
    {
        var pacer = Pacer();
        double firstStart = 0;
        for (int frame = 0; frame < 120; frame++)
        {
            pacer.BeginFrame();
            if (frame == 0) firstStart = _now;
            _now += 0.004; // the frame's own work
            pacer.WaitForNextFrame(() => _polls++);
        }
        // 120 frames at 60 Hz are two seconds, give or take one sleep, not two seconds plus 120 overshoots.
        Assert.InRange(_now - firstStart, 2.0, 2.0 + 0.0015);
        // A frame of 16.67 ms less 4 ms of work leaves 12.67 ms, or about 11.7 sleeps of 1.08 ms.
        Assert.InRange(_polls / 120.0, 11, 12.5); // the free ~12.7 ms of each frame is polled about every millisecond
    }

    [Fact]
    public void After_a_stall_the_cadence_restarts_instead_of_racing_through_missed_frames()
    {
        var pacer = Pacer();
        pacer.BeginFrame();
        pacer.WaitForNextFrame(() => { });
        pacer.BeginFrame();
        _now += 0.5; // a stall of thirty frames
        // The deadline has already passed, so the wait returns without sleeping or polling.
        pacer.WaitForNextFrame(() => _polls++);
        Assert.Equal(0, _polls);

        double stalledStart = _now;
        // BeginFrame returns the time since the previous BeginFrame, here the whole stall.
        Assert.Equal(0.5, pacer.BeginFrame(), 6);
        pacer.WaitForNextFrame(() => _polls++);
        // The frame after the stall takes a full period again; keeping the old schedule would run
        // about thirty frames back to back.
        Assert.InRange(_now - stalledStart, pacer.Period, pacer.Period + 0.0015);
        Assert.True(_polls > 10);
    }

    [Fact]
    public void A_wait_that_sleeps_until_input_or_the_deadline_polls_once_per_idle_frame_and_at_each_input()
    {
        var inputAt = new Queue<double>([0.105, 0.107]);
        // This sleep ends at the next queued input or after the time asked for, whichever comes
        // first, like a wait that input can wake.
        var pacer = new FramePacer(60, () => _now, left =>
        {
            double until = _now + left;
            _now = inputAt.Count > 0 && inputAt.Peek() < until ? inputAt.Dequeue() : until;
        });
        for (int frame = 0; frame < 12; frame++)
        {
            pacer.BeginFrame();
            pacer.WaitForNextFrame(() => _polls++);
        }
        // Twelve frames give one poll each at their deadline. Both inputs fall in the frame from
        // 0.1 to 0.1167 s and add two more, while the total stays at 12 / 60 = 0.2 s.
        Assert.Equal(12 + 2, _polls);
        Assert.Equal(0.2, _now, 9);
    }

    [Fact]
    public void Without_a_change_frames_thin_out_while_input_is_still_polled_and_the_first_input_brings_a_frame_at_once()
    {
        var pacer = Pacer();
        const double inputAt = 3.0;
        bool inputWaits = false, inputCame = false;
        var starts = new List<double>();
        while (_now < 3.5)
        {
            pacer.BeginFrame();
            starts.Add(_now);
            if (starts.Count == 1 || inputWaits) pacer.Drawn(); // the first frame and the one that takes the input draw
            // Cleared before the wait, because the wait's second callback reads it and a flag left
            // set would end every later wait early.
            inputWaits = false;
            pacer.WaitForNextFrame(() =>
            {
                _polls++;
                // inputCame latches, so the input is reported by one poll only, the first at or
                // after 3.0 s.
                if (_now >= inputAt && !inputCame) inputWaits = inputCame = true;
            }, () => inputWaits);
        }
        int Frames(double from, double to) => starts.Count(t => t >= from && t < to);
        double period = pacer.Period;

        // About 120 frames at 60 Hz: the full rate holds for IdleAfterSeconds after the first
        // frame's Drawn call.
        Assert.InRange(Frames(0, FramePacer.IdleAfterSeconds), 119, 121);
        // When idle, one frame starts every IdleStride periods, so 0.8 s holds 48 / IdleStride of
        // them, give or take one.
        Assert.InRange(Frames(2.1, 2.9), 0.8 / (FramePacer.IdleStride * period) - 1, 0.8 / (FramePacer.IdleStride * period) + 1);
        Assert.InRange(starts.First(t => t >= inputAt) - inputAt, 0, period + 0.0015);
        // The frame that took the input called Drawn, which restores the full rate: 0.4 s holds
        // about 24 frames.
        Assert.InRange(Frames(3.1, 3.5), 0.4 / period - 1, 0.4 / period + 1); // busy again after the change
        Assert.True(_polls > 3.5 / 0.00108 * 0.9, $"{_polls} polls: input is polled about every millisecond throughout");
    }

    /// <summary>
    /// Zero and negative rates fall back to 60 Hz, while positive ones are used as they are, for
    /// example 144 gives a period of 1 / 144 s.
    /// </summary>
    [Theory]
    [InlineData(0, 1 / 60.0)]
    [InlineData(-5, 1 / 60.0)]
    [InlineData(144, 1 / 144.0)]
    [InlineData(75, 1 / 75.0)]
    public void A_monitor_that_gives_no_usable_rate_counts_as_sixty_hertz(double hz, double period)
    {
        Assert.Equal(period, Pacer(hz).Period, 9);
    }
}

/// <summary>The symbol table reader that finds the button callback setter inside raylib's native library.</summary>
public class ElfSymbolsTests
{
    /// <summary>
    /// The Linux x64 build is named whatever system runs the tests, since ElfSymbols reads it as a
    /// file.
    /// </summary>
    private static readonly string Library = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");

    [Fact]
    public void Finds_the_libraries_own_functions_and_nothing_in_a_file_of_another_kind()
    {
        string[] names = ["InitWindow", "CloseWindow", "glfwSetMouseButtonCallback", "glfwGetCurrentContext", "noSuchFunction"];
        var found = ElfSymbols.Functions(Library, names);
        // The unknown name is left out of the result and is not an error. Ordinal order puts
        // capitals before lower case, hence CloseWindow first.
        Assert.Equal(["CloseWindow", "InitWindow", "glfwGetCurrentContext", "glfwSetMouseButtonCallback"], found.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(4, found.Values.Distinct().Count());

        // A .NET assembly is not an ELF file, and must give an empty result, not an exception.
        var other = Path.Combine(AppContext.BaseDirectory, "Ronda.Desktop.dll");
        Assert.Empty(ElfSymbols.Functions(other, names));
    }

    [SkippableFact]
    public void The_offsets_match_the_loaded_library()
    {
        Skip.IfNot(OperatingSystem.IsLinux() && RuntimeInformation.ProcessArchitecture == Architecture.X64, "the Linux x64 library only loads there");
        var found = ElfSymbols.Functions(Library, ["InitWindow", "CloseWindow"]);
        var library = NativeLibrary.Load(Library);
        // An export's address less its offset in the file's symbol table is the library's load
        // address. That address can differ between runs, so two functions are compared: correct
        // offsets must lead to the same base.
        long initBase = NativeLibrary.GetExport(library, "InitWindow") - (long)found["InitWindow"];
        long closeBase = NativeLibrary.GetExport(library, "CloseWindow") - (long)found["CloseWindow"];
        Assert.Equal(initBase, closeBase);
    }
}
