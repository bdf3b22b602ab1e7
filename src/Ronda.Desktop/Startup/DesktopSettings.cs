using System.Text.Json;

namespace Ronda.Desktop.Startup;

/// <summary>
/// The window's own entries of the installation settings file: optional font files. The rest of the
/// file belongs to the client app, which reads it itself.
/// </summary>
public sealed record DesktopSettings(string? FontPath, string? BoldFontPath)
{
    public static readonly DesktopSettings Defaults = new(null, null);

    /// <summary>Reads the file named by --settings; a file that cannot be read or parsed is a startup error.</summary>
    public static DesktopSettings Load(string? file)
    {
        if (file is null) return Defaults;
        string json;
        try
        {
            json = File.ReadAllText(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            throw new StartupException($"cannot read settings file {file}: {Reason(e)}");
        }

        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new StartupException($"settings file {file}: expected a JSON object at the top");
            var settings = new DesktopSettings(
                FontFile(doc.RootElement, "FontPath", file),
                FontFile(doc.RootElement, "BoldFontPath", file));
            return settings;
        }
        catch (JsonException e)
        {
            throw new StartupException($"settings file {file} is not valid JSON (line {e.LineNumber + 1}): {FirstSentence(e.Message)}");
        }
    }

    private static string? FontFile(JsonElement root, string key, string file)
    {
        if (!root.TryGetProperty(key, out var value) || value.ValueKind == JsonValueKind.Null) return null;
        if (value.ValueKind != JsonValueKind.String)
            throw new StartupException($"settings file {file}: \"{key}\" must be a text (a font file path)");
        var path = value.GetString()!;
        if (path.Length == 0) return null;
        // Relative font paths are read from the settings file's folder, where an installer puts them.
        var full = Path.GetFullPath(path, Path.GetDirectoryName(Path.GetFullPath(file))!);
        if (!File.Exists(full))
            throw new StartupException($"font file not found: {full} (\"{key}\" in {file})");
        return full;
    }

    private static string Reason(Exception e) => e switch
    {
        FileNotFoundException or DirectoryNotFoundException => "no such file",
        UnauthorizedAccessException => "permission denied",
        _ => FirstSentence(e.Message),
    };

    private static string FirstSentence(string message)
    {
        var line = message.Split('\n')[0].Trim();
        return line.Length > 200 ? line[..200] : line;
    }
}
