using System.Diagnostics;
using System.Numerics;
using Ronda.Platform.Frames;
using Ronda.Platform.Ui;

namespace Ronda.Platform.Hosting;

/// <summary>
/// The headless app core: the tree, the frame loop and the input queue. The desktop window feeds it
/// raw input and draws its <see cref="DrawList"/>; tests drive the very same object frame by frame.
/// </summary>
/// <remarks>
/// One frame (<see cref="RunFrame"/>): queued input is dispatched (UI events run), controllers start
/// and tick, continuations and due delayed calls run, dirty layout is recomputed, the draw list is
/// rebuilt. The frame's <see cref="SynchronizationContext"/> is current throughout, so an async method
/// started in a handler resumes in a later frame.
/// </remarks>
public sealed partial class AppHost
{
    private readonly Queue<InputEvent> _input = new();
    private readonly List<Behaviour> _toStart = [];
    private readonly List<UiComponent> _ticking = [];

    public AppHost(ITextMeasurer measurer, IClipboard clipboard)
    {
        Tree = new UiTree(measurer) { Clipboard = clipboard };
    }

    public UiTree Tree { get; }
    public FrameScheduler Scheduler { get; } = new();

    /// <summary>What the last frame draws, built at the end of <see cref="RunFrame"/>.</summary>
    public DrawList DrawList { get; } = new();

    public long FrameCount { get; private set; }

    /// <summary>Frame time in seconds: the sum of the frames' elapsed times.</summary>
    public double Time => Scheduler.Now;

    /// <summary>True during the frame after the back key (Escape) was queued; controllers read it in FrameTick.</summary>
    public bool BackPressedThisFrame { get; private set; }

    /// <summary>Files dropped onto the window, raised during input dispatch.</summary>
    public event Action<IReadOnlyList<string>>? FilesDropped;

    /// <summary>Real-time limit of <see cref="PumpUntil"/> (it never sleeps a fixed time, but it does give up).</summary>
    public TimeSpan PumpTimeout { get; set; } = TimeSpan.FromSeconds(10);

    public void SetCanvasSize(Vector2 size) => Tree.SetCanvasSize(size);

    // ---- raw input, in canvas pixels; dispatched at the start of the next frame ----

    public void PointerDown(Vector2 at) => _input.Enqueue(new InputEvent(InputKind.PointerDown, at));
    public void PointerMove(Vector2 at) => _input.Enqueue(new InputEvent(InputKind.PointerMove, at));
    public void PointerUp(Vector2 at) => _input.Enqueue(new InputEvent(InputKind.PointerUp, at));

    /// <summary>Mouse wheel: positive notches roll away from the user and scroll towards the top.</summary>
    public void Wheel(float notches, Vector2 at) => _input.Enqueue(new InputEvent(InputKind.Wheel, at, notches));

    public void TypeText(string text) => _input.Enqueue(new InputEvent(InputKind.Text, Text: text));
    public void Key(UiKey key, KeyModifiers modifiers = KeyModifiers.None) => _input.Enqueue(new InputEvent(InputKind.Key, Key: key, Modifiers: modifiers));
    public void DropFiles(IReadOnlyList<string> paths) => _input.Enqueue(new InputEvent(InputKind.Files, Files: paths));

    public int PendingInput => _input.Count;

    // ---- the frame ----

    public void RunFrame(float deltaSeconds)
    {
        if (deltaSeconds < 0 || float.IsNaN(deltaSeconds)) deltaSeconds = 0;
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Scheduler.Context);
        try
        {
            FrameCount++;
            Scheduler.BeginFrame(deltaSeconds);
            DispatchInput();
            Tick(deltaSeconds);
            Scheduler.RunDue();
            Tree.UpdateLayout();
            Tree.BuildDrawList(DrawList);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    private void DispatchInput()
    {
        BackPressedThisFrame = false;
        int count = _input.Count; // input queued by handlers waits for the next frame
        for (int i = 0; i < count; i++)
        {
            var e = _input.Dequeue();
            switch (e.Kind)
            {
                case InputKind.PointerDown: Tree.PointerDown(e.At); break;
                case InputKind.PointerMove: Tree.PointerMove(e.At); break;
                case InputKind.PointerUp: Tree.PointerUp(e.At); break;
                case InputKind.Wheel: Tree.Wheel(e.Amount, e.At); break;
                case InputKind.Text: Tree.TypeText(e.Text ?? ""); break;
                case InputKind.Key:
                    if (!Tree.Key(e.Key, e.Modifiers) && e.Key == UiKey.Back) BackPressedThisFrame = true;
                    break;
                case InputKind.Files:
                    if (e.Files is { Count: > 0 }) FilesDropped?.Invoke(e.Files);
                    break;
            }
        }
        Tree.DropStaleState();
    }

    /// <summary>Starts new controllers (pre-order), then ticks controllers and controls that have per-frame work.</summary>
    private void Tick(float dt)
    {
        // Controllers created by a Start also start this frame, before anything ticks.
        for (int round = 0; round < 16; round++)
        {
            _toStart.Clear();
            CollectUnstarted(Tree.Root);
            if (_toStart.Count == 0) break;
            foreach (var b in _toStart)
            {
                if (b.Started || !b.Enabled || !IsLive(b.Node)) continue;
                b.Started = true;
                b.Start();
            }
        }
        _ticking.Clear();
        CollectTicking(Tree.Root);
        foreach (var c in _ticking)
        {
            if (!c.Enabled || !IsLive(c.Node)) continue;
            if (c is Behaviour b)
            {
                if (!b.Started) continue;
                b.FrameTick(dt);
            }
            c.OnUpdate(dt);
        }
        _ticking.Clear();
    }

    private bool IsLive(UiNode n) => !n.IsDestroyed && n.Tree == Tree && n.ActiveInHierarchy;

    private void CollectUnstarted(UiNode n)
    {
        if (!n.ActiveField || n.Tickables == 0) return;
        foreach (var c in n.ComponentList)
            if (c is Behaviour { Started: false, Enabled: true } b) _toStart.Add(b);
        foreach (var child in n.ChildList) CollectUnstarted(child);
    }

    private void CollectTicking(UiNode n)
    {
        if (!n.ActiveField || n.Tickables == 0) return;
        foreach (var c in n.ComponentList)
            if (UiComponent.IsTickable(c)) _ticking.Add(c);
        foreach (var child in n.ChildList) CollectTicking(child);
    }

    /// <summary>
    /// Runs code as a UI event handler runs: with the frame context current, so the async work it
    /// starts resumes in later frames (use it to call a controller from a test or a tool).
    /// </summary>
    public void Execute(Action action)
    {
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Scheduler.Context);
        try
        {
            action();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    public T Execute<T>(Func<T> func)
    {
        T result = default!;
        Execute(() => { result = func(); });
        return result;
    }

    // ---- pumping ----

    public void Pump(int frames, float dt = 1 / 60f)
    {
        for (int i = 0; i < frames; i++) RunFrame(dt);
    }

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds; false after <paramref name="maxFrames"/>
    /// frames that had work to do, or after <see cref="PumpTimeout"/> of real time. When nothing is
    /// pending (no continuation, no delayed call, no input) it waits for work posted from another
    /// thread (real I/O) instead of spinning frames, so such waits do not use up the frame budget.
    /// </summary>
    public bool PumpUntil(Func<bool> condition, int maxFrames = 600, float dt = 1 / 60f)
    {
        if (condition()) return true;
        var clock = Stopwatch.StartNew();
        int busy = 0;
        while (true)
        {
            RunFrame(dt);
            if (condition()) return true;
            if (clock.Elapsed > PumpTimeout) return false;
            if (Scheduler.PendingContinuations > 0 || _input.Count > 0)
            {
                if (++busy >= maxFrames) return false;
                continue;
            }
            if (Scheduler.PendingDelayedCalls > 0)
            {
                // Timers advance with frames; still give outside work a moment to arrive.
                Scheduler.WaitForWork(TimeSpan.FromMilliseconds(2));
                if (++busy >= maxFrames) return false;
                continue;
            }
            // Idle: only work from outside (I/O) or per-frame polling can change anything now.
            Scheduler.WaitForWork(TimeSpan.FromMilliseconds(20));
        }
    }

    private enum InputKind { PointerDown, PointerMove, PointerUp, Wheel, Text, Key, Files }

    private readonly record struct InputEvent(
        InputKind Kind,
        Vector2 At = default,
        float Amount = 0,
        string? Text = null,
        UiKey Key = UiKey.Back,
        KeyModifiers Modifiers = KeyModifiers.None,
        IReadOnlyList<string>? Files = null);
}
