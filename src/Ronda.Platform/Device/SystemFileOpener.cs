namespace Ronda.Platform.Device;

/// <summary>Opens a file the app wrote with the program the system associates with its kind.</summary>
public interface IFileOpener
{
    bool Open(string path, out string error);
}

public sealed class SystemFileOpener : IFileOpener
{
    private readonly IProcessLauncher _launcher;

    public SystemFileOpener(IProcessLauncher? launcher = null) => _launcher = launcher ?? new ProcessLauncher();

    /// <summary>Only an existing file, by its full path, handed over as one argument.</summary>
    public bool Open(string path, out string error)
    {
        if (!Path.IsPathFullyQualified(path) || !File.Exists(path))
        {
            error = $"Not a file: \"{path}\"";
            return false;
        }
        var (program, arguments) = SystemBrowser.Command(path);
        return _launcher.TryStart(program, arguments, out error);
    }
}
