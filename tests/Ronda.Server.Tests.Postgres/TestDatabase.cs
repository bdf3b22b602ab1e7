using Npgsql;

namespace Ronda.Server.Tests;

/// <summary>
/// The engine of this test project: PostgreSQL. Every test server gets a new database on the cluster
/// that <see cref="Variable"/> names (an administrator's connection string), dropped with the server.
/// </summary>
internal static class TestDatabase
{
    public const string Engine = "PostgreSQL";

    public const string Variable = "RONDA_TEST_POSTGRES";

    public static string? AdminConnectionString =>
        Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } s ? s : null;

    /// <summary>Why the tests of this project do not run here, or null when they do.</summary>
    public static string? SkipReason => AdminConnectionString == null
        ? $"PostgreSQL run skipped: {Variable} is not set (.ci/run starts a throwaway cluster and sets it; see the README)"
        : null;

    public static ServerOptions Create(ServerOptions options)
    {
        var admin = AdminConnectionString ?? throw new InvalidOperationException(SkipReason);
        var name = "ronda_test_" + Guid.NewGuid().ToString("N");
        Admin($"CREATE DATABASE {name}");
        options.DatabaseEngine = Engine;
        // Many test servers share one cluster at once.
        options.PostgresConnectionString = new NpgsqlConnectionStringBuilder(admin) { Database = name, MaxPoolSize = 30 }.ConnectionString;
        return options;
    }

    public static void Drop(ServerOptions options)
    {
        var name = new NpgsqlConnectionStringBuilder(options.PostgresConnectionString).Database;
        if (name?.StartsWith("ronda_test_", StringComparison.Ordinal) == true) Admin($"DROP DATABASE IF EXISTS {name} WITH (FORCE)");
    }

    /// <summary>Runs a statement on the cluster's administration database (names here are made above, never given).</summary>
    public static void Admin(string sql)
    {
        using var c = new NpgsqlConnection(AdminConnectionString);
        c.Open();
        using var command = new NpgsqlCommand(sql, c);
        command.ExecuteNonQuery();
    }
}

/// <summary>Every test of this project is skipped, with the reason, where no PostgreSQL cluster is given.</summary>
public sealed class FactAttribute : Xunit.FactAttribute
{
    public FactAttribute()
    {
        if (TestDatabase.SkipReason is { } reason) Skip = reason;
    }
}

/// <inheritdoc cref="FactAttribute"/>
public sealed class TheoryAttribute : Xunit.TheoryAttribute
{
    public TheoryAttribute()
    {
        if (TestDatabase.SkipReason is { } reason) Skip = reason;
    }
}
