using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace Ronda.EndToEnd.Tests.Gui;

/// <summary>
/// The registration link of the entry screen in the real window, against the embedded server, with
/// a browser script first on the path that writes down its arguments and exits at once with a
/// given status, and a system opener script beside it.
/// </summary>
[Collection(GuiCollection.Name)]
[System.Runtime.Versioning.SupportedOSPlatform("linux")] // the display fixture is Linux only
public sealed class WebViewGuiTests(VirtualDisplay display, ITestOutputHelper output)
{
    [SkippableTheory]
    [InlineData(0)] // handed over to a window already open, as the browser does
    [InlineData(1)] // refused to start (no display, sandbox)
    public void The_browser_window_is_laid_over_the_app_and_a_browser_that_dies_at_once_hands_over_to_the_system_opener(int status)
    {
        if (display.Display is null)
        {
            Assert.False(Environment.GetEnvironmentVariable("CI") == "true", $"CI must provide a display: {display.Why}");
            Skip.If(true, display.Why);
        }
        var folder = Directory.CreateTempSubdirectory("ronda-gui-web-").FullName;
        try
        {
            string bin = Directory.CreateDirectory(Path.Combine(folder, "bin")).FullName;
            Script(bin, "chromium", status);
            Script(bin, "xdg-open", 0);
            var script = Path.Combine(folder, "web.script");
            File.WriteAllText(script, """
                until PreLogin/opciones/btnregistroweb
                idle
                window 500 900 30 40
                wait 5
                until PreLogin/opciones/btnregistroweb
                tap PreLogin/opciones/btnregistroweb
                """);
            string data = Path.Combine(folder, "data");
            string stderr = RunUntilThePageIsOpen(["--data-dir", data, "--script", script],
                new Dictionary<string, string> { ["PATH"] = bin + Path.PathSeparator + Environment.GetEnvironmentVariable("PATH") });

            var arguments = File.ReadAllLines(Path.Combine(bin, "chromium.args"));
            Assert.Matches(@"^--app=http://127\.0\.0\.1:\d+/pages/registro$", arguments[0]);
            Assert.Contains("--user-data-dir=" + Path.Combine(data, "webview"), arguments);
            Assert.Contains("--window-position=30,40", arguments);
            Assert.Contains("--window-size=500,900", arguments);
            Assert.Equal(Environment.IsPrivilegedProcess, arguments.Contains("--no-sandbox"));

            string opener = Path.Combine(bin, "xdg-open.args");
            if (status == 0)
            {
                Assert.False(File.Exists(opener), "the page stays in the app window");
                Assert.DoesNotContain("Access Web: chromium ended", stderr);
            }
            else
            {
                Assert.Equal([arguments[0]["--app=".Length..]], File.ReadAllLines(opener));
                Assert.Contains("Access Web: chromium ended at start with status 1", stderr);
            }
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    /// <summary>Runs the app until it reports how the page opened (the browser's start-up is over), or that it could not, then ends it.</summary>
    private string RunUntilThePageIsOpen(IEnumerable<string> args, IReadOnlyDictionary<string, string> environment)
    {
        using var app = DesktopProcess.Watch(args, display.Display, environment);
        bool ended = app.WaitForLine(l => Regex.IsMatch(l, "^(Access Web: ((chromium app window|system browser) sin |no se pudo abrir)|script: )"),
            TimeSpan.FromSeconds(120));
        output.WriteLine(app.Tail());
        Assert.True(ended, "the app did not report how the page opened; it wrote:\n" + app.Tail());
        Assert.Matches("(?m)^Access Web: (chromium app window|system browser) sin ", app.StdErr);
        return app.StdErr;
    }

    private static void Script(string folder, string name, int status)
    {
        string path = Path.Combine(folder, name);
        File.WriteAllText(path, $"#!/bin/sh\nprintf '%s\\n' \"$@\" > \"$0.args\"\nexit {status}\n");
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }
}
