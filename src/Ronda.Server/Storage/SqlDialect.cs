using System.Data.Common;
using Dapper;

namespace Ronda.Server.Storage;

/// <summary>
/// Everything the two database engines write or report differently, kept here so that the stores'
/// SQL stays one text for both. Queries elsewhere use only what both engines read alike.
/// </summary>
public abstract class SqlDialect
{
    public abstract string Name { get; }

    /// <summary>The dialect of an open connection, for helpers that are handed only the connection.</summary>
    public static SqlDialect Of(System.Data.IDbConnection connection) =>
        connection is Microsoft.Data.Sqlite.SqliteConnection || !IsPostgres(connection) ? SqliteDialect.Instance : PostgresDialect.Instance;

    // Apart, so that a SQLite server never loads the PostgreSQL driver's assembly (about 1 MB resident).
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static bool IsPostgres(System.Data.IDbConnection connection) => connection is Npgsql.NpgsqlConnection;

    /// <summary>Start of the embedded resource names of this engine's numbered migration scripts.</summary>
    public abstract string MigrationPrefix { get; }

    /// <summary>Binary column type.</summary>
    public abstract string Blob { get; }

    /// <summary>
    /// Begins a change. Changes run one at a time, as SQLite's single writer does on both engines,
    /// so that a store's read-then-write stays what it looks like.
    /// </summary>
    public abstract DbTransaction BeginWrite(DbConnection connection);

    /// <summary><see cref="BeginWrite"/> without holding a thread while waiting for the turn.</summary>
    public abstract Task<DbTransaction> BeginWriteAsync(DbConnection connection);

    /// <summary>
    /// Begins a change whose reads-then-writes concern only the rows of <paramref name="keys"/> (participants):
    /// it waits for the changes that hold one of those keys and for those of <see cref="BeginWrite"/>, which
    /// still run alone, but not for the others. Where the engine has a single writer this is <see cref="BeginWriteAsync(DbConnection)"/>.
    /// </summary>
    public abstract Task<DbTransaction> BeginWriteAsync(DbConnection connection, IReadOnlyCollection<int> keys);

    /// <summary>Above this many keys a change takes the whole turn instead: a lock per key would cost more than the wait.</summary>
    public const int MaxWriteKeys = 16;

    /// <summary>A case-insensitive comparison of two text expressions (ASCII letters at least).</summary>
    public abstract string EqualsIgnoringCase(string left, string right);

    /// <summary>The values of a group joined by a separator given as an SQL literal.</summary>
    public abstract string JoinGroup(string expression, string separatorLiteral);

    /// <summary>
    /// "<paramref name="column"/> is one of the list <paramref name="parameter"/>" (a parameter holding an
    /// array): Dapper spells the list out for SQLite and passes it whole to PostgreSQL.
    /// </summary>
    public abstract string InList(string column, string parameter);

    /// <summary>The failure of an insert that met a unique key or a primary key already there.</summary>
    public abstract bool IsUniqueViolation(Exception error);

    /// <summary>The database cannot be reached (down, restarting, connection lost): worth a retry later.</summary>
    public abstract bool IsOutage(Exception error);

    /// <summary>
    /// The database is reachable but did not answer in time (every pooled connection in use, a query or a
    /// lock wait over its time-out): this request fails, the next ones still try.
    /// </summary>
    public abstract bool IsBusy(Exception error);

    /// <summary>
    /// "The folded search text of participant <c>p</c> contains every one of <paramref name="words"/>" (folded,
    /// three characters or more), answered through the engine's trigram index; the values go into <paramref name="args"/>.
    /// </summary>
    public abstract string ParticipantTextContains(IReadOnlyList<string> words, DynamicParameters args);

    /// <summary>A pattern for <c>LIKE ... ESCAPE '\'</c> that matches any text containing <paramref name="text"/>.</summary>
    public static string ContainsPattern(string text) =>
        "%" + text.Replace("\\", "\\\\").Replace("%", "\\%").Replace("_", "\\_") + "%";
}
