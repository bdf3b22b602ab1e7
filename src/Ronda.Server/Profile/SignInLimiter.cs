using System.Data;
using System.Net;
using Dapper;
using Ronda.Server.Core;

namespace Ronda.Server.Profile;

/// <summary>
/// Limits password checks per sign-in name and per client address. An attempt takes its place before
/// the slow hash, atomically for both keys and in the shared state database, so a burst of parallel
/// requests, spread over any number of server instances, gets no more checks than the limit; a failed
/// attempt keeps its place until the window has passed, a successful one frees it.
/// Sign-ins with a device credential never come here, so password failures cannot lock a device out.
/// </summary>
public sealed class SignInLimiter(StateDatabase state, ServerOptions options, TimeProvider time)
{
    /// <summary>Attempts between two sweeps of the windows that have passed.</summary>
    private const int SweepEvery = 1000;

    private readonly TimeSpan _window = TimeSpan.FromSeconds(Math.Max(1, options.SignInWindowSeconds));
    private readonly int _maxPerName = Math.Max(1, options.SignInMaxFailures);
    private readonly int _maxPerAddress = Math.Max(1, options.SignInMaxFailuresPerAddress);
    private int _untilSweep = SweepEvery;

    /// <summary>One password attempt that holds its place in both windows until it ends.</summary>
    public sealed class Attempt(SignInLimiter owner, string nameKey, string addressKey)
    {
        private bool _ended;

        /// <summary>The password was right: the name's failures are forgotten and the address's place is freed.</summary>
        public async Task SucceededAsync()
        {
            if (_ended) return;
            _ended = true;
            await owner.ReleaseAsync(nameKey, addressKey);
        }

        /// <summary>The password was wrong: the attempt keeps its place until the window has passed.</summary>
        public void Failed() => _ended = true;
    }

    private sealed class NoPlaceLeft : Exception;

    /// <summary>Takes a place for a password check, or null when the name or the address has none left.</summary>
    public async Task<Attempt?> TryBeginAsync(string name, IPAddress? address)
    {
        var nameKey = "n:" + name;
        var addressKey = "a:" + AddressKey(address);
        var now = time.GetUtcNow();
        var (at, cutoff) = (now.ToString("O"), (now - _window).ToString("O"));
        try
        {
            await state.Db.InTransactionAsync(async (c, tx) =>
            {
                if (Interlocked.Decrement(ref _untilSweep) <= 0)
                {
                    _untilSweep = SweepEvery;
                    await c.ExecuteAsync("DELETE FROM intento_ingreso WHERE inicio < @cutoff", new { cutoff }, tx);
                }
                // Counted before anything is compared: the row's lock makes the count and the check one step.
                if (await CountAsync(c, tx, nameKey, at, cutoff) > _maxPerName || await CountAsync(c, tx, addressKey, at, cutoff) > _maxPerAddress)
                    throw new NoPlaceLeft();
            });
        }
        catch (NoPlaceLeft)
        {
            return null;
        }
        return new Attempt(this, nameKey, addressKey);
    }

    private static Task<long> CountAsync(IDbConnection c, IDbTransaction tx, string key, string now, string cutoff) =>
        c.ExecuteScalarAsync<long>(
            """
            INSERT INTO intento_ingreso (clave, cuenta, inicio) VALUES (@key, 1, @now)
            ON CONFLICT (clave) DO UPDATE SET
              cuenta = CASE WHEN intento_ingreso.inicio < @cutoff THEN 1 ELSE intento_ingreso.cuenta + 1 END,
              inicio = CASE WHEN intento_ingreso.inicio < @cutoff THEN @now ELSE intento_ingreso.inicio END
            RETURNING cuenta
            """, new { key, now, cutoff }, tx);

    private Task ReleaseAsync(string nameKey, string addressKey) =>
        state.Db.InTransactionAsync((c, tx) => c.ExecuteAsync(
            """
            DELETE FROM intento_ingreso WHERE clave = @nameKey;
            UPDATE intento_ingreso SET cuenta = cuenta - 1 WHERE clave = @addressKey AND cuenta > 0
            """, new { nameKey, addressKey }, tx));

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
