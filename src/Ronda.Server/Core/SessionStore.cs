using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Threading.Channels;
using Dapper;
using Microsoft.Extensions.Logging;
using Ronda.Server.Storage;

namespace Ronda.Server.Core;

/// <summary>
/// Session tokens issued at sign-in. Tokens are random 256-bit values handed out once; only their
/// SHA-256 is kept, in memory for the check on every call and in a database file of their own
/// so that sessions survive a restart. New sessions reach the database through one background writer that commits
/// them in batches, which keeps sign-in off the database's single write lock.
/// </summary>
public sealed class SessionStore : IAsyncDisposable
{
    /// <summary>Sessions kept per user; the oldest goes when a newer one is issued.</summary>
    public const int MaxSessionsPerUser = 20;

    /// <summary>Every guest signs in under the one guest code, so that code keeps many more.</summary>
    public const int MaxGuestSessions = 10_000;

    private readonly Database _db;
    private readonly bool _ownDb;
    private readonly TimeSpan _lifetime;
    private readonly TimeProvider _time;
    private readonly ConcurrentDictionary<string, Entry> _byHash = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<int, Queue<string>> _byUser = new();
    private readonly Channel<Change> _pending = Channel.CreateUnbounded<Change>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Task _writer;

    private readonly ILogger<SessionStore> _log;

    public SessionStore(ServerOptions options, Database events, TimeProvider time, ILogger<SessionStore> log)
    {
        // A PostgreSQL server is shared by every instance, and takes the stream of small writes in its stride.
        _ownDb = !events.IsPostgres;
        _db = _ownDb ? new Database(PathFor(options.ResolvedDatabasePath)) : events;
        _log = log;
        _time = time;
        _lifetime = TimeSpan.FromDays(Math.Max(1, options.SessionDays));
        try
        {
            Load();
        }
        catch (ApiException e) when (e.StatusCode == StatusCodes.Status503ServiceUnavailable)
        {
            // A PostgreSQL server down at start-up: the server loads them once it answers (EnsureLoaded).
        }
        _writer = Task.Run(WriteLoopAsync);
    }

    private sealed record Entry(int User, DateTimeOffset Expires);

    private sealed record Change(byte[] Hash, int User, DateTimeOffset Created, DateTimeOffset Expires, bool Remove);

    /// <summary>The sessions' own database file, beside the event database.</summary>
    public static string PathFor(string databasePath)
    {
        var full = Path.GetFullPath(databasePath);
        return Path.Combine(Path.GetDirectoryName(full) ?? ".", Path.GetFileNameWithoutExtension(full) + "-sessions.db");
    }

    public string Issue(int user)
    {
        var token = Base64Url(RandomNumberGenerator.GetBytes(32));
        var hash = SHA256.HashData(System.Text.Encoding.ASCII.GetBytes(token));
        var key = Convert.ToHexString(hash);
        var now = _time.GetUtcNow();
        _byHash[key] = new Entry(user, now + _lifetime);
        var queue = _byUser.GetOrAdd(user, _ => new Queue<string>());
        string? evicted = null;
        lock (queue)
        {
            queue.Enqueue(key);
            if (queue.Count > (user == Profile.ProfileStore.GuestCode ? MaxGuestSessions : MaxSessionsPerUser)) evicted = queue.Dequeue();
        }
        _pending.Writer.TryWrite(new Change(hash, user, now, now + _lifetime, false));
        if (evicted != null && _byHash.TryRemove(evicted, out var old))
            _pending.Writer.TryWrite(new Change(Convert.FromHexString(evicted), old.User, now, now, true));
        return token;
    }

    /// <summary>Ends every session of a user (after a password change).</summary>
    public void RevokeUser(int user)
    {
        if (!_byUser.TryRemove(user, out var queue)) return;
        var now = _time.GetUtcNow();
        lock (queue)
            foreach (var key in queue)
                if (_byHash.TryRemove(key, out _))
                    _pending.Writer.TryWrite(new Change(Convert.FromHexString(key), user, now, now, true));
    }

    /// <summary>Ends one session (a sign-out); false when the token was not a live session.</summary>
    public bool Revoke(string? token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 128) return false;
        var hash = SHA256.HashData(System.Text.Encoding.ASCII.GetBytes(token));
        var key = Convert.ToHexString(hash);
        // Its key stays in the user's queue until it comes first; removing a key that is gone does nothing.
        if (!_byHash.TryRemove(key, out var entry)) return false;
        var now = _time.GetUtcNow();
        _pending.Writer.TryWrite(new Change(hash, entry.User, now, now, true));
        return true;
    }

    /// <summary>The user a token belongs to, or null when it is unknown or expired.</summary>
    public int? UserOf(string? token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 128) return null;
        Span<byte> hash = stackalloc byte[32];
        SHA256.HashData(System.Text.Encoding.ASCII.GetBytes(token), hash);
        if (!_byHash.TryGetValue(Convert.ToHexString(hash), out var e)) return null;
        return e.Expires > _time.GetUtcNow() ? e.User : null;
    }

    public bool Belongs(string? token, int user) => UserOf(token) == user;

    /// <summary>Waits until every issued session is in the database.</summary>
    public async Task FlushAsync()
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _flushes.Enqueue(done);
        _pending.Writer.TryWrite(FlushMarker);
        await done.Task;
    }

    private static readonly Change FlushMarker = new([], 0, default, default, false);
    private readonly ConcurrentQueue<TaskCompletionSource> _flushes = new();

    private volatile bool _loaded;

    /// <summary>Loads the stored sessions unless that was done when the store was made.</summary>
    public void EnsureLoaded()
    {
        if (!_loaded) Load();
    }

    private void Load()
    {
        using var c = _db.Open();
        c.Execute($"CREATE TABLE IF NOT EXISTS sesion (hash {_db.Dialect.Blob} PRIMARY KEY, participante BIGINT NOT NULL, creado TEXT NOT NULL, vence TEXT NOT NULL)");
        var now = _time.GetUtcNow().ToString("O");
        c.Execute("DELETE FROM sesion WHERE vence < @now", new { now });
        foreach (var row in c.Query<(byte[] Hash, long User, string Vence)>("SELECT hash, participante, vence FROM sesion ORDER BY creado"))
        {
            var key = Convert.ToHexString(row.Hash);
            _byHash[key] = new Entry((int)row.User, DateTimeOffset.Parse(row.Vence, System.Globalization.CultureInfo.InvariantCulture));
            _byUser.GetOrAdd((int)row.User, _ => new Queue<string>()).Enqueue(key);
        }
        _loaded = true;
    }

    private async Task WriteLoopAsync()
    {
        var batch = new List<Change>();
        while (await _pending.Reader.WaitToReadAsync())
        {
            batch.Clear();
            var flush = false;
            while (batch.Count < 2000 && _pending.Reader.TryRead(out var change))
            {
                if (ReferenceEquals(change, FlushMarker)) flush = true;
                else batch.Add(change);
            }
            if (batch.Count > 0) Write(batch);
            if (flush)
                while (_flushes.TryDequeue(out var done)) done.TrySetResult();
        }
    }

    private void Write(List<Change> batch)
    {
        try
        {
            using var c = _db.OpenForWrite();
            using var tx = _db.BeginWrite(c);
            foreach (var ch in batch)
            {
                if (ch.Remove)
                    c.Execute("DELETE FROM sesion WHERE hash = @Hash", new { ch.Hash }, tx);
                else
                    c.Execute("INSERT INTO sesion (hash, participante, creado, vence) VALUES (@Hash, @User, @c, @v) ON CONFLICT (hash) DO NOTHING",
                        new { ch.Hash, ch.User, c = ch.Created.ToString("O"), v = ch.Expires.ToString("O") }, tx);
            }
            tx.Commit();
        }
        catch (Exception ex)
        {
            _log.LogError(ex, "Could not store {Count} session changes", batch.Count);
            // The sessions stay valid in memory; losing their copy only costs a sign-in after a restart.
        }
    }

    public static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    public async ValueTask DisposeAsync()
    {
        _pending.Writer.TryComplete();
        await _writer;
        while (_flushes.TryDequeue(out var done)) done.TrySetResult();
        if (_ownDb) _db.ClosePool();
    }
}
