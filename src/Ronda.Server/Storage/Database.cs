using System.Data;
using Dapper;
using Microsoft.Data.Sqlite;

namespace Ronda.Server.Storage;

/// <summary>
/// Opens connections to the event database. Each request opens its own (pooled) connection;
/// every change runs in one transaction through <see cref="InTransactionAsync{T}"/>.
/// </summary>
public sealed class Database
{
    private readonly string _connectionString;

    public Database(string path)
    {
        Path = System.IO.Path.GetFullPath(path);
        var dir = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(dir)) System.IO.Directory.CreateDirectory(dir);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = Path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        using var c = Open();
        // WAL lets readers run beside the single writer; NORMAL is durable across application crashes.
        c.Execute("PRAGMA journal_mode=WAL;");
    }

    public string Path { get; }

    public SqliteConnection Open()
    {
        var c = new SqliteConnection(_connectionString);
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA synchronous=NORMAL; PRAGMA foreign_keys=ON; PRAGMA busy_timeout=10000;";
        cmd.ExecuteNonQuery();
        return c;
    }

    public async Task<T> InTransactionAsync<T>(Func<IDbConnection, IDbTransaction, Task<T>> work)
    {
        await using var c = Open();
        // BEGIN IMMEDIATE takes the write lock up front, so two writers never deadlock on an upgrade.
        await using var tx = c.BeginTransaction(deferred: false);
        var result = await work(c, tx);
        tx.Commit();
        return result;
    }

    public Task InTransactionAsync(Func<IDbConnection, IDbTransaction, Task> work) =>
        InTransactionAsync<bool>(async (c, tx) => { await work(c, tx); return true; });

    public static void ClearPools() => SqliteConnection.ClearAllPools();
}
