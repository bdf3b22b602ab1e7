/*
 * Checks how web addresses are handed to other programs, how chromium is found, and how
 * DesktopDevice raises its events. Most tests pass in a RecordingLauncher, which starts nothing
 * and keeps each program with its arguments, and a findChromium function, so the outcome does not
 * depend on the browsers installed. The path lookup and the real launcher are tested with actual
 * files and programs, and those two tests return early on Windows. xUnit creates a new instance
 * for each test, so each has its own temporary folder.
 */
using Ronda.Platform.Device;
using Ronda.Platform.Tests.Storage;

namespace Ronda.Platform.Tests.Device;

/// <summary>Records what it was asked to start; <paramref name="exit"/> gives a program's exit status (by default it keeps running).</summary>
public sealed class RecordingLauncher(bool succeeds = true, Func<string, Task<int>>? exit = null) : IProcessLauncher
{
    public List<(string Program, string[] Arguments)> Started { get; } = [];

    public ProgramStart Start(string program, IReadOnlyList<string> arguments)
    {
        // Recorded before the outcome is decided, so failed starts are listed too and an empty
        // list proves that nothing was attempted.
        Started.Add((program, arguments.ToArray()));
        if (!succeeds) return ProgramStart.Failed($"{program} failed");
        // With no exit function the task never completes, which is how a program that keeps
        // running looks to the caller. An exit function that returns a finished task plays a
        // program that ended at once.
        return new ProgramStart(true, "", exit?.Invoke(program) ?? new TaskCompletionSource<int>().Task);
    }
}

public class DeviceTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    private static readonly WebViewOptions EventPage = new()
    {
        Title = "NOTICIAS", BackText = "VOLVER", BarColor = "#336D1AFF", IndicatorColor = "#FDFDFD",
        HideTopBar = true, PinchZoom = true, HideSpinner = true,
    };

    [Fact]
    public void The_browser_gets_the_address_as_one_argument()
    {
        var launcher = new RecordingLauncher();
        // The quotes, the space and the semicolon would change or split the last argument if the
        // address went through a shell or were cut into words.
        const string url = "https://feria.example/agenda?t=MTIzNHx8=&x=\"a b\";rm -rf";
        Assert.True(new SystemBrowser(launcher).Open(url, out var error), error);

        var (program, arguments) = Assert.Single(launcher.Started);
        Assert.Equal(SystemBrowser.Command(url).Program, program);
        Assert.Equal(url, arguments[^1]);
    }

    /// <summary>
    /// The cases are a file address, a bare path, a script scheme, a text that a program would take
    /// for an option, and an empty text.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("/home/ana/perfil.bvd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("--help")]
    [InlineData("")]
    public void Addresses_that_are_not_web_pages_are_never_handed_on(string url)
    {
        var launcher = new RecordingLauncher();
        Assert.False(new SystemBrowser(launcher).Open(url, out var error));
        // A chromium is reported as found, so the refusal can only come from the address.
        var result = new DesktopWebView(_temp.Path, launcher, findChromium: () => "/usr/bin/chromium").Open(url, EventPage);
        Assert.False(result.Opened);
        Assert.Contains("Not a web address", error);
        Assert.Empty(launcher.Started);
    }

    [Fact]
    public void The_web_view_opens_chromium_in_app_mode_with_its_own_profile_and_reports_what_it_cannot_show()
    {
        var launcher = new RecordingLauncher();
        string profile = Path.Combine(_temp.Path, "webview");
        var view = new DesktopWebView(profile, launcher, findChromium: () => "/opt/bin/chromium");

        var result = view.Open("https://feria.example/noticias", EventPage);

        Assert.True(result.Opened, result.Error);
        Assert.Equal("chromium app window", result.Viewer);
        var (program, arguments) = Assert.Single(launcher.Started);
        Assert.Equal("/opt/bin/chromium", program);
        Assert.Contains("--app=https://feria.example/noticias", arguments);
        Assert.Contains("--user-data-dir=" + profile, arguments);
        // The test does not create this folder itself, so Open must have done it.
        Assert.True(Directory.Exists(profile));
        // The options also hide the top bar and the spinner and allow pinch zoom. Those are
        // missing from this list because the app window counts as meeting them, whereas the system
        // browser reports the hidden top bar as not applied.
        Assert.Equal(["title NOTICIAS", "back text VOLVER", "bar colour #336D1AFF", "loading indicator colour #FDFDFD"], result.NotApplied);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Chromium_runs_without_its_sandbox_only_for_the_root_user(bool root)
    {
        var launcher = new RecordingLauncher();
        var view = new DesktopWebView(Path.Combine(_temp.Path, "webview"), launcher, findChromium: () => "/opt/bin/chromium", runsAsRoot: root);
        Assert.True(view.Open("https://feria.example/noticias", EventPage).Opened);
        // Comparing with root covers both cases: the flag must be present for true and absent for
        // false.
        Assert.Equal(root, Assert.Single(launcher.Started).Arguments.Contains("--no-sandbox"));
    }

    [Fact]
    public void Without_chromium_the_web_view_falls_back_to_the_system_browser()
    {
        var launcher = new RecordingLauncher();
        var view = new DesktopWebView(_temp.Path, launcher, findChromium: () => null);

        var result = view.Open("https://feria.example/ayuda0", EventPage);

        Assert.True(result.Opened);
        Assert.Equal("system browser", result.Viewer);
        // The system browser gets the bare address as its last argument, without the --app= prefix
        // that chromium needs.
        Assert.Equal("https://feria.example/ayuda0", Assert.Single(launcher.Started).Arguments[^1]);
        Assert.Contains("hidden top bar", result.NotApplied);
    }

    [Fact]
    public void When_nothing_can_be_started_the_result_says_why()
    {
        // Each start this launcher is asked for fails, so falling back to the system browser
        // cannot help either.
        var view = new DesktopWebView(_temp.Path, new RecordingLauncher(succeeds: false), findChromium: () => "/x/chromium");
        var result = view.Open("https://feria.example/", new WebViewOptions());
        Assert.False(result.Opened);
        Assert.Contains("failed", result.Error);
        Assert.Empty(result.NotApplied);
    }

    [Fact]
    public void Chromium_is_looked_up_on_the_path_in_order_of_preference()
    {
        if (OperatingSystem.IsWindows()) return;
        string a = Directory.CreateDirectory(Path.Combine(_temp.Path, "a")).FullName;
        string b = Directory.CreateDirectory(Path.Combine(_temp.Path, "b")).FullName;
        File.WriteAllText(Path.Combine(a, "brave"), "#!/bin/sh\n");
        File.SetUnixFileMode(Path.Combine(a, "brave"), UnixFileMode.UserRead | UnixFileMode.UserExecute);
        // Written without an execute bit, so the first lookup must pass over this file and settle
        // for brave.
        File.WriteAllText(Path.Combine(b, "chromium"), "not executable");
        // The relative entry holds no browser and must not disturb the lookup.
        string path = string.Join(Path.PathSeparator, [a, b, "relative/bin"]);

        Assert.Equal(Path.Combine(a, "brave"), DesktopWebView.FindOnPath(DesktopWebView.ChromiumNames, path));
        // Once executable, chromium wins although its folder comes second on the path: the order
        // of the names counts before the order of the folders.
        File.SetUnixFileMode(Path.Combine(b, "chromium"), UnixFileMode.UserRead | UnixFileMode.UserExecute);
        Assert.Equal(Path.Combine(b, "chromium"), DesktopWebView.FindOnPath(DesktopWebView.ChromiumNames, path));
        Assert.Null(DesktopWebView.FindOnPath(DesktopWebView.ChromiumNames, ""));
    }

    [Fact]
    public void The_real_launcher_starts_programs_and_reports_missing_ones()
    {
        if (OperatingSystem.IsWindows()) return;
        var launcher = new ProcessLauncher();
        // The Unix program "true" ignores its arguments and exits at once, so this only checks
        // that a start succeeds.
        Assert.True(launcher.TryStart("true", ["--app=x y"], out var error), error);
        Assert.False(launcher.TryStart("ronda-no-such-program", [], out error));
        Assert.Contains("ronda-no-such-program", error);
    }

    [Fact]
    public void The_device_names_the_system_and_raises_vibration_and_quit_once()
    {
        var device = new DesktopDevice();
        int vibrations = 0, quits = 0;
        device.VibrationRequested += () => vibrations++;
        device.Quitting += () => quits++;

        device.Vibrate();
        device.Vibrate();
        device.Quit();
        device.Quit();

        Assert.Equal(System.Runtime.InteropServices.RuntimeInformation.OSDescription, device.ModelName);
        Assert.False(string.IsNullOrWhiteSpace(device.ModelName));
        // Two calls of each method give (2, 1): Vibrate raises its event on each call, Quit only
        // on the first.
        Assert.Equal((2, 1), (vibrations, quits));
        Assert.True(device.QuitRequested);
    }
}
