using System.Data;
using Dapper;
using Microsoft.Data.Sqlite;

namespace Ronda.Server.Storage;

/// <summary>
/// Opens connections to the event database. Each request opens its own (pooled) connection;
/// every change runs in one transaction through <see cref="InTransactionAsync{T}"/>, which also
/// advances <see cref="ChangeVersion"/> so that in-memory copies of the data know they are stale.
/// </summary>
public sealed class Database : IDisposable
{
    private readonly string _connectionString;

    private const int ConfigMemStatus = 9;

    static Database()
    {
        // SQLite's allocation statistics take one process-wide lock on every allocation, which
        // caps concurrent readers at the speed of about one thread. Nothing here reads those
        // statistics, so they are switched off before the library's first use in this process.
        SQLitePCL.Batteries_V2.Init();
        if (SQLitePCL.raw.sqlite3_shutdown() == SQLitePCL.raw.SQLITE_OK)
            SQLitePCL.raw.sqlite3_config(ConfigMemStatus, 0);
        SQLitePCL.raw.sqlite3_initialize();
    }

    public Database(string path)
    {
        Path = System.IO.Path.GetFullPath(path);
        MakePrivate(Path);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = Path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            ForeignKeys = true,
            // Also the time a writer waits for the lock before it fails.
            DefaultTimeout = 30,
        }.ToString();
        using var c = Open();
        // WAL lets readers run beside the single writer; NORMAL is durable across application crashes.
        c.Execute("PRAGMA journal_mode=WAL;");
        _changes = new ChangeTracker(Open);
    }

    public string Path { get; }

    /// <summary>
    /// The database holds personal data and password hashes: on Unix a folder made for it and the file
    /// are the user's alone. SQLite gives its journal files the database file's mode.
    /// </summary>
    private static void MakePrivate(string file)
    {
        var dir = System.IO.Path.GetDirectoryName(file);
        if (OperatingSystem.IsWindows())
        {
            if (!string.IsNullOrEmpty(dir)) System.IO.Directory.CreateDirectory(dir);
            return;
        }
        const UnixFileMode privateFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        if (!string.IsNullOrEmpty(dir) && !System.IO.Directory.Exists(dir))
            System.IO.Directory.CreateDirectory(dir, privateFile | UnixFileMode.UserExecute);
        using (new FileStream(file, new FileStreamOptions { Mode = FileMode.OpenOrCreate, Access = FileAccess.ReadWrite, UnixCreateMode = privateFile })) { }
        File.SetUnixFileMode(file, privateFile);
    }

    private readonly ChangeTracker _changes;

    /// <summary>Advances after every committed change, by any instance; a cache entry taken at another version is stale.</summary>
    public long ChangeVersion => _changes.Version;

    /// <summary>For changes made outside <see cref="InTransactionAsync{T}"/> (seeding).</summary>
    public void Changed() => _changes.Changed();

    public void Dispose() => _changes.Dispose();

    public SqliteConnection Open()
    {
        var c = new SqliteConnection(_connectionString);
        c.Open();
        return c;
    }

    /// <summary>A connection for a change: commits wait for the disk only at WAL checkpoints.</summary>
    public SqliteConnection OpenForWrite()
    {
        var c = Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA synchronous=NORMAL;";
        cmd.ExecuteNonQuery();
        return c;
    }

    public async Task<T> InTransactionAsync<T>(Func<IDbConnection, IDbTransaction, Task<T>> work)
    {
        await using var c = OpenForWrite();
        // BEGIN IMMEDIATE takes the write lock up front, so two writers never deadlock on an upgrade.
        await using var tx = c.BeginTransaction(deferred: false);
        try
        {
            var result = await work(c, tx);
            tx.Commit();
            return result;
        }
        finally
        {
            // Also after a rollback: a cache filled during the transaction may have seen its writes.
            Changed();
        }
    }

    public Task InTransactionAsync(Func<IDbConnection, IDbTransaction, Task> work) =>
        InTransactionAsync<bool>(async (c, tx) => { await work(c, tx); return true; });

    /// <summary>
    /// Closes this database's idle pooled connections so that its files can go. Only its own pool:
    /// clearing every pool of the process also disposes connections that another database (another
    /// server in the same process) is using at that moment, failing its requests.
    /// </summary>
    public void ClosePool()
    {
        using var c = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(c);
    }
}
