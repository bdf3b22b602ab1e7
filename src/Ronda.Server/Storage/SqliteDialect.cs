using System.Data.Common;
using Dapper;
using Microsoft.Data.Sqlite;

namespace Ronda.Server.Storage;

public sealed class SqliteDialect : SqlDialect
{
    public static readonly SqliteDialect Instance = new();

    private const int ConstraintViolation = 19;

    public override string Name => "SQLite";

    public override string MigrationPrefix => "Ronda.Server.Storage.Migrations.";

    public override string Blob => "BLOB";

    // BEGIN IMMEDIATE takes the write lock up front, so two writers never deadlock on an upgrade.
    public override DbTransaction BeginWrite(DbConnection connection) => ((SqliteConnection)connection).BeginTransaction(deferred: false);

    // SQLite waits in its busy handler either way.
    public override Task<DbTransaction> BeginWriteAsync(DbConnection connection) => Task.FromResult(BeginWrite(connection));

    // One writer at a time in any case.
    public override Task<DbTransaction> BeginWriteAsync(DbConnection connection, IReadOnlyCollection<int> keys) => BeginWriteAsync(connection);

    public override string EqualsIgnoringCase(string left, string right) => $"{left} = {right} COLLATE NOCASE";

    public override string JoinGroup(string expression, string separatorLiteral) => $"group_concat({expression}, {separatorLiteral})";

    public override string InList(string column, string parameter) => $"{column} IN {parameter}";

    public override bool IsUniqueViolation(Exception error) => error is SqliteException { SqliteErrorCode: ConstraintViolation };

    // The file is always there: a locked database waits for its busy timeout instead.
    public override bool IsOutage(Exception error) => false;

    public override bool IsBusy(Exception error) => false;

    // The FTS5 trigram table; each word is one quoted phrase, so nothing the user types is read as query syntax.
    public override string ParticipantTextContains(IReadOnlyList<string> words, DynamicParameters args)
    {
        args.Add("match", string.Join(' ', words.Select(w => "\"" + w.Replace("\"", "\"\"") + "\"")));
        return "p.codigo IN (SELECT rowid FROM participante_fts WHERE participante_fts MATCH @match)";
    }
}
