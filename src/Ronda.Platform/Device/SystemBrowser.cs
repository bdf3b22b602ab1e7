namespace Ronda.Platform.Device;

/// <summary>An address handed to a browser: whether it started, why not, and why it failed right after (empty when it did not).</summary>
public sealed record BrowserStart(bool Started, string Error, Task<string> FailedLater)
{
    public static BrowserStart Failed(string error) => new(false, error, Task.FromResult(error));
}

/// <summary>Opens an address in the user's own browser.</summary>
public interface IBrowser
{
    BrowserStart Start(string url);
}

public static class BrowserExtensions
{
    /// <summary>Opens the address when a late failure does not matter to the caller.</summary>
    public static bool Open(this IBrowser browser, string url, out string error)
    {
        var start = browser.Start(url);
        error = start.Error;
        return start.Started;
    }
}

public sealed class SystemBrowser : IBrowser
{
    private readonly IProcessLauncher _launcher;
    private readonly TimeSpan _startUpGrace;

    /// <param name="startUpGrace">An opener that ends in failure within this time has found no browser.</param>
    public SystemBrowser(IProcessLauncher? launcher = null, TimeSpan? startUpGrace = null)
    {
        _launcher = launcher ?? new ProcessLauncher();
        _startUpGrace = startUpGrace ?? DesktopWebView.DefaultStartUpGrace;
    }

    public BrowserStart Start(string url)
    {
        if (!WebAddress.IsOpenable(url, out var error)) return BrowserStart.Failed(error);
        var (program, arguments) = Command(url);
        var start = _launcher.Start(program, arguments);
        return start.Started ? new BrowserStart(true, "", FailedLater()) : BrowserStart.Failed(start.Error);

        // The opener ends with an error status when the system has no browser for web addresses.
        async Task<string> FailedLater() =>
            await start.EarlyExit(_startUpGrace).ConfigureAwait(false) is { } status and not 0 ? $"{program} ended with status {status}" : "";
    }

    /// <summary>
    /// The opener of this system. On Windows "start" is a command-interpreter built-in that would
    /// re-parse the address, so the address goes to rundll32's URL handler as one argument instead.
    /// </summary>
    public static (string Program, IReadOnlyList<string> Arguments) Command(string url) =>
        OperatingSystem.IsWindows() ? ("rundll32", ["url.dll,FileProtocolHandler", url])
        : OperatingSystem.IsMacOS() ? ("open", [url])
        : ("xdg-open", [url]);
}
