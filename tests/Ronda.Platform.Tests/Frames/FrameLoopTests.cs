/*
 * Drives a host by hand, one frame at a time, to pin down when work runs: awaits, delayed calls,
 * component starts and ticks, and dropped files. A test queues something through a button handler,
 * the scheduler or the host, then calls RunFrame or Pump and checks what has happened by then.
 * Time moves only by the step passed to each frame, so results don't depend on the machine's
 * speed, except where a test brings in a real thread.
 */
using Ronda.Platform.Frames;
using Ronda.Platform.Hosting;
using Ronda.Platform.Ui;
using static Ronda.Platform.Tests.Ui.UiFixture;

namespace Ronda.Platform.Tests.Frames;

public class FrameLoopTests
{
    private sealed class Recorder : Behaviour
    {
        /// <summary>
        /// Static, so every Recorder in the tree writes to one list and the order between
        /// components can be compared. It outlives a single test, so a test must clear it before
        /// use.
        /// </summary>
        public static readonly List<string> Log = [];
        public string Id = "";
        public Action? OnStart;
        protected internal override void Start()
        {
            Log.Add("start " + Id);
            OnStart?.Invoke();
        }
        protected internal override void FrameTick(float dt) => Log.Add("tick " + Id);
    }

    [Fact]
    public void A_continuation_never_runs_inside_the_call_that_started_it_only_in_a_later_frame()
    {
        var host = Host();
        var log = new List<string>();
        async Task Work()
        {
            log.Add("before");
            await Task.Yield();
            log.Add($"after in frame {host.FrameCount}");
        }
        // Holds the handler's task so the test can see it finish. It is assigned only once Work
        // reaches its first await and returns, which is why "before" is logged ahead of "handler
        // returned".
        Task? task = null;
        Button(host.Tree.Root, "b", 0, 0, 100, 100, () => { task = Work(); log.Add("handler returned"); });

        host.Tap("b"); // frame 1
        Assert.Equal(["before", "handler returned"], log);
        // Task.Yield posted the rest of Work to the frame context during frame 1, so this call,
        // frame 2, is the first that can run it.
        host.RunFrame(1 / 60f);
        Assert.Equal(["before", "handler returned", "after in frame 2"], log);
        Assert.True(task!.IsCompleted);
    }

    [Fact]
    public void A_chain_of_awaits_advances_one_step_per_frame()
    {
        var host = Host();
        int steps = 0;
        async Task Work()
        {
            for (int i = 0; i < 3; i++)
            {
                await Task.Yield();
                steps++;
            }
        }
        Button(host.Tree.Root, "b", 0, 0, 100, 100, () => _ = Work());
        host.Tap("b");
        var seen = new List<int>();
        // Runs one frame more than the loop has awaits: the counts go 1, 2, 3, and the fourth
        // frame must add nothing. A step of 0 shows that continuations need a new frame, not
        // elapsed time.
        for (int i = 0; i < 4; i++)
        {
            host.RunFrame(0);
            seen.Add(steps);
        }
        Assert.Equal([1, 2, 3, 3], seen);
    }

    [Fact]
    public void Delayed_calls_fire_in_order_on_the_frame_clock()
    {
        var host = Host();
        var fired = new List<(string Name, double At)>();
        // The delays are deliberately out of order, and two are equal, so the expected list proves
        // sorting by due time with ties kept in the order they were asked for.
        foreach (var (name, delay) in new[] { ("1s", 1.0), ("0.05s", 0.05), ("0.5s", 0.5), ("0.05s-second", 0.05), ("0.2s", 0.2) })
            host.Scheduler.Invoke(() => fired.Add((name, host.Time)), delay);

        // Two steps of 0.02 bring the clock to 0.04 s, just short of the earliest delay of 0.05 s.
        host.Pump(2, 0.02f);
        Assert.Empty(fired);
        host.RunFrame(0.02f); // 0.06 s
        Assert.Equal(["0.05s", "0.05s-second"], fired.Select(f => f.Name));
        host.Pump(100, 0.02f);
        Assert.Equal(["0.05s", "0.05s-second", "0.2s", "0.5s", "1s"], fired.Select(f => f.Name));
        // The text before the first 's' is the delay in seconds, so "0.05s-second" gives 0.05. The
        // 1e-9 absorbs rounding in the summed clock.
        Assert.All(fired, f => Assert.True(f.At >= double.Parse(f.Name.Split('s')[0], System.Globalization.CultureInfo.InvariantCulture) - 1e-9));
        // A call fires on the first frame at or past its due time, so with 0.02 s steps the last
        // one is at most one step late.
        Assert.InRange(fired[^1].At, 1.0 - 1e-9, 1.02 + 1e-9);
    }

    [Fact]
    public void A_delayed_call_asked_for_during_a_frame_runs_in_a_later_frame()
    {
        var host = Host();
        // No frame has the number -1, so it stands for "not run yet".
        long ranIn = -1;
        Button(host.Tree.Root, "b", 0, 0, 100, 100, () => host.Scheduler.Invoke(() => ranIn = host.FrameCount, 0));
        host.Tap("b");
        Assert.Equal(-1, ranIn);
        host.RunFrame(0);
        Assert.Equal(host.FrameCount, ranIn);
    }

    [Fact]
    public void Controllers_start_in_pre_order_before_any_tick_and_only_while_active()
    {
        Recorder.Log.Clear();
        var host = Host();
        var parent = host.Tree.Root.AddChild("App");
        var child = parent.AddChild("Feature");
        var hidden = parent.AddChild("Hidden");
        hidden.SetActive(false);
        // The child's component is added before the parent's, so the expected order can only come
        // from the position in the tree, not from the order of adding.
        child.AddComponent(new Recorder { Id = "child" });
        // The parent's Start adds a new node while starts are under way. That component must still
        // start and tick in the same frame, after the ones already there.
        parent.AddComponent(new Recorder { Id = "parent", OnStart = () => parent.AddChild("Late").AddComponent(new Recorder { Id = "late" }) });
        hidden.AddComponent(new Recorder { Id = "hidden" });

        host.RunFrame(0);
        Assert.Equal(["start parent", "start child", "start late", "tick parent", "tick child", "tick late"], Recorder.Log);
        Recorder.Log.Clear();
        // Hidden sits between Feature and Late, so once active it starts before any tick and then
        // takes its tree position in the ticks.
        hidden.SetActive(true);
        host.RunFrame(0);
        Assert.Equal(["start hidden", "tick parent", "tick child", "tick hidden", "tick late"], Recorder.Log);
    }

    [Fact]
    public async Task PumpUntil_waits_for_work_from_another_thread_without_spending_the_frame_budget()
    {
        var host = Host();
        string? result = null;
        async Task Load()
        {
            // The inner delay stays on the thread pool, but this outer await resumes on the frame
            // context, so result is set only while a frame runs.
            result = await Task.Run(async () =>
            {
                await Task.Delay(300).ConfigureAwait(false);
                return "listo";
            });
        }
        Button(host.Tree.Root, "b", 0, 0, 100, 100, () => _ = Load());
        host.Tap("b");
        long before = host.FrameCount;
        var waited = System.Diagnostics.Stopwatch.StartNew();
        // The work takes at least 300 ms, so a budget of five frames is enough only if frames
        // spent waiting for it aren't counted.
        Assert.True(host.PumpUntil(() => result != null, maxFrames: 5));
        Assert.Equal("listo", result);
        // Idle frames wait for the work instead of spinning: a few per 20 ms however long the thread pool takes.
        long frames = host.FrameCount - before;
        // The bound grows with the time really taken: 300 ms allows fewer than 50 frames, while a
        // busy loop would run far more.
        Assert.True(frames < 20 + waited.Elapsed.TotalMilliseconds / 10, $"{frames} frames in {waited.Elapsed.TotalMilliseconds:F0} ms");
        await Task.CompletedTask;
    }

    [Fact]
    public void PumpUntil_gives_up_after_the_frame_budget_when_work_keeps_coming()
    {
        var host = Host();
        // Each call schedules the next, so there is always work pending and the frames do count
        // against the budget.
        void Again() => host.Scheduler.Invoke(Again, 0.01);
        host.Scheduler.Invoke(Again, 0.01);
        Assert.False(host.PumpUntil(() => false, maxFrames: 30));
        Assert.InRange(host.FrameCount, 30, 31);
    }

    [Fact]
    public void Execute_runs_code_on_the_frame_context_so_its_awaits_resume_in_later_frames()
    {
        var host = Host();
        var log = new List<string>();
        async Task Work()
        {
            await Task.Yield();
            log.Add($"resumed in frame {host.FrameCount}");
        }
        // Uses up frame 1, so that Execute is called between frames and the continuation has to
        // land in frame 2.
        host.RunFrame(0);
        host.Execute(() => { _ = Work(); });
        Assert.Empty(log);
        host.RunFrame(0);
        Assert.Equal(["resumed in frame 2"], log);
    }

    [Fact]
    public void Dropped_files_reach_the_handler_during_the_next_frame()
    {
        var host = Host();
        IReadOnlyList<string>? got = null;
        host.FilesDropped += paths => got = paths;
        // Only queues the paths; the event is raised on the frame that follows.
        host.DropFiles(["/tmp/foto.png"]);
        Assert.Null(got);
        host.RunFrame(0);
        Assert.Equal(["/tmp/foto.png"], got);
    }
}
