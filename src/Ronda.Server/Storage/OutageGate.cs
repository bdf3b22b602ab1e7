namespace Ronda.Server.Storage;

/// <summary>
/// Spaces the attempts to reach a database that is down: after each failure the next attempt waits
/// twice as long (up to a limit), and requests in between are refused at once instead of piling up.
/// </summary>
internal sealed class OutageGate(TimeSpan longestWait)
{
    private static readonly TimeSpan FirstWait = TimeSpan.FromMilliseconds(250);

    private readonly Lock _lock = new();
    private long _retryAt;
    private TimeSpan _wait;

    public bool MayTry()
    {
        lock (_lock) return _wait == TimeSpan.Zero || Environment.TickCount64 >= _retryAt;
    }

    public void Failed()
    {
        lock (_lock)
        {
            _wait = _wait == TimeSpan.Zero ? FirstWait : _wait * 2;
            if (_wait > longestWait) _wait = longestWait;
            _retryAt = Environment.TickCount64 + (long)_wait.TotalMilliseconds;
        }
    }

    public void Succeeded()
    {
        lock (_lock) _wait = TimeSpan.Zero;
    }

    /// <summary>How long the last failure makes the next attempt wait.</summary>
    public TimeSpan CurrentWait
    {
        get { lock (_lock) return _wait; }
    }
}
