using System.Data.Common;
using System.Net.Sockets;
using Dapper;
using Npgsql;

namespace Ronda.Server.Storage;

public sealed class PostgresDialect : SqlDialect
{
    /// <summary>The event data's: its changes take turns, on every instance of the server.</summary>
    public static readonly PostgresDialect Instance = new(0x526f6e6461);

    /// <summary>The shared state's (sessions, limits): a turn apart from the event data's.</summary>
    public static readonly PostgresDialect State = new(0x526f6e6462);

    /// <summary>Key of the advisory lock of the write turn.</summary>
    private readonly long _writeLock;

    private PostgresDialect(long writeLock) => _writeLock = writeLock;

    public override string Name => "PostgreSQL";

    public override string MigrationPrefix => "Ronda.Server.Storage.Migrations.Postgres.";

    public override string Blob => "BYTEA";

    public override DbTransaction BeginWrite(DbConnection connection)
    {
        var tx = connection.BeginTransaction();
        connection.Execute("SELECT pg_advisory_xact_lock(@WriteLock)", new { WriteLock = _writeLock }, tx);
        return tx;
    }

    public override async Task<DbTransaction> BeginWriteAsync(DbConnection connection)
    {
        var tx = await connection.BeginTransactionAsync();
        await connection.ExecuteAsync("SELECT pg_advisory_xact_lock(@WriteLock)", new { WriteLock = _writeLock }, tx);
        return tx;
    }

    // The whole turn is the exclusive hold of the turn's lock; a keyed change holds it shared, and each key
    // exclusively in a space of the turn's own. Keys are taken in one order, so that two changes never wait for each other.
    public override async Task<DbTransaction> BeginWriteAsync(DbConnection connection, IReadOnlyCollection<int> keys)
    {
        var distinct = keys.Distinct().Order().ToList();
        if (distinct.Count > MaxWriteKeys) return await BeginWriteAsync(connection);
        var tx = await connection.BeginTransactionAsync();
        var sql = new System.Text.StringBuilder("SELECT pg_advisory_xact_lock_shared(@WriteLock);");
        var args = new DynamicParameters(new { WriteLock = _writeLock, Space = KeySpace });
        for (var i = 0; i < distinct.Count; i++)
        {
            sql.Append($"SELECT pg_advisory_xact_lock(@Space, @k{i});");
            args.Add("k" + i, distinct[i]);
        }
        await connection.ExecuteAsync(sql.ToString(), args, tx);
        return tx;
    }

    // Two-number advisory keys are apart from the one-number key of the whole turn.
    private int KeySpace => unchecked((int)_writeLock);

    public override string EqualsIgnoringCase(string left, string right) => $"lower({left}) = lower({right})";

    public override string JoinGroup(string expression, string separatorLiteral) => $"string_agg({expression}, {separatorLiteral})";

    public override string InList(string column, string parameter) => $"{column} = ANY({parameter})";

    public override bool IsUniqueViolation(Exception error) => error is PostgresException { SqlState: PostgresErrorCodes.UniqueViolation };

    // A time-out is not an outage: under load the pool or a lock wait runs out of time while the server is
    // up, and taking that for a lost server would refuse every request and drop every pooled connection.
    public override bool IsOutage(Exception error) => error switch
    {
        PostgresException pg => pg.SqlState.StartsWith("08", StringComparison.Ordinal) // connection exceptions
            || pg.SqlState is PostgresErrorCodes.AdminShutdown or PostgresErrorCodes.CrashShutdown or PostgresErrorCodes.CannotConnectNow,
        NpgsqlException npgsql when IsBusy(npgsql) => false,
        NpgsqlException npgsql => npgsql.IsTransient || npgsql.InnerException is SocketException or IOException,
        SocketException or EndOfStreamException => true,
        _ => error.InnerException is { } inner && IsOutage(inner),
    };

    public override bool IsBusy(Exception error) => error switch
    {
        PostgresException pg => pg.SqlState is PostgresErrorCodes.TooManyConnections or PostgresErrorCodes.QueryCanceled
            or PostgresErrorCodes.LockNotAvailable,
        NpgsqlException npgsql => npgsql.InnerException is TimeoutException,
        _ => error.InnerException is { } inner && IsBusy(inner),
    };

    // LIKE over the search text is answered by its pg_trgm index.
    public override string ParticipantTextContains(IReadOnlyList<string> words, DynamicParameters args)
    {
        for (var i = 0; i < words.Count; i++) args.Add("t" + i, ContainsPattern(words[i]));
        return string.Join(" AND ", words.Select((_, i) => $"p.busqueda LIKE @t{i} ESCAPE '\\'"));
    }
}
