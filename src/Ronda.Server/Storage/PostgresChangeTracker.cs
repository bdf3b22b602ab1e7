using Dapper;
using Npgsql;

namespace Ronda.Server.Storage;

/// <summary>
/// The change version on PostgreSQL, where every instance shares the server: each change raises a
/// counter row in the same transaction, last, so that changes running side by side wait for each other
/// only while committing, and a look reads it back. The local count is added so that a change of this
/// process shows even before its commit is read.
/// </summary>
internal sealed class PostgresChangeTracker(NpgsqlDataSource source, string counter) : IChangeTracker
{
    private long _local;

    public long Version
    {
        get
        {
            using var c = source.OpenConnection();
            return c.ExecuteScalar<long>(ReadSql, new { counter }) + Interlocked.Read(ref _local);
        }
    }

    public async ValueTask<long> VersionAsync()
    {
        await using var c = await source.OpenConnectionAsync();
        return await c.ExecuteScalarAsync<long>(ReadSql, new { counter }) + Interlocked.Read(ref _local);
    }

    private const string ReadSql = "SELECT n FROM cambio WHERE nombre = @counter";

    public void Changed()
    {
        Interlocked.Increment(ref _local);
        // A change made outside a transaction (seeding): the other instances learn of it too.
        using var c = source.OpenConnection();
        c.Execute(RaiseSql, new { counter });
    }

    /// <summary>A change whose transaction raised the counter itself.</summary>
    public void ChangedHere() => Interlocked.Increment(ref _local);

    /// <summary>Run inside each change's transaction.</summary>
    public const string RaiseSql = "UPDATE cambio SET n = n + 1 WHERE nombre = @counter";

    public string Counter => counter;

    public void Dispose()
    {
    }
}
