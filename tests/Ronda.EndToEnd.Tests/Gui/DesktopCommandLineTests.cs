/*
 * Starts the desktop executable with bad or minimal arguments and checks its exit code and output.
 * The cases go through DesktopProcess.Run, which blocks until the app ends and returns both output
 * streams, so the asserts work on a finished process. Cases that get as far as the data folder
 * receive a temporary one, which keeps them away from a real user's data.
 */
namespace Ronda.EndToEnd.Tests.Gui;

/// <summary>The executable's own answers to bad input: one line on standard error and a non-zero exit.</summary>
public class DesktopCommandLineTests
{
    [Theory]
    [InlineData(new[] { "--bogus" }, 2, "ronda: unknown option --bogus (see --help)")]
    [InlineData(new[] { "--server" }, 2, "ronda: option --server needs a value (see --help)")]
    [InlineData(new[] { "--settings", "/nonexistent/ronda.json" }, 1, "ronda: settings: /nonexistent/ronda.json: settings file not found")]
    public void BadInputGivesOneLineAndAnExitCode(string[] args, int exitCode, string message)
    {
        // A null display removes DISPLAY from the child's environment, so these answers must come
        // before the app tries to open a window.
        var r = DesktopProcess.Run(args, display: null);
        Assert.Equal(exitCode, r.ExitCode);
        // Comparing the whole of stderr, less its trailing newline, also fails on a stack trace or
        // a second line.
        Assert.Equal(message, r.StdErr.TrimEnd('\n'));
    }

    [Fact]
    public void FontNamedInTheSettingsMustExist()
    {
        var dir = Directory.CreateTempSubdirectory("ronda-font-").FullName;
        try
        {
            var settings = Path.Combine(dir, "ronda.json");
            File.WriteAllText(settings, """{ "FontPath": "/nonexistent/Cuerpo.ttf" }""");
            // With no display either, the exact message below shows that the font is checked
            // before the window is opened.
            var r = DesktopProcess.Run(["--settings", settings, "--data-dir", dir], display: null);
            Assert.Equal(1, r.ExitCode);
            Assert.Equal($"ronda: font file not found: /nonexistent/Cuerpo.ttf (\"FontPath\" in {settings})", r.StdErr.TrimEnd('\n'));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Theory]
    [InlineData(null, "ronda: cannot open the window: no X11 display (DISPLAY is not set; on Wayland, XWayland provides one)")]
    [InlineData(":8917", "ronda: cannot open the window: the X11 display :8917 does not answer")]
    public void NoDisplayIsAClearErrorNotACrash(string? display, string message)
    {
        // The expected messages are about X11, so other systems return before the app is started.
        if (!OperatingSystem.IsLinux()) return;
        var dir = Directory.CreateTempSubdirectory("ronda-display-").FullName;
        var r = DesktopProcess.Run(["--data-dir", dir], display);
        Directory.Delete(dir, recursive: true);
        Assert.Equal(1, r.ExitCode);
        Assert.Equal(message, r.StdErr.TrimEnd('\n'));
    }

    [Fact]
    public void UnreadableSettingsAreNamedInTheError()
    {
        var dir = Directory.CreateTempSubdirectory("ronda-settings-").FullName;
        try
        {
            var settings = Path.Combine(dir, "ronda.json");
            File.WriteAllText(settings, """{ "AppController.UrlGlobal": """);
            var r = DesktopProcess.Run(["--settings", settings, "--data-dir", dir], display: null);
            Assert.Equal(1, r.ExitCode);
            Assert.StartsWith($"ronda: settings: {settings}: not valid JSON (line 1)", r.StdErr);
            // StartsWith leaves the parser's detail open, so this check is what rules out further
            // lines.
            Assert.Single(r.StdErr.TrimEnd('\n').Split('\n'));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void HelpListsTheOptions()
    {
        var r = DesktopProcess.Run(["--help"], display: null);
        Assert.Equal(0, r.ExitCode);
        // Each option is looked up together with its argument's name, so renaming DIR or FILE in
        // the help text fails here too.
        foreach (var option in new[] { "--data-dir DIR", "--settings FILE", "--server URL", "--screenshot FILE", "--frames N", "--help" })
            Assert.Contains(option, r.StdOut);
        Assert.Empty(r.StdErr);
    }
}
