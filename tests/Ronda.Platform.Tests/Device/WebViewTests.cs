/*
 * Checks where DesktopWebView puts its chromium window and how it recovers when a browser ends
 * while starting. Open first returns a provisional result that names the viewer it started; the
 * StartUp task in that result later gives the final one, after any fallback to the system browser.
 * Most tests play the programs with a RecordingLauncher, whose exit tasks decide whether a program
 * seems to run or to have ended. The last test runs real shell scripts that write their arguments
 * to files.
 */
using Ronda.Platform.Device;
using Ronda.Platform.Tests.Storage;

namespace Ronda.Platform.Tests.Device;

/// <summary>The app-mode browser window: where it goes, and what happens when it dies while starting.</summary>
public class WebViewTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    private static readonly WebViewOptions EventPage = new() { Title = "NOTICIAS", BackText = "VOLVER", HideTopBar = true };

    /// <summary>
    /// Taken from SystemBrowser so that the tests hold on whichever system they run; it tells the
    /// opener's starts apart from chromium's.
    /// </summary>
    private static readonly string Opener = SystemBrowser.Command("https://x.example/").Program;

    private string Profile => Path.Combine(_temp.Path, "webview");

    [Fact]
    public void The_window_is_laid_over_the_app_window_at_its_position_and_size()
    {
        var launcher = new RecordingLauncher();
        // runsAsRoot is fixed to false because the whole argument list is compared, and a run as
        // root could add --no-sandbox to it.
        var view = new DesktopWebView(Profile, launcher, findChromium: () => "/opt/bin/chromium", runsAsRoot: false,
            appWindow: () => new WindowBounds(120, 40, 450, 800));

        Assert.True(view.Open("https://feria.example/noticias", EventPage).Opened);

        Assert.Equal(["--app=https://feria.example/noticias", "--user-data-dir=" + Profile, "--no-first-run", "--no-default-browser-check",
            "--window-position=120,40", "--window-size=450,800"], Assert.Single(launcher.Started).Arguments);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // a window of no size yet (minimised, not shown)
    public void Without_a_usable_app_window_the_browser_takes_a_phone_size_and_the_desktop_places_it(bool known)
    {
        var launcher = new RecordingLauncher();
        // The false case gives no bounds at all and the true case gives bounds of size 0 by 0,
        // whose position 10,10 must be ignored along with the size.
        var view = new DesktopWebView(Profile, launcher, findChromium: () => "/opt/bin/chromium",
            appWindow: () => known ? new WindowBounds(10, 10, 0, 0) : null);

        view.Open("https://feria.example/noticias", EventPage);

        var arguments = Assert.Single(launcher.Started).Arguments;
        Assert.DoesNotContain(arguments, a => a.StartsWith("--window-position", StringComparison.Ordinal));
        Assert.Contains("--window-size=540,960", arguments);
    }

    /// <summary>
    /// Row { 1, 3, false } reads: chromium ends with status 1, the opener is tried and ends with 3,
    /// so nothing is open, yet the viewer still names the system browser as the last one tried.
    /// Status 0 from chromium counts as success and starts no opener.
    /// </summary>
    public static TheoryData<int?, int?, bool, string> StartUps => new()
    {
        // chromium's exit status within the start-up (null: still running), the opener's, opened, viewer
        { null, null, true, "chromium app window" },
        { 0, null, true, "chromium app window" }, // handed to a window of this profile already open
        { 1, 0, true, "system browser" },
        { 1, null, true, "system browser" },
        { 1, 3, false, "system browser" },
    };

    [Theory]
    [MemberData(nameof(StartUps))]
    public async Task A_browser_that_dies_while_starting_hands_the_page_to_the_system_browser(int? chromium, int? opener, bool opened, string viewer)
    {
        // A null status becomes a task that never completes and a number becomes a finished one,
        // so with no grace the outcome does not depend on timing.
        Task<int> Exit(int? status) => status is { } s ? Task.FromResult(s) : new TaskCompletionSource<int>().Task;
        var launcher = new RecordingLauncher(exit: program => Exit(program == Opener ? opener : chromium));
        // No grace at all: a program that has not ended yet has come up.
        var view = new DesktopWebView(Profile, launcher, findChromium: () => "/opt/bin/chromium", startUpGrace: TimeSpan.Zero);

        var first = view.Open("https://feria.example/ayuda/0", EventPage);
        // Holds for the failing rows too, since the first result only says that chromium was
        // started.
        Assert.True(first.Opened);
        Assert.Equal("chromium app window", first.Viewer);
        var final = await first.StartUp!;

        Assert.Equal((opened, viewer), (final.Opened, final.Viewer));
        bool fellBack = viewer == "system browser";
        // The rows that fall back all have chromium ending with 1, so one fixed text serves them.
        Assert.Equal(fellBack, final.InAppFailure.Contains("chromium ended at start with status 1"));
        // The order matters: chromium first, and the opener only after chromium has failed.
        Assert.Equal(fellBack ? ["/opt/bin/chromium", Opener] : ["/opt/bin/chromium"], launcher.Started.Select(s => s.Program));
        if (fellBack)
        {
            Assert.Equal("https://feria.example/ayuda/0", launcher.Started[1].Arguments[^1]);
            Assert.Contains("hidden top bar", final.NotApplied);
        }
        if (!opened) Assert.Contains($"{Opener} ended with status 3", final.Error);
    }

    [Fact]
    public async Task The_system_browser_alone_is_also_watched_through_its_start()
    {
        var launcher = new RecordingLauncher(exit: _ => Task.FromResult(4));
        var view = new DesktopWebView(Profile, launcher, findChromium: () => null);

        var first = view.Open("https://feria.example/", EventPage);

        // The program has already ended with 4, but that only shows in the StartUp result.
        Assert.True(first.Opened);
        var final = await first.StartUp!;
        Assert.False(final.Opened);
        Assert.Equal("", final.InAppFailure); // no in-app browser to fail: there is none on this computer
    }

    /// <summary>
    /// Real programs: a browser script placed first on the path that writes down its arguments and
    /// exits with the given status, and an opener script beside it.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public async Task A_browser_on_the_path_gets_the_address_as_one_argument_and_its_early_failure_is_seen(int status)
    {
        if (OperatingSystem.IsWindows()) return;
        string bin = Directory.CreateDirectory(Path.Combine(_temp.Path, "bin")).FullName;
        string browser = Script(bin, "chromium", status);
        string opener = Script(bin, "opener", 0);
        // Only the opener's name is swapped; the chromium script is started by the path that the
        // lookup returns.
        var view = new DesktopWebView(Profile, new RenamingLauncher(Opener, opener),
            findChromium: () => DesktopWebView.FindOnPath(DesktopWebView.ChromiumNames, bin + Path.PathSeparator + Environment.GetEnvironmentVariable("PATH")),
            runsAsRoot: false, appWindow: () => new WindowBounds(10, 20, 300, 500));
        // Holds spaces, two texts that look like browser options and a $(id) that a shell would
        // run. All of it must arrive inside the one --app argument.
        const string url = "https://feria.example/p?t=MTIz==&x=1 --no-sandbox --user-data-dir=/tmp/otro;$(id)";

        var first = view.Open(url, EventPage);
        var final = await first.StartUp!.WaitAsync(TimeSpan.FromSeconds(30));

        // The script writes one line for each argument, so an address cut at its spaces would show
        // up as extra lines.
        Assert.Equal(["--app=" + url, "--user-data-dir=" + Profile, "--no-first-run", "--no-default-browser-check",
            "--window-position=10,20", "--window-size=300,500"], File.ReadAllLines(browser + ".args"));
        Assert.True(final.Opened, final.Error);
        // The argument file exists only if the opener script ran. With status 0 it must be
        // missing; with status 1 it must hold the address alone.
        if (status == 0) Assert.False(File.Exists(opener + ".args"));
        else Assert.Equal([url], File.ReadAllLines(opener + ".args"));
    }

    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static string Script(string folder, string name, int status)
    {
        string path = Path.Combine(folder, name);
        // printf repeats its format for each argument, and $0 is the script's own path, so the
        // arguments land beside the script in a file ending in .args. The script then exits with
        // the status asked for.
        File.WriteAllText(path, $"#!/bin/sh\nprintf '%s\\n' \"$@\" > \"$0.args\"\nexit {status}\n");
        // The execute bit is needed twice: FindOnPath passes over files without it, and the system
        // would not start them.
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return path;
    }

    /// <summary>The real launcher, with the system's opener swapped for a script so no real browser starts.</summary>
    private sealed class RenamingLauncher(string from, string to) : IProcessLauncher
    {
        private readonly ProcessLauncher _real = new();

        public ProgramStart Start(string program, IReadOnlyList<string> arguments) => _real.Start(program == from ? to : program, arguments);
    }
}
