using System.Data.Common;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Ronda.Server.Storage;

/// <summary>
/// The version that in-memory copies of the data compare against. It advances on every change made
/// here and, since several server instances may share one database, also when any other connection
/// (another process included) has committed since the last look. On SQLite, data_version, asked of
/// a few connections kept for this alone, tells that without reading any table; on PostgreSQL the
/// server's current snapshot (the transactions begun and still running) does, one look serving all
/// the callers that arrived before it began.
/// </summary>
/// <remarks>
/// A SQLite watcher advances the version whenever its own data_version moved, so a commit advances it
/// once per watcher: an extra cache miss, never a stale hit. Every look goes through one watcher,
/// picked by thread, so that the looks of many threads do not queue on one connection.
/// </remarks>
public sealed class ChangeTracker : IDisposable
{
    private readonly Watcher[] _watchers = [];
    private readonly Func<DbConnection>? _openServer;
    private long _version;

    /// <summary>Changes of a SQLite file.</summary>
    public ChangeTracker(Func<SqliteConnection> open)
    {
        _watchers = new Watcher[Math.Clamp(Environment.ProcessorCount / 2, 1, 8)];
        for (var i = 0; i < _watchers.Length; i++) _watchers[i] = new Watcher(open());
    }

    /// <summary>Changes of a PostgreSQL database, looked at through pooled connections of <paramref name="open"/>.</summary>
    public ChangeTracker(Func<DbConnection> open) => _openServer = open;

    /// <summary>The current version; a value read before a commit, anywhere, differs from one read after it.</summary>
    public long Version
    {
        get
        {
            if (_openServer != null) return ServerVersion();
            if (_watchers[Environment.CurrentManagedThreadId % _watchers.Length].Moved()) Interlocked.Increment(ref _version);
            return Interlocked.Read(ref _version);
        }
    }

    private readonly object _lookLock = new();
    private long _looksBegun, _looksDone;
    private bool _looking;
    private string? _snapshot;

    /// <summary>
    /// A look at the server's snapshot that began after the call did: its text changes with every
    /// transaction that gets an id and every one that ends, so it differs from any look taken before a commit.
    /// </summary>
    private long ServerVersion()
    {
        lock (_lookLock)
        {
            var needed = _looksBegun + 1;
            while (_looksDone < needed)
            {
                if (_looking)
                {
                    Monitor.Wait(_lookLock);
                    continue;
                }
                _looking = true;
                var number = ++_looksBegun;
                string? seen = null;
                Monitor.Exit(_lookLock);
                try
                {
                    using var c = _openServer!();
                    using var look = c.CreateCommand();
                    look.CommandText = "SELECT pg_current_snapshot()::text";
                    seen = look.ExecuteScalar() as string;
                }
                finally
                {
                    Monitor.Enter(_lookLock);
                    _looking = false;
                    // A failed look counts as a change: a miss is safe, a stale hit is not.
                    if (seen == null || seen != _snapshot) _version++;
                    _snapshot = seen;
                    if (seen != null) _looksDone = number;
                    Monitor.PulseAll(_lookLock);
                }
            }
            return _version;
        }
    }

    /// <summary>A change made through this process.</summary>
    public void Changed()
    {
        if (_openServer == null) Interlocked.Increment(ref _version);
        else lock (_lookLock) _version++;
    }

    public void Dispose()
    {
        foreach (var w in _watchers) w.Dispose();
    }

    private sealed class Watcher : IDisposable
    {
        private readonly SqliteConnection _connection;
        private readonly sqlite3_stmt _dataVersion;
        private readonly Lock _lock = new();
        private long _seen;
        private bool _disposed;

        public Watcher(SqliteConnection connection)
        {
            _connection = connection;
            if (raw.sqlite3_prepare_v2(connection.Handle, "PRAGMA data_version", out _dataVersion) != raw.SQLITE_OK)
                throw new InvalidOperationException("PRAGMA data_version: " + raw.sqlite3_errmsg(connection.Handle).utf8_to_string());
            _seen = Read();
        }

        /// <summary>True when some other connection committed since the last look.</summary>
        public bool Moved()
        {
            lock (_lock)
            {
                if (_disposed) return false;
                var now = Read();
                if (now == _seen) return false;
                _seen = now;
                return true;
            }
        }

        private long Read()
        {
            try
            {
                // A failed step (a busy file) counts as a change: a miss is safe, a stale hit is not.
                return raw.sqlite3_step(_dataVersion) == raw.SQLITE_ROW ? raw.sqlite3_column_int64(_dataVersion, 0) : _seen - 1;
            }
            finally
            {
                raw.sqlite3_reset(_dataVersion);
            }
        }

        public void Dispose()
        {
            lock (_lock)
            {
                if (_disposed) return;
                _disposed = true;
                _dataVersion.Dispose();
                _connection.Dispose();
            }
        }
    }
}
