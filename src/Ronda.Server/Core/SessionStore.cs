using System.Collections.Concurrent;
using System.Data;
using System.Security.Cryptography;
using System.Threading.Channels;
using Dapper;
using Microsoft.Extensions.Logging;

namespace Ronda.Server.Core;

/// <summary>
/// Session tokens issued at sign-in. Tokens are random 256-bit values handed out once; only their
/// SHA-256 is kept, in the shared state database so that every server instance knows them and they
/// survive a restart. Each instance keeps the sessions it has checked in memory; an ended session
/// is written to a log that every instance reads before a check whenever the state database may have
/// changed, so a sign-out on one instance ends the token on all of them before their next check.
/// New sessions are committed in batches by one background writer, and a sign-in's reply waits
/// for its batch, so the token is known everywhere before the client has it.
/// </summary>
public sealed class SessionStore : IAsyncDisposable
{
    /// <summary>Sessions kept per user; the oldest goes when a newer one is issued.</summary>
    public const int MaxSessionsPerUser = 20;

    /// <summary>Every guest signs in under the one guest code, so that code keeps many more.</summary>
    public const int MaxGuestSessions = 10_000;

    private const int MaxCached = 200_000;

    private readonly StateDatabase _state;
    private readonly TimeSpan _lifetime;
    private readonly TimeProvider _time;
    private readonly ConcurrentDictionary<string, Entry> _cache = new(StringComparer.Ordinal);
    private readonly Channel<NewSession> _pending = Channel.CreateUnbounded<NewSession>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Task _writer;
    private long _endedVersion = -1;
    private long _endedUpTo;

    private readonly ILogger<SessionStore> _log;

    public SessionStore(StateDatabase state, ServerOptions options, TimeProvider time, ILogger<SessionStore> log)
    {
        _state = state;
        _log = log;
        _time = time;
        _lifetime = TimeSpan.FromDays(Math.Max(1, options.SessionDays));
        try
        {
            Prune();
        }
        catch (Exception e) when (e is ApiException { StatusCode: StatusCodes.Status503ServiceUnavailable } || state.Db.Dialect.IsOutage(e) || state.Db.Dialect.IsBusy(e))
        {
            // A PostgreSQL server down at start-up (or not migrated yet): the start-up prunes once it answers.
        }
        _writer = Task.Run(WriteLoopAsync);
    }

    private volatile bool _pruned;

    /// <summary>Clears the expired sessions unless that was done when the store was made.</summary>
    public void EnsurePruned()
    {
        if (!_pruned) Prune();
    }

    private sealed record Entry(int User, DateTimeOffset Expires);

    private sealed record NewSession(byte[] Hash, int User, DateTimeOffset Created, TaskCompletionSource? Stored);

    /// <summary>The sessions' own database file, beside the event database.</summary>
    public static string PathFor(string databasePath) => StateDatabase.PathFor(databasePath);

    /// <summary>A new session of the user; completes once every instance can check it.</summary>
    public async Task<string> IssueAsync(int user)
    {
        var token = Base64Url(RandomNumberGenerator.GetBytes(32));
        var hash = Hash(token);
        var now = _time.GetUtcNow();
        var stored = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        if (!_pending.Writer.TryWrite(new NewSession(hash, user, now, stored))) throw new ObjectDisposedException(nameof(SessionStore));
        await stored.Task;
        return token;
    }

    /// <summary>Ends every session of a user (after a password change).</summary>
    public Task RevokeUserAsync(int user) => EndAsync("participante = @user", new { user });

    /// <summary>Ends one session (a sign-out); false when the token was not a live session.</summary>
    public async Task<bool> RevokeAsync(string? token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 128) return false;
        return await EndAsync("hash = @hash", new { hash = Hash(token) }) > 0;
    }

    private Task<int> EndAsync(string which, object args) =>
        _state.Db.InTransactionAsync(async (c, tx) =>
        {
            var ended = (await c.QueryAsync<(byte[] Hash, string Vence)>($"DELETE FROM sesion WHERE {which} RETURNING hash, vence", args, tx)).AsList();
            await LogEndedAsync(c, tx, ended);
            foreach (var e in ended) _cache.TryRemove(Convert.ToHexString(e.Hash), out _);
            return ended.Count;
        });

    private static Task LogEndedAsync(IDbConnection c, IDbTransaction tx, List<(byte[] Hash, string Vence)> ended) =>
        ended.Count == 0 ? Task.CompletedTask
            : c.ExecuteAsync("INSERT INTO sesion_fin (hash, vence) VALUES (@Hash, @Vence)", ended.Select(e => new { e.Hash, e.Vence }), tx);

    /// <summary>The user a token belongs to, or null when it is unknown, ended or expired.</summary>
    public async Task<int?> UserOfAsync(string? token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 128) return null;
        var hash = Hash(token);
        var key = Convert.ToHexString(hash);
        await ForgetEndedAsync();
        if (!_cache.TryGetValue(key, out var e))
        {
            await using var c = await _state.Db.OpenAsync();
            // One snapshot: the session and how far the log of ended sessions reached when it was read.
            var row = await c.QueryFirstOrDefaultAsync<(long User, string Vence, long LoggedUpTo)>(
                "SELECT participante, vence, (SELECT COALESCE(MAX(n), 0) FROM sesion_fin) FROM sesion WHERE hash = @hash", new { hash });
            if (row.Vence is null) return null;
            e = new Entry((int)row.User, DateTimeOffset.Parse(row.Vence, System.Globalization.CultureInfo.InvariantCulture));
            if (_cache.Count >= MaxCached) _cache.Clear();
            _cache[key] = e;
            // The log was read past this snapshot meanwhile: its ending of this very session may have been missed.
            if (Volatile.Read(ref _endedUpTo) > row.LoggedUpTo) _cache.TryRemove(key, out _);
        }
        return e.Expires > _time.GetUtcNow() ? e.User : null;
    }

    public async Task<bool> BelongsAsync(string? token, int user) => await UserOfAsync(token) == user;

    /// <summary>
    /// Drops from memory the sessions that any instance ended since the state database last changed.
    /// Callers that saw a change read the log each on their own: every sign-in changes the state
    /// database, and one reader at a time would make every request of the instance queue behind it.
    /// </summary>
    private async Task ForgetEndedAsync()
    {
        // On SQLite a look at the version costs no query and tells whether the log may have grown. On
        // PostgreSQL the look is a query itself, and every sign-in moves it: the log is read straight away.
        long? version = null;
        if (_state.Db.ChangeVersionIsCheap)
        {
            // Versions only grow: a log read after a later version was seen covers this one too.
            version = _state.Db.ChangeVersion;
            if (version <= Volatile.Read(ref _endedVersion)) return;
        }
        await using var c = await _state.Db.OpenAsync();
        var rows = (await c.QueryAsync<(long N, byte[] Hash)>("SELECT n, hash FROM sesion_fin WHERE n > @upTo ORDER BY n",
            new { upTo = Volatile.Read(ref _endedUpTo) })).AsList();
        // Forgotten before the mark moves, so that whoever finds the mark past a session also finds it forgotten.
        foreach (var r in rows) _cache.TryRemove(Convert.ToHexString(r.Hash), out _);
        if (rows.Count > 0) RaiseTo(ref _endedUpTo, rows[^1].N);
        if (version is { } seen) RaiseTo(ref _endedVersion, seen);
    }

    private static void RaiseTo(ref long mark, long value)
    {
        var seen = Volatile.Read(ref mark);
        while (seen < value)
        {
            var was = Interlocked.CompareExchange(ref mark, value, seen);
            if (was == seen) return;
            seen = was;
        }
    }

    /// <summary>Waits until every issued session is in the database.</summary>
    public async Task FlushAsync()
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        if (_pending.Writer.TryWrite(new NewSession([], 0, default, done))) await done.Task;
    }

    private void Prune()
    {
        using var c = _state.Db.Open();
        var now = _time.GetUtcNow().ToString("O");
        c.Execute("DELETE FROM sesion WHERE vence < @now; DELETE FROM sesion_fin WHERE vence < @now", new { now });
        _endedUpTo = c.ExecuteScalar<long>("SELECT COALESCE(MAX(n), 0) FROM sesion_fin");
        _pruned = true;
    }

    private async Task WriteLoopAsync()
    {
        var batch = new List<NewSession>();
        while (await _pending.Reader.WaitToReadAsync())
        {
            batch.Clear();
            while (batch.Count < 2000 && _pending.Reader.TryRead(out var s)) batch.Add(s);
            try
            {
                await WriteAsync(batch.Where(s => s.Hash.Length > 0).ToList());
                foreach (var s in batch) s.Stored?.TrySetResult();
            }
            catch (Exception ex)
            {
                _log.LogError(ex, "Could not store {Count} new sessions", batch.Count);
                foreach (var s in batch) s.Stored?.TrySetException(ex);
            }
        }
    }

    private Task WriteAsync(List<NewSession> batch) =>
        // The whole turn, not the users': the log of ended sessions is read in the order of its numbers, which
        // only writers taking turns give out in the order they commit.
        batch.Count == 0 ? Task.CompletedTask : _state.Db.InTransactionAsync((c, tx) => WriteAsync(c, tx, batch));

    /// <summary>
    /// Runs the statements of an issue once, for nobody and in a transaction that is rolled back, so that
    /// the first sign-in after a start does not wait while they are prepared. Nothing is stored.
    /// </summary>
    public Task WarmAsync() =>
        _state.Db.InRolledBackTransactionAsync((c, tx) =>
            WriteAsync(c, tx, [new NewSession(RandomNumberGenerator.GetBytes(32), 0, _time.GetUtcNow(), null)]));

    private async Task WriteAsync(IDbConnection c, IDbTransaction tx, List<NewSession> batch)
    {
        foreach (var s in batch)
            await c.ExecuteAsync("INSERT INTO sesion (hash, participante, creado, vence) VALUES (@Hash, @User, @c, @v) ON CONFLICT (hash) DO NOTHING",
                new { s.Hash, s.User, c = s.Created.ToString("O"), v = (s.Created + _lifetime).ToString("O") }, tx);
        foreach (var user in batch.Select(s => s.User).Distinct())
        {
            var keep = user == Profile.ProfileStore.GuestCode ? MaxGuestSessions : MaxSessionsPerUser;
            var evicted = (await c.QueryAsync<(byte[] Hash, string Vence)>(
                """
                DELETE FROM sesion WHERE participante = @user AND creado <=
                  (SELECT creado FROM sesion WHERE participante = @user ORDER BY creado DESC LIMIT 1 OFFSET @keep)
                RETURNING hash, vence
                """, new { user, keep }, tx)).AsList();
            await LogEndedAsync(c, tx, evicted);
            foreach (var e in evicted) _cache.TryRemove(Convert.ToHexString(e.Hash), out _);
        }
    }

    private static byte[] Hash(string token) => SHA256.HashData(System.Text.Encoding.ASCII.GetBytes(token));

    public static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    public async ValueTask DisposeAsync()
    {
        _pending.Writer.TryComplete();
        await _writer;
    }
}
