using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Ronda.Server.Storage;

/// <summary>The version that in-memory copies of the data compare against, whichever the engine.</summary>
public interface IChangeTracker : IDisposable
{
    /// <summary>A value read before a commit, by any instance, differs from one read after it.</summary>
    long Version { get; }

    /// <summary><see cref="Version"/> without holding a thread where the look is a query.</summary>
    ValueTask<long> VersionAsync();

    /// <summary>A change made through this process.</summary>
    void Changed();
}

/// <summary>
/// The version that in-memory copies of the data compare against. It advances on every change made
/// here and, since several server instances may share one database, also when any other connection
/// (another process included) has committed since the last look: SQLite's data_version, asked of a
/// few connections kept for this alone, tells that without reading any table.
/// </summary>
/// <remarks>
/// A watcher advances the version whenever its own data_version moved, so a commit advances it once
/// per watcher: an extra cache miss, never a stale hit. Any watcher's look serves, so a look takes the
/// first one free, starting from one picked by thread: every request looks, and queueing (spinning) on
/// one watcher's lock cost more than the look itself.
/// </remarks>
public sealed class ChangeTracker : IChangeTracker
{
    private readonly Watcher[] _watchers;
    private long _version;

    public ChangeTracker(Func<SqliteConnection> open)
    {
        _watchers = new Watcher[Math.Clamp(Environment.ProcessorCount / 2, 1, 8)];
        for (var i = 0; i < _watchers.Length; i++) _watchers[i] = new Watcher(open());
    }

    /// <summary>The current version; a value read before a commit, anywhere, differs from one read after it.</summary>
    public long Version
    {
        get
        {
            var first = Environment.CurrentManagedThreadId % _watchers.Length;
            for (var i = 0; i < _watchers.Length; i++)
                if (_watchers[(first + i) % _watchers.Length].TryLook(ref _version))
                    return Interlocked.Read(ref _version);
            _watchers[first].Look(ref _version);
            return Interlocked.Read(ref _version);
        }
    }

    public ValueTask<long> VersionAsync() => new(Version);

    /// <summary>A change made through this process.</summary>
    public void Changed() => Interlocked.Increment(ref _version);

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

        /// <summary>Looks unless another thread is looking; false when it did not look.</summary>
        public bool TryLook(ref long version)
        {
            if (!_lock.TryEnter()) return false;
            try
            {
                LookHeld(ref version);
                return true;
            }
            finally
            {
                _lock.Exit();
            }
        }

        public void Look(ref long version)
        {
            lock (_lock) LookHeld(ref version);
        }

        /// <summary>
        /// Advances <paramref name="version"/> when some other connection committed since the last look,
        /// before the lock is let go: a later look that sees nothing new must still find it advanced.
        /// </summary>
        private void LookHeld(ref long version)
        {
            if (_disposed) return;
            var now = Read();
            if (now == _seen) return;
            _seen = now;
            Interlocked.Increment(ref version);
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
