/*
 * Pins down how ServerOptions.ResolvedDatabasePath chooses the database file, with no server
 * started: a blank path falls back to the data folder, a given one is only made absolute.
 */
namespace Ronda.Server.Tests;

/// <summary>Without a configured path the database lives in the user's data folder, never in the working directory.</summary>
public sealed class DatabasePathTests
{
    public static TheoryData<string?, string> LinuxCases() => new()
    {
        { "/srv/data", "/srv/data/ronda-server/ronda.db" },
        // Unset, empty or relative: the XDG default under the home folder.
        { null, "~/.local/share/ronda-server/ronda.db" },
        { "", "~/.local/share/ronda-server/ronda.db" },
        { "relative/data", "~/.local/share/ronda-server/ronda.db" },
    };

    [Theory]
    [MemberData(nameof(LinuxCases))]
    public void The_default_database_follows_the_xdg_data_folder(string? xdgDataHome, string expected)
    {
        // The XDG rule applies to Linux only; elsewhere the cases pass without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        // Environment variables belong to the whole process, so the old value is kept and put back
        // in the finally block even when an assertion fails.
        var saved = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", xdgDataHome);
            Assert.Equal(expected.Replace("~", home), new ServerOptions().ResolvedDatabasePath);
            // A path of nothing but spaces counts as not configured.
            Assert.Equal(expected.Replace("~", home), new ServerOptions { DatabasePath = "  " }.ResolvedDatabasePath);
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", saved);
        }
    }

    [Fact]
    public void A_configured_path_is_taken_as_given_and_made_absolute()
    {
        // A relative path is resolved against the current directory, without moving it to the data
        // folder.
        Assert.Equal(Path.GetFullPath("eventos/feria.db"), new ServerOptions { DatabasePath = "eventos/feria.db" }.ResolvedDatabasePath);
        var absolute = Path.Combine(Path.GetTempPath(), "feria.db");
        Assert.Equal(absolute, new ServerOptions { DatabasePath = absolute }.ResolvedDatabasePath);
    }
}
