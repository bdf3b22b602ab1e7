using System.Collections.Concurrent;

namespace Ronda.Server.Qr;

/// <summary>
/// Scan reports allowed per participant and minute: a code can be made for any participant's
/// number, so collecting contacts and points by generating codes is slowed to a human pace.
/// </summary>
public sealed class QrScanLimiter(ServerOptions options, TimeProvider time)
{
    private const int MaxTracked = 50_000;
    private static readonly TimeSpan Window = TimeSpan.FromMinutes(1);

    private readonly ConcurrentDictionary<int, Queue<DateTimeOffset>> _recent = new();

    /// <summary>Counts one report; false when the participant already made the allowed number in the last minute.</summary>
    public bool TryTake(int participante)
    {
        if (_recent.Count > MaxTracked) Prune();
        var now = time.GetUtcNow();
        var times = _recent.GetOrAdd(participante, _ => new Queue<DateTimeOffset>());
        lock (times)
        {
            while (times.Count > 0 && now - times.Peek() >= Window) times.Dequeue();
            if (times.Count >= Math.Max(1, options.QrScansPerMinute)) return false;
            times.Enqueue(now);
            return true;
        }
    }

    private void Prune()
    {
        var now = time.GetUtcNow();
        foreach (var (key, times) in _recent)
            lock (times)
                if (times.Count == 0 || now - times.Last() >= Window) _recent.TryRemove(key, out _);
    }
}
