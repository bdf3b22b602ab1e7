using System.Collections.Concurrent;

namespace Ronda.Server.Profile;

/// <summary>
/// Counts failed sign-ins per name; after too many within the window the name is refused
/// until the window has passed, whatever the password.
/// </summary>
public sealed class SignInLimiter(ServerOptions options, TimeProvider time)
{
    private const int MaxTrackedNames = 50_000;

    private readonly ConcurrentDictionary<string, Window> _failures = new(StringComparer.Ordinal);
    private readonly TimeSpan _window = TimeSpan.FromSeconds(Math.Max(1, options.SignInWindowSeconds));
    private readonly int _max = Math.Max(1, options.SignInMaxFailures);

    private sealed class Window
    {
        public int Count;
        public DateTimeOffset Start;
    }

    public bool IsBlocked(string name)
    {
        if (!_failures.TryGetValue(name, out var w)) return false;
        lock (w)
        {
            if (time.GetUtcNow() - w.Start > _window) return false;
            return w.Count >= _max;
        }
    }

    public void Failed(string name)
    {
        if (_failures.Count > MaxTrackedNames) Prune();
        var w = _failures.GetOrAdd(name, _ => new Window { Start = time.GetUtcNow() });
        lock (w)
        {
            var now = time.GetUtcNow();
            if (now - w.Start > _window) { w.Start = now; w.Count = 0; }
            w.Count++;
        }
    }

    public void Succeeded(string name) => _failures.TryRemove(name, out _);

    private void Prune()
    {
        var now = time.GetUtcNow();
        foreach (var (key, w) in _failures)
            if (now - w.Start > _window) _failures.TryRemove(key, out _);
    }
}
