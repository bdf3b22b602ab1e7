namespace Ronda.Platform.Device;

/// <summary>Display options of the in-app web view; empty texts mean "the viewer's default".</summary>
public sealed record WebViewOptions
{
    public string Title { get; init; } = "";
    public string BackText { get; init; } = "";
    public string BarColor { get; init; } = "";
    public string TextColor { get; init; } = "";
    public string BackgroundColor { get; init; } = "";
    public string IndicatorColor { get; init; } = "";
    public bool ShowUrlAsTitle { get; init; }
    public bool HideTopBar { get; init; }
    public bool PinchZoom { get; init; } = true;
    public bool HideSpinner { get; init; }
    public bool HideHistoryButtons { get; init; }
}

/// <summary>How a page was opened, and which display options the viewer could not apply.</summary>
public sealed record WebViewResult(bool Opened, string Viewer, string Error, IReadOnlyList<string> NotApplied)
{
    /// <summary>Why the in-app browser failed when the page went to the system's browser instead (or nowhere); empty when it did not fail.</summary>
    public string InAppFailure { get; init; } = "";

    /// <summary>
    /// The outcome once the started browser has come through its start-up (it may die at once: a
    /// missing display, a refused sandbox); null when this result is final.
    /// </summary>
    public Task<WebViewResult>? StartUp { get; init; }
}

/// <summary>Where the app's own window lies on the desktop, in screen pixels.</summary>
public readonly record struct WindowBounds(int X, int Y, int Width, int Height);

public interface IWebView
{
    WebViewResult Open(string url, WebViewOptions options);
}

/// <summary>
/// The in-app web view of the desktop: a Chromium-family browser in app mode (a window without
/// browser chrome, laid over the app's window, with its own profile in the data folder), or the
/// system browser when none is installed or it dies while starting. Neither takes the back text or
/// colours, so those are reported back; an app window shows the page's own title.
/// </summary>
public sealed class DesktopWebView : IWebView
{
    public static readonly string[] ChromiumNames = ["chromium", "chromium-browser", "google-chrome", "google-chrome-stable", "microsoft-edge", "brave-browser", "brave"];

    /// <summary>A browser that ends with an error status within this time of its start has failed (it comes up in well under a second).</summary>
    public static readonly TimeSpan DefaultStartUpGrace = TimeSpan.FromSeconds(1.5);

    /// <summary>The window's size when the app's own window is not known; the desktop places it.</summary>
    private const string DefaultSize = "--window-size=540,960";

    private readonly IProcessLauncher _launcher;
    private readonly IBrowser _fallback;
    private readonly string _profileFolder;
    private readonly Func<string?> _findChromium;
    private readonly Func<WindowBounds?> _appWindow;
    private readonly bool _runsAsRoot;
    private readonly TimeSpan _startUpGrace;

    /// <summary>The viewer's browser profile lives in the folder "webview" of the data folder.</summary>
    public DesktopWebView(Ronda.Platform.Storage.DataFolder folder, Func<WindowBounds?>? appWindow = null)
        : this(Path.Combine(folder.Root, "webview"), appWindow: appWindow)
    {
    }

    /// <param name="runsAsRoot">Whether the app runs as the root user (the process's own rights when not given).</param>
    /// <param name="appWindow">Where the app's window is now; the browser window is laid over it.</param>
    public DesktopWebView(string profileFolder, IProcessLauncher? launcher = null, Func<string?>? findChromium = null,
        bool? runsAsRoot = null, Func<WindowBounds?>? appWindow = null, TimeSpan? startUpGrace = null, IBrowser? fallback = null)
    {
        _runsAsRoot = runsAsRoot ?? (!OperatingSystem.IsWindows() && Environment.IsPrivilegedProcess);
        _profileFolder = profileFolder;
        _launcher = launcher ?? new ProcessLauncher();
        _findChromium = findChromium ?? (() => FindOnPath(ChromiumNames, Environment.GetEnvironmentVariable("PATH")));
        _appWindow = appWindow ?? (() => null);
        _startUpGrace = startUpGrace ?? DefaultStartUpGrace;
        _fallback = fallback ?? new SystemBrowser(_launcher, _startUpGrace);
    }

    public WebViewResult Open(string url, WebViewOptions options)
    {
        if (!WebAddress.IsOpenable(url, out var error)) return new WebViewResult(false, "", error, []);
        var notApplied = new List<string>();
        void Report(string what, string value) { if (value.Length > 0) notApplied.Add($"{what} {value}"); }
        Report("title", options.Title);
        Report("back text", options.BackText);
        Report("bar colour", options.BarColor);
        Report("text colour", options.TextColor);
        Report("background colour", options.BackgroundColor);
        Report("loading indicator colour", options.IndicatorColor);
        if (options.ShowUrlAsTitle) notApplied.Add("URL as title");
        if (options.HideHistoryButtons) notApplied.Add("hidden history buttons");
        var systemNotApplied = options.HideTopBar ? [.. notApplied, "hidden top bar"] : notApplied;

        string? chromium = _findChromium();
        if (chromium is null) return OpenInSystemBrowser(url, systemNotApplied, "");
        var start = TryCreate(_profileFolder, out error) ? _launcher.Start(chromium, AppWindowArguments(url)) : ProgramStart.Failed(error);
        string name = Path.GetFileName(chromium);
        if (!start.Started) return OpenInSystemBrowser(url, systemNotApplied, start.Error);
        var opened = new WebViewResult(true, $"{name} app window", "", notApplied);
        return opened with { StartUp = AfterStartUp(start, opened, url, systemNotApplied, name) };
    }

    /// <summary>The app-mode window over the app's own, on a profile of its own so it starts as its own process at once.</summary>
    public IReadOnlyList<string> AppWindowArguments(string url)
    {
        var app = _appWindow() is { Width: > 0, Height: > 0 } known ? known : (WindowBounds?)null;
        return
        [
            "--app=" + url,
            "--user-data-dir=" + _profileFolder,
            "--no-first-run",
            "--no-default-browser-check",
            .. (app is { } over ? (string[])[$"--window-position={over.X},{over.Y}", $"--window-size={over.Width},{over.Height}"] : [DefaultSize]),
            // Chromium refuses to start as root with its sandbox on; only then is it turned off.
            .. (_runsAsRoot ? (string[])["--no-sandbox"] : []),
        ];
    }

    private async Task<WebViewResult> AfterStartUp(ProgramStart start, WebViewResult opened, string url, List<string> systemNotApplied, string name)
    {
        // Exit status 0 is a hand-over to a window of this profile that is already open.
        int? status = await start.EarlyExit(_startUpGrace).ConfigureAwait(false);
        if (status is null or 0) return opened;
        var fallback = OpenInSystemBrowser(url, systemNotApplied, $"{name} ended at start with status {status}");
        return fallback.StartUp is { } later ? await later.ConfigureAwait(false) : fallback;
    }

    /// <param name="inAppFailure">Why the in-app browser is not used, empty when there is none.</param>
    private WebViewResult OpenInSystemBrowser(string url, List<string> notApplied, string inAppFailure)
    {
        var start = _fallback.Start(url);
        string Why(string error) => string.Join("; ", new[] { inAppFailure, error }.Where(e => e.Length > 0));
        var opened = new WebViewResult(start.Started, "system browser", start.Started ? "" : Why(start.Error), notApplied) { InAppFailure = inAppFailure };
        return start.Started ? opened with { StartUp = Outcome() } : opened;

        async Task<WebViewResult> Outcome() =>
            await start.FailedLater.ConfigureAwait(false) is { Length: > 0 } failure ? opened with { Opened = false, Error = Why(failure) } : opened;
    }

    private static bool TryCreate(string folder, out string error)
    {
        try
        {
            Directory.CreateDirectory(folder);
            error = "";
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"cannot use the browser profile {folder}: {e.Message}";
            return false;
        }
    }

    /// <summary>The first of the names found as an executable file in the PATH's folders.</summary>
    public static string? FindOnPath(IEnumerable<string> names, string? pathVariable)
    {
        if (string.IsNullOrEmpty(pathVariable)) return null;
        string[] extensions = OperatingSystem.IsWindows() ? [".exe"] : [""];
        var folders = pathVariable.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries).Where(Path.IsPathRooted).ToArray();
        foreach (var name in names)
            foreach (var folder in folders)
                foreach (var extension in extensions)
                {
                    string candidate = Path.Combine(folder, name + extension);
                    if (File.Exists(candidate) && IsExecutable(candidate)) return candidate;
                }
        return null;
    }

    private static bool IsExecutable(string path) =>
        OperatingSystem.IsWindows()
        || (File.GetUnixFileMode(path) & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)) != 0;
}
