namespace Ronda.Platform.Frames;

/// <summary>
/// Runs posted continuations and due delayed calls at one known point of each frame. An async method
/// started on the UI thread resumes only inside a later <see cref="RunDue()"/>, never inside the call
/// that started it. Frame time is the sum of the frames' elapsed times, so tests drive it by hand.
/// </summary>
public sealed class FrameScheduler
{
    private readonly object _gate = new();
    private readonly List<(SendOrPostCallback Callback, object? State)> _posted = [];
    private readonly List<(SendOrPostCallback Callback, object? State)> _running = [];
    private readonly PriorityQueue<(Action Action, long Seq), (double Due, long Seq)> _delayed = new();
    private readonly List<Action> _due = [];
    private readonly List<((Action, long), (double, long))> _notYet = [];
    private long _seq;
    private int _readyCount = -1;
    private long _delayedCutoff = -1;

    public FrameScheduler() => Context = new FrameSynchronizationContext(this);

    public FrameSynchronizationContext Context { get; }

    /// <summary>Frame time in seconds since start, advanced by the frame loop.</summary>
    public double Now { get; private set; }

    public int PendingContinuations
    {
        get { lock (_gate) return _posted.Count; }
    }

    public int PendingDelayedCalls
    {
        get { lock (_gate) return _delayed.Count; }
    }

    /// <summary>True when a continuation waits or a delayed call falls due within <paramref name="seconds"/> of frame time.</summary>
    public bool HasWorkWithin(double seconds)
    {
        lock (_gate)
            return _posted.Count > 0 || (_delayed.TryPeek(out _, out var key) && key.Due <= Now + seconds + 1e-9);
    }

    /// <summary>Calls <paramref name="action"/> once, in the first frame at least <paramref name="seconds"/> later.</summary>
    public void Invoke(Action action, double seconds)
    {
        lock (_gate)
        {
            long seq = _seq++;
            _delayed.Enqueue((action, seq), (Now + Math.Max(0, seconds), seq));
        }
    }

    internal void Post(SendOrPostCallback callback, object? state)
    {
        lock (_gate)
        {
            _posted.Add((callback, state));
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>
    /// Blocks until a continuation is posted (from any thread) or the timeout passes; true when work
    /// is waiting. Lets a headless run wait for real I/O without spinning frames.
    /// </summary>
    public bool WaitForWork(TimeSpan timeout)
    {
        lock (_gate)
        {
            if (_posted.Count > 0) return true;
            Monitor.Wait(_gate, timeout);
            return _posted.Count > 0;
        }
    }

    /// <summary>
    /// Starts a frame: advances the clock and fixes what this frame's <see cref="RunDue()"/> may run,
    /// namely the continuations and delayed calls that exist now. Work created later in the frame
    /// (by input handlers, controllers or continuations) waits for the next frame.
    /// </summary>
    public void BeginFrame(double deltaSeconds)
    {
        lock (_gate)
        {
            Now += Math.Max(0, deltaSeconds);
            _readyCount = _posted.Count;
            _delayedCutoff = _seq;
        }
    }

    /// <summary>Advances the clock, then runs the continuations posted before this call and the delayed calls now due.</summary>
    public void RunDue(double deltaSeconds)
    {
        BeginFrame(deltaSeconds);
        RunDue();
    }

    /// <summary>
    /// Runs the continuations and due delayed calls fixed by <see cref="BeginFrame"/>, the delayed
    /// ones in due order (ties in the order they were asked for).
    /// </summary>
    public void RunDue()
    {
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Context);
        try
        {
            lock (_gate)
            {
                int ready = _readyCount < 0 ? _posted.Count : Math.Min(_readyCount, _posted.Count);
                _running.AddRange(_posted.GetRange(0, ready));
                _posted.RemoveRange(0, ready);
                long cutoff = _delayedCutoff < 0 ? _seq : _delayedCutoff;
                while (_delayed.TryPeek(out var item, out var key) && key.Due <= Now + 1e-9)
                {
                    _delayed.Dequeue();
                    if (item.Seq < cutoff) _due.Add(item.Action);
                    else _notYet.Add((item, key));
                }
                foreach (var (item, key) in _notYet) _delayed.Enqueue(item, key);
                _notYet.Clear();
                _readyCount = -1;
                _delayedCutoff = -1;
            }
            try
            {
                foreach (var (cb, state) in _running) cb(state);
                foreach (var a in _due) a();
            }
            finally
            {
                _running.Clear();
                _due.Clear();
            }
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
