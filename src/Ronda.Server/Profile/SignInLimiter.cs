using System.Net;

namespace Ronda.Server.Profile;

/// <summary>
/// Limits password checks per sign-in name and per client address. An attempt takes its place before
/// the slow hash, atomically for both keys, so a burst of parallel requests gets no more checks than
/// the limit; a failed attempt keeps its place until the window has passed, a successful one frees it.
/// Sign-ins with a device credential never come here, so password failures cannot lock a device out.
/// </summary>
public sealed class SignInLimiter(ServerOptions options, TimeProvider time)
{
    private const int MaxTrackedKeys = 50_000;

    private readonly Dictionary<string, Window> _windows = new(StringComparer.Ordinal);
    private readonly Lock _lock = new();
    private readonly TimeSpan _window = TimeSpan.FromSeconds(Math.Max(1, options.SignInWindowSeconds));
    private readonly int _maxPerName = Math.Max(1, options.SignInMaxFailures);
    private readonly int _maxPerAddress = Math.Max(1, options.SignInMaxFailuresPerAddress);

    private sealed class Window
    {
        public int Count;
        public DateTimeOffset Start;
    }

    /// <summary>One password attempt that holds its place in both windows until it ends.</summary>
    public sealed class Attempt(SignInLimiter owner, string nameKey, string addressKey)
    {
        private bool _ended;

        /// <summary>The password was right: the name's failures are forgotten and the address's place is freed.</summary>
        public void Succeeded()
        {
            if (_ended) return;
            _ended = true;
            owner.Release(nameKey, addressKey);
        }

        /// <summary>The password was wrong: the attempt keeps its place until the window has passed.</summary>
        public void Failed() => _ended = true;
    }

    /// <summary>Takes a place for a password check, or null when the name or the address has none left.</summary>
    public Attempt? TryBegin(string name, IPAddress? address)
    {
        var nameKey = "n:" + name;
        var addressKey = "a:" + AddressKey(address);
        lock (_lock)
        {
            var now = time.GetUtcNow();
            if (_windows.Count > MaxTrackedKeys) Prune(now);
            var byName = Current(nameKey, now);
            var byAddress = Current(addressKey, now);
            if (byName.Count >= _maxPerName || byAddress.Count >= _maxPerAddress) return null;
            byName.Count++;
            byAddress.Count++;
        }
        return new Attempt(this, nameKey, addressKey);
    }

    private void Release(string nameKey, string addressKey)
    {
        lock (_lock)
        {
            _windows.Remove(nameKey);
            if (_windows.TryGetValue(addressKey, out var w) && w.Count > 0) w.Count--;
        }
    }

    private Window Current(string key, DateTimeOffset now)
    {
        if (!_windows.TryGetValue(key, out var w) || now - w.Start > _window)
            _windows[key] = w = new Window { Start = now };
        return w;
    }

    private void Prune(DateTimeOffset now)
    {
        foreach (var (key, w) in _windows)
            if (now - w.Start > _window) _windows.Remove(key);
    }

    /// <summary>IPv4 as it is; IPv6 by its /64 network, which one host usually has whole.</summary>
    internal static string AddressKey(IPAddress? address)
    {
        if (address is null) return "";
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        if (address.AddressFamily != System.Net.Sockets.AddressFamily.InterNetworkV6) return address.ToString();
        var bytes = address.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes) + "/64";
    }
}
