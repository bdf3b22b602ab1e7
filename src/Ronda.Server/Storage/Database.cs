using System.Data;
using Dapper;
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;
using Ronda.Server.Core;

namespace Ronda.Server.Storage;

/// <summary>
/// Opens connections to the event database, SQLite (a file) or PostgreSQL (a server), as
/// <see cref="ServerOptions.DatabaseEngine"/> chooses. Each request opens its own (pooled) connection;
/// every change runs in one transaction through <see cref="InTransactionAsync{T}"/>, which also
/// advances <see cref="ChangeVersion"/> so that in-memory copies of the data know they are stale.
/// What the engines write differently is in <see cref="Dialect"/>.
/// </summary>
public sealed class Database : IDisposable
{
    /// <summary>The reply while the database cannot be reached.</summary>
    public const string Unavailable = "Servicio momentáneamente no disponible. Intente nuevamente en unos instantes.";

    private readonly string _connectionString;
    private readonly NpgsqlDataSource? _postgres;
    private readonly OutageGate _gate;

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

    /// <summary>A SQLite database in the file at <paramref name="path"/>, made when missing.</summary>
    public Database(string path)
    {
        Dialect = SqliteDialect.Instance;
        _gate = new OutageGate(TimeSpan.Zero);
        Path = System.IO.Path.GetFullPath(path);
        Description = Path;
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
        _changes = new ChangeTracker(() => (SqliteConnection)Open());
    }

    /// <summary>
    /// A PostgreSQL database. Nothing is opened here: a server that is down at start-up is waited for
    /// by the caller. <paramref name="filesBeside"/> anchors the files kept beside the database (keys, pictures).
    /// </summary>
    private Database(string connectionString, string filesBeside, TimeSpan longestRetryWait, PostgresDialect dialect, string changeCounter)
    {
        Dialect = dialect;
        _gate = new OutageGate(longestRetryWait);
        Path = System.IO.Path.GetFullPath(filesBeside);
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        Description = $"PostgreSQL {builder.Host}:{builder.Port}/{builder.Database}";
        _connectionString = connectionString;
        _postgres = NpgsqlDataSource.Create(Tuned(connectionString));
        _changes = _postgresChanges = new PostgresChangeTracker(_postgres, changeCounter);
    }

    private readonly PostgresChangeTracker? _postgresChanges;

    /// <summary>The connection string with the pool's defaults for this server, where the setting does not choose them.</summary>
    private static string Tuned(string connectionString)
    {
        var given = new DbConnectionStringBuilder { ConnectionString = connectionString };
        bool Given(params string[] keys) => keys.Any(given.ContainsKey);
        var tuned = new NpgsqlConnectionStringBuilder(connectionString);
        // The same few statements run again and again: prepared on each connection, they are parsed and planned once.
        if (!Given("Max Auto Prepare", "MaxAutoPrepare")) tuned.MaxAutoPrepare = 100;
        // Nothing here leaves session state on a connection (settings and locks end with their transaction):
        // a connection back in the pool needs no reset, which would also drop its prepared statements.
        if (!Given("No Reset On Close", "NoResetOnClose")) tuned.NoResetOnClose = true;
        return tuned.ConnectionString;
    }

    /// <summary>The event database of these options.</summary>
    public static Database For(ServerOptions options) =>
        options.UsesPostgres ? Postgres(options, PostgresDialect.Instance, "evento") : new Database(options.ResolvedDatabasePath);

    /// <summary>
    /// The shared state of the instances (sessions, limits) on PostgreSQL: the event database's server,
    /// with a change version and a write turn of its own, so that sign-ins neither make the event data's
    /// copies stale nor wait for its changes. Null with SQLite, which keeps that state in a file apart.
    /// </summary>
    public static Database? ForStateOf(ServerOptions options) =>
        options.UsesPostgres ? Postgres(options, PostgresDialect.State, "estado") : null;

    private static Database Postgres(ServerOptions options, PostgresDialect dialect, string changeCounter) =>
        new(options.PostgresConnectionString, options.ResolvedDatabasePath, TimeSpan.FromSeconds(Math.Max(0, options.DatabaseRetrySeconds)), dialect, changeCounter);

    public SqlDialect Dialect { get; }

    /// <summary>The SQLite file; with PostgreSQL, where the files kept beside the database go.</summary>
    public string Path { get; }

    /// <summary>Where the data is, for the log: never a password.</summary>
    public string Description { get; }

    public bool IsPostgres => _postgres != null;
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

    private readonly IChangeTracker _changes;

    /// <summary>Advances after every committed change, by any instance; a cache entry taken at another version is stale.</summary>
    public long ChangeVersion => _changes.Version;

    /// <summary><see cref="ChangeVersion"/> without holding a thread on PostgreSQL, where the look is a query.</summary>
    public ValueTask<long> ChangeVersionAsync() => _changes.VersionAsync();

    /// <summary>Whether a look at <see cref="ChangeVersion"/> costs no query (SQLite); on PostgreSQL each look is a round trip.</summary>
    public bool ChangeVersionIsCheap => _postgres == null;

    /// <summary>For changes made outside <see cref="InTransactionAsync{T}"/> (seeding).</summary>
    public void Changed() => _changes.Changed();

    public void Dispose()
    {
        _changes.Dispose();
        _postgres?.Dispose();
    }

    /// <summary>
    /// An open connection. While the server is unreachable this fails at once with the
    /// <see cref="Unavailable"/> reply, trying the server again after a wait that grows with each failure.
    /// </summary>
    public DbConnection Open()
    {
        if (_postgres == null)
        {
            var c = new SqliteConnection(_connectionString);
            c.Open();
            return c;
        }
        if (!_gate.MayTry()) throw UnavailableError();
        try
        {
            var c = _postgres.OpenConnection();
            _gate.Succeeded();
            return c;
        }
        catch (Exception e) when (Dialect.IsOutage(e))
        {
            LostConnection();
            throw UnavailableError(e);
        }
    }

    /// <summary>
    /// A connection failed under a request: the idle pooled ones were made before the same loss, so they
    /// go too, and the next attempt waits its turn.
    /// </summary>
    public void LostConnection()
    {
        if (_postgres == null) return;
        _gate.Failed();
        _postgres.Clear();
    }

    /// <summary><see cref="Open"/> without holding a thread while the connection is made.</summary>
    public async Task<DbConnection> OpenAsync()
    {
        if (_postgres == null) return Open();
        if (!_gate.MayTry()) throw UnavailableError();
        try
        {
            var c = await _postgres.OpenConnectionAsync();
            _gate.Succeeded();
            return c;
        }
        catch (Exception e) when (Dialect.IsOutage(e))
        {
            LostConnection();
            throw UnavailableError(e);
        }
    }

    public static ApiException UnavailableError(Exception? cause = null) =>
        new(Unavailable, StatusCodes.Status503ServiceUnavailable, cause);

    /// <summary>A connection for a change: on SQLite, commits wait for the disk only at WAL checkpoints.</summary>
    public DbConnection OpenForWrite()
    {
        var c = Open();
        if (_postgres != null) return c;
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA synchronous=NORMAL;";
        cmd.ExecuteNonQuery();
        return c;
    }

    /// <summary>Begins a change on <paramref name="connection"/>; see <see cref="SqlDialect.BeginWrite"/>.</summary>
    public DbTransaction BeginWrite(DbConnection connection) => Dialect.BeginWrite(connection);

    public Task<T> InTransactionAsync<T>(Func<IDbConnection, IDbTransaction, Task<T>> work) => InTransactionAsync(null, work);

    /// <summary>
    /// A change whose reads-then-writes concern only the participants <paramref name="keys"/>: on PostgreSQL it
    /// runs beside the changes of other keys (see <see cref="SqlDialect.BeginWriteAsync(DbConnection, IReadOnlyCollection{int})"/>).
    /// </summary>
    public async Task<T> InTransactionAsync<T>(IReadOnlyCollection<int>? keys, Func<IDbConnection, IDbTransaction, Task<T>> work)
    {
        await using var c = _postgres == null ? OpenForWrite() : await OpenAsync();
        await using var tx = keys == null ? await Dialect.BeginWriteAsync(c) : await Dialect.BeginWriteAsync(c, keys);
        try
        {
            var result = await work(c, tx);
            if (_postgresChanges != null)
                await c.ExecuteAsync(PostgresChangeTracker.RaiseSql, new { counter = _postgresChanges.Counter }, tx);
            await tx.CommitAsync();
            return result;
        }
        finally
        {
            // Also after a rollback: a cache filled during the transaction may have seen its writes.
            if (_postgresChanges != null) _postgresChanges.ChangedHere();
            else Changed();
        }
    }

    public Task InTransactionAsync(Func<IDbConnection, IDbTransaction, Task> work) =>
        InTransactionAsync<bool>(null, async (c, tx) => { await work(c, tx); return true; });

    public Task InTransactionAsync(IReadOnlyCollection<int> keys, Func<IDbConnection, IDbTransaction, Task> work) =>
        InTransactionAsync<bool>(keys, async (c, tx) => { await work(c, tx); return true; });

    /// <summary>
    /// Runs <paramref name="work"/> in a write transaction that is rolled back: its statements run only to
    /// be prepared (a warm-up). Nothing is kept, so nobody is told of a change.
    /// </summary>
    public async Task InRolledBackTransactionAsync(Func<IDbConnection, IDbTransaction, Task> work)
    {
        await using var c = _postgres == null ? OpenForWrite() : await OpenAsync();
        await using var tx = await Dialect.BeginWriteAsync(c);
        await work(c, tx);
        await tx.RollbackAsync();
    }

    /// <summary>
    /// Closes the idle pooled SQLite connections, each holding a page cache and the schema (about 4 MB
    /// for the pool an app's start leaves): a server inside an idle app gives them back, and the next
    /// request opens one again. A PostgreSQL pool stays, its memory being the database server's.
    /// </summary>
    public void ReleaseIdleConnections()
    {
        if (_postgres == null) ClosePool();
    }

    /// <summary>
    /// Closes this database's idle pooled connections so that its files can go. Only its own pool:
    /// clearing every pool of the process also disposes connections that another database (another
    /// server in the same process) is using at that moment, failing its requests.
    /// </summary>
    public void ClosePool()
    {
        if (_postgres != null)
        {
            _postgres.Dispose();
            return;
        }
        using var c = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(c);
    }
}
