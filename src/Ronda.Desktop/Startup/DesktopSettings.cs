using Ronda.Client.Installation;

namespace Ronda.Desktop.Startup;

/// <summary>
/// The window's own entries of the installation settings: optional font files ("FontPath",
/// "BoldFontPath"). A relative path is read from the settings file's folder, where an installer puts it.
/// </summary>
public sealed record DesktopSettings(string? FontPath, string? BoldFontPath)
{
    public static readonly DesktopSettings Defaults = new(null, null);

    public static DesktopSettings From(InstallationSettings settings) =>
        new(FontFile(settings, "FontPath"), FontFile(settings, "BoldFontPath"));

    private static string? FontFile(InstallationSettings settings, string key)
    {
        var path = settings.Text(key);
        if (path.Length == 0) return null;
        var baseFolder = File.Exists(settings.Source) ? Path.GetDirectoryName(Path.GetFullPath(settings.Source))! : Environment.CurrentDirectory;
        var full = Path.GetFullPath(path, baseFolder);
        if (!File.Exists(full))
            throw new StartupException($"font file not found: {full} (\"{key}\" in {settings.Source})");
        return full;
    }
}
