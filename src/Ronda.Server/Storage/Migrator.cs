using System.Reflection;
using Dapper;
using Microsoft.Extensions.Logging;

namespace Ronda.Server.Storage;

/// <summary>
/// Runs the numbered scripts embedded under Storage/Migrations ("NNN_name.sql", and for PostgreSQL
/// the script of the same number under Storage/Migrations/Postgres) that the database has not seen
/// yet, each in its own transaction together with its version row.
/// </summary>
public static class Migrator
{
    private static readonly Dictionary<string, IReadOnlyList<(int Version, string Name)>> ScriptsByPrefix = new();

    /// <summary>The SQLite scripts.</summary>
    public static IReadOnlyList<(int Version, string Name)> Scripts => ScriptsOf(SqliteDialect.Instance);

    public static IReadOnlyList<(int Version, string Name)> ScriptsOf(SqlDialect dialect)
    {
        lock (ScriptsByPrefix)
        {
            if (!ScriptsByPrefix.TryGetValue(dialect.MigrationPrefix, out var list))
                ScriptsByPrefix[dialect.MigrationPrefix] = list = FindScripts(dialect.MigrationPrefix);
            return list;
        }
    }

    public static int Run(Database db, ILogger logger)
    {
        using var c = db.Open();
        using (var tx = db.BeginWrite(c))
        {
            c.Execute("CREATE TABLE IF NOT EXISTS schema_version (version INTEGER PRIMARY KEY, name TEXT NOT NULL, applied_at TEXT NOT NULL)", transaction: tx);
            tx.Commit();
        }
        var ran = 0;
        foreach (var (version, name) in ScriptsOf(db.Dialect))
        {
            // Taking the write turn first: instances starting together apply each script once.
            using var tx = db.BeginWrite(c);
            if (c.ExecuteScalar<int>("SELECT COUNT(*) FROM schema_version WHERE version = @version", new { version }, tx) > 0) continue;
            c.Execute(ReadScript(name), transaction: tx);
            c.Execute("INSERT INTO schema_version (version, name, applied_at) VALUES (@version, @name, @at)",
                new { version, name, at = DateTime.UtcNow.ToString("O") }, tx);
            tx.Commit();
            logger.LogInformation("Applied migration {Version} {Name}", version, name);
            ran++;
        }
        return ran;
    }

    public static int CurrentVersion(Database db)
    {
        using var c = db.Open();
        return c.ExecuteScalar<int?>("SELECT MAX(version) FROM schema_version") ?? 0;
    }

    private static IReadOnlyList<(int, string)> FindScripts(string prefix)
    {
        var list = new List<(int, string)>();
        foreach (var res in typeof(Migrator).Assembly.GetManifestResourceNames())
        {
            if (!res.StartsWith(prefix, StringComparison.Ordinal) || !res.EndsWith(".sql", StringComparison.Ordinal)) continue;
            var file = res[prefix.Length..];
            var underscore = file.IndexOf('_');
            if (underscore > 0 && int.TryParse(file[..underscore], out var v)) list.Add((v, res));
        }
        list.Sort((a, b) => a.Item1.CompareTo(b.Item1));
        // Numbers are reserved per feature, so gaps are allowed; two scripts with one number are not.
        for (var i = 1; i < list.Count; i++)
            if (list[i].Item1 == list[i - 1].Item1) throw new InvalidOperationException($"Two migrations share the number {list[i].Item1}");
        return list;
    }

    private static string ReadScript(string resource)
    {
        using var s = Assembly.GetExecutingAssembly().GetManifestResourceStream(resource)
            ?? throw new InvalidOperationException("Missing migration " + resource);
        using var r = new StreamReader(s);
        return r.ReadToEnd();
    }
}
