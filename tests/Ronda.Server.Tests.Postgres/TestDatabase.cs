using Npgsql;

namespace Ronda.Server.Tests;

/// <summary>
/// The engine of this test project: PostgreSQL. Every test server gets a new database on the cluster
/// that <see cref="Variable"/> names (an administrator's connection string), else on one this run
/// starts itself (<see cref="OwnCluster"/>), dropped with the server.
/// </summary>
internal static class TestDatabase
{
    public const string Engine = "PostgreSQL";

    public const string Variable = "RONDA_TEST_POSTGRES";

    private static readonly Lazy<(string? ConnectionString, string? Failure)> Cluster = new(() =>
        Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } given ? (given, null) : OwnCluster.Start());

    public static string? AdminConnectionString => Cluster.Value.ConnectionString;

    /// <summary>Why the tests of this project do not run here, or null when they do.</summary>
    public static string? SkipReason => AdminConnectionString == null
        ? $"PostgreSQL run skipped: {Variable} is not set and {Cluster.Value.Failure} (see the README)"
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
