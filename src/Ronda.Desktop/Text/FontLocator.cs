/*
 * Picks the regular and bold font files by trying sources in order and keeping the first that
 * answers. Each source yields null when it has nothing, which lets Locate chain them with ??.
 * Fontconfig is asked through its fc-match program, and fixed lists of well-known paths per system
 * come last. Finding nothing is no error: the record then holds null.
 */
using System.Diagnostics;

namespace Ronda.Desktop.Text;

/// <summary>The font files the window draws with; null where none was found.</summary>
public sealed record FontFiles(string? Regular, string? Bold);

/// <summary>
/// Finds a sans-serif TrueType/OpenType face on this machine: the settings' paths first, then
/// fontconfig on Linux, then the usual system folders.
/// </summary>
public static class FontLocator
{
    public static FontFiles Locate(string? regularFromSettings, string? boldFromSettings)
    {
        // A path from the settings is taken as it stands, without the IsLoadable or existence test
        // that fontconfig's answer goes through.
        var regular = regularFromSettings ?? FromFontconfig("sans-serif") ?? FirstExisting(RegularCandidates());
        // With a regular face from the settings and no bold one, bold stays null, so the chosen
        // face is not paired with a bold of another family. The search for a bold runs only when
        // the regular face was searched for too.
        var bold = boldFromSettings
            ?? (regularFromSettings is null ? FromFontconfig("sans-serif:bold") ?? FirstExisting(BoldCandidates()) : null);
        if (bold == regular) bold = null; // fontconfig answers the regular face when there is no bold one
        return new FontFiles(regular, bold);
    }

    /// <summary>Only single-face outline fonts load (a .ttc collection or a bitmap font does not).</summary>
    public static bool IsLoadable(string path) =>
        path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Asks fc-match for the best match to the pattern; null sends the caller on to the fixed
    /// paths.
    /// </summary>
    private static string? FromFontconfig(string pattern)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        try
        {
            var psi = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            psi.ArgumentList.Add("-f");
            // This format makes fc-match print the bare file path, so the trimmed output can be
            // used directly.
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(pattern);
            using var process = Process.Start(psi);
            if (process is null) return null;
            var output = process.StandardOutput.ReadToEnd().Trim();
            if (!process.WaitForExit(3000))
            {
                process.Kill();
                return null;
            }
            // fc-match names its closest match even when that is a format not usable here: an
            // answer ending in ".ttc" is dropped, and the fixed paths get their turn.
            return process.ExitCode == 0 && output.Length > 0 && IsLoadable(output) && File.Exists(output) ? output : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            // Process.Start throws Win32Exception when the program is not installed.
            return null; // no fontconfig here: the folder search follows
        }
    }

    /// <summary>
    /// Order in the lists is preference: on Windows segoeui.ttf wins over arial.ttf when both
    /// exist.
    /// </summary>
    private static string? FirstExisting(IEnumerable<string> candidates) => candidates.FirstOrDefault(File.Exists);

    private static IEnumerable<string> RegularCandidates()
    {
        if (OperatingSystem.IsWindows())
        {
            var fonts = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
            return [Path.Combine(fonts, "segoeui.ttf"), Path.Combine(fonts, "arial.ttf")];
        }
        if (OperatingSystem.IsMacOS())
            return ["/System/Library/Fonts/Supplemental/Arial.ttf", "/Library/Fonts/Arial.ttf", "/System/Library/Fonts/Supplemental/Verdana.ttf"];
        return
        [
            "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "/usr/share/fonts/TTF/DejaVuSans.ttf",
            "/usr/share/fonts/dejavu/DejaVuSans.ttf", "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
            "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf", "/usr/share/fonts/noto/NotoSans-Regular.ttf",
        ];
    }

    /// <summary>
    /// Lists the same families in the same order as RegularCandidates, so where both styles are
    /// installed the two searches settle on one family. Keep the lists parallel when adding a font.
    /// </summary>
    private static IEnumerable<string> BoldCandidates()
    {
        if (OperatingSystem.IsWindows())
        {
            var fonts = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
            return [Path.Combine(fonts, "segoeuib.ttf"), Path.Combine(fonts, "arialbd.ttf")];
        }
        if (OperatingSystem.IsMacOS())
            return ["/System/Library/Fonts/Supplemental/Arial Bold.ttf", "/Library/Fonts/Arial Bold.ttf", "/System/Library/Fonts/Supplemental/Verdana Bold.ttf"];
        return
        [
            "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf", "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
            "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf", "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
            "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf", "/usr/share/fonts/noto/NotoSans-Bold.ttf",
        ];
    }
}
