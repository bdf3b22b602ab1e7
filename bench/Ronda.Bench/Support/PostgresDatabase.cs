using Npgsql;

namespace Ronda.Bench.Support;

/// <summary>A database of its own on a PostgreSQL server for one benchmark run, and the settings that point a server at it.</summary>
public static class PostgresDatabase
{
    public static Dictionary<string, string> Create(string adminConnectionString)
    {
        var name = "ronda_bench_" + Guid.NewGuid().ToString("N");
        Admin(adminConnectionString, $"CREATE DATABASE {name}");
        return new Dictionary<string, string>
        {
            ["DatabaseEngine"] = "PostgreSQL",
            ["PostgresConnectionString"] = new NpgsqlConnectionStringBuilder(adminConnectionString) { Database = name }.ConnectionString,
        };
    }

    public static void Drop(string adminConnectionString, IReadOnlyDictionary<string, string> settings)
    {
        var name = new NpgsqlConnectionStringBuilder(settings["PostgresConnectionString"]).Database;
        // Only the names made above.
        if (name?.StartsWith("ronda_bench_", StringComparison.Ordinal) == true) Admin(adminConnectionString, $"DROP DATABASE IF EXISTS {name} WITH (FORCE)");
    }

    private static void Admin(string connectionString, string sql)
    {
        using var c = new NpgsqlConnection(connectionString);
        c.Open();
        using var command = new NpgsqlCommand(sql, c);
        command.ExecuteNonQuery();
    }
}
