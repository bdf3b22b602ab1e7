namespace Ronda.Server.Tests;

/// <summary>
/// The engine of this test project: SQLite, a file in the test's folder. The PostgreSQL project
/// compiles the same tests with its own version of this class.
/// </summary>
internal static class TestDatabase
{
    public const string Engine = "SQLite";

    public static ServerOptions Create(ServerOptions options) => options;

    public static void Drop(ServerOptions options)
    {
    }
}
