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
public sealed record WebViewResult(bool Opened, string Viewer, string Error, IReadOnlyList<string> NotApplied);

public interface IWebView
{
    WebViewResult Open(string url, WebViewOptions options);
}

/// <summary>
/// The in-app web view of the desktop: a Chromium-family browser in app mode (a window without
/// browser chrome, with its own profile in the data folder), or the system browser when none is
/// installed. Neither can take the title, back text or colours, so those are reported back.
/// </summary>
public sealed class DesktopWebView : IWebView
{
    public static readonly string[] ChromiumNames = ["chromium", "chromium-browser", "google-chrome", "google-chrome-stable", "microsoft-edge", "brave-browser", "brave"];

    private readonly IProcessLauncher _launcher;
    private readonly IBrowser _fallback;
    private readonly string _profileFolder;
    private readonly Func<string?> _findChromium;
    private readonly bool _runsAsRoot;

    /// <summary>The viewer's browser profile lives in the folder "webview" of the data folder.</summary>
    public DesktopWebView(Ronda.Platform.Storage.DataFolder folder, IProcessLauncher? launcher = null)
        : this(Path.Combine(folder.Root, "webview"), launcher)
    {
    }

    /// <param name="runsAsRoot">Whether the app runs as the root user (the process's own rights when not given).</param>
    public DesktopWebView(string profileFolder, IProcessLauncher? launcher = null, IBrowser? fallback = null, Func<string?>? findChromium = null,
        bool? runsAsRoot = null)
    {
        _runsAsRoot = runsAsRoot ?? (!OperatingSystem.IsWindows() && Environment.IsPrivilegedProcess);
        _profileFolder = profileFolder;
        _launcher = launcher ?? new ProcessLauncher();
        _fallback = fallback ?? new SystemBrowser(_launcher);
        _findChromium = findChromium ?? (() => FindOnPath(ChromiumNames, Environment.GetEnvironmentVariable("PATH")));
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

        string? chromium = _findChromium();
        if (chromium is not null)
        {
            string[] arguments =
            [
                "--app=" + url,
                "--user-data-dir=" + _profileFolder,
                "--no-first-run",
                "--no-default-browser-check",
                "--window-size=540,960",
                // Chromium refuses to start as root with its sandbox on; only then is it turned off.
                .. (_runsAsRoot ? (string[])["--no-sandbox"] : []),
            ];
            if (TryCreate(_profileFolder) && _launcher.TryStart(chromium, arguments, out error))
                return new WebViewResult(true, $"{Path.GetFileName(chromium)} app window", "", notApplied);
        }
        if (options.HideTopBar) notApplied.Add("hidden top bar");
        bool opened = _fallback.Open(url, out var fallbackError);
        string combined = opened ? "" : string.Join("; ", new[] { error, fallbackError }.Where(e => e.Length > 0));
        return new WebViewResult(opened, "system browser", combined, notApplied);
    }

    private static bool TryCreate(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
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
