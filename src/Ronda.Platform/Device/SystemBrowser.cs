namespace Ronda.Platform.Device;

/// <summary>Opens an address in the user's own browser.</summary>
public interface IBrowser
{
    bool Open(string url, out string error);
}

public sealed class SystemBrowser : IBrowser
{
    private readonly IProcessLauncher _launcher;

    public SystemBrowser(IProcessLauncher? launcher = null) => _launcher = launcher ?? new ProcessLauncher();

    public bool Open(string url, out string error)
    {
        if (!WebAddress.IsOpenable(url, out error)) return false;
        var (program, arguments) = Command(url);
        return _launcher.TryStart(program, arguments, out error);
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
