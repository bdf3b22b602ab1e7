using Microsoft.Data.Sqlite;

namespace Ronda.Server.Storage;

/// <summary>
/// The version that in-memory copies of the data compare against. It advances on every change made
/// here and, since several server instances may share one database, also when any other connection
/// (another process included) has committed since the last look: SQLite's data_version of one
/// connection kept for this alone tells that in about a microsecond, without reading any table.
/// </summary>
public sealed class ChangeTracker : IDisposable
{
    private readonly SqliteConnection _watcher;
    private readonly SqliteCommand _dataVersion;
    private readonly Lock _lock = new();
    private long _seen;
    private long _version;
    private bool _disposed;

    public ChangeTracker(Func<SqliteConnection> open)
    {
        _watcher = open();
        _dataVersion = _watcher.CreateCommand();
        _dataVersion.CommandText = "PRAGMA data_version";
        _seen = (long)_dataVersion.ExecuteScalar()!;
    }

    /// <summary>The current version; a value read before a commit, anywhere, differs from one read after it.</summary>
    public long Version
    {
        get
        {
            lock (_lock)
            {
                if (!_disposed)
                {
                    var now = (long)_dataVersion.ExecuteScalar()!;
                    if (now != _seen)
                    {
                        _seen = now;
                        _version++;
                    }
                }
                return _version;
            }
        }
    }

    /// <summary>A change made through this process.</summary>
    public void Changed()
    {
        lock (_lock) _version++;
    }

    public void Dispose()
    {
        lock (_lock)
        {
            if (_disposed) return;
            _disposed = true;
            _dataVersion.Dispose();
            _watcher.Dispose();
        }
    }
}
