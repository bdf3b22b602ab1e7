namespace Ronda.Platform.Frames;

/// <summary>
/// Runs posted continuations and due delayed calls at one known point of each frame. An async method
/// started on the UI thread resumes only inside a later <see cref="RunDue"/>, never inside the call
/// that started it.
/// </summary>
public sealed class FrameScheduler
{
    private readonly object _gate = new();
    private List<(SendOrPostCallback Callback, object? State)> _posted = [];
    private List<(SendOrPostCallback Callback, object? State)> _running = [];
    private readonly PriorityQueue<Action, (double Due, long Seq)> _delayed = new();
    private long _seq;

    public FrameScheduler() => Context = new FrameSynchronizationContext(this);

    public FrameSynchronizationContext Context { get; }

    /// <summary>Frame time in seconds since start, advanced by the frame loop.</summary>
    public double Now { get; private set; }

    public int PendingContinuations
    {
        get { lock (_gate) return _posted.Count; }
    }

    public int PendingDelayedCalls => _delayed.Count;

    /// <summary>Calls <paramref name="action"/> once, in the first frame at least <paramref name="seconds"/> later.</summary>
    public void Invoke(Action action, double seconds)
    {
        _delayed.Enqueue(action, (Now + Math.Max(0, seconds), _seq++));
    }

    internal void Post(SendOrPostCallback callback, object? state)
    {
        lock (_gate) _posted.Add((callback, state));
    }

    /// <summary>
    /// Advances the clock, then runs the continuations posted before this call and the delayed calls
    /// now due, in due order. Work posted while running waits for the next frame.
    /// </summary>
    public void RunDue(double deltaSeconds)
    {
        Now += deltaSeconds;
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Context);
        try
        {
            lock (_gate) (_posted, _running) = (_running, _posted);
            foreach (var (cb, state) in _running) cb(state);
            _running.Clear();

            var due = new List<Action>();
            while (_delayed.TryPeek(out _, out var key) && key.Due <= Now + 1e-9)
                due.Add(_delayed.Dequeue());
            foreach (var a in due) a();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }
}

/// <summary>Posts continuations to the frame scheduler; Send runs inline only on the UI thread's own context.</summary>
public sealed class FrameSynchronizationContext : SynchronizationContext
{
    private readonly FrameScheduler _scheduler;

    internal FrameSynchronizationContext(FrameScheduler scheduler) => _scheduler = scheduler;

    public override void Post(SendOrPostCallback d, object? state) => _scheduler.Post(d, state);

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (Current == this) d(state);
        else throw new InvalidOperationException("Synchronous sends onto the UI thread are not supported; post instead.");
    }

    public override SynchronizationContext CreateCopy() => this;
}
