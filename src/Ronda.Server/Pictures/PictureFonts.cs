using SkiaSharp;

namespace Ronda.Server.Pictures;

/// <summary>
/// The TrueType faces of the drawn pictures. They always come from a file: a typeface found by
/// family name can be empty and then draws no text at all, without any error.
/// </summary>
public static class PictureFonts
{
    /// <summary>Where the regular face is looked for when no font path is set, in order.</summary>
    public static readonly string[] SearchPaths =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/local/share/fonts/DejaVuSans.ttf",
        "/Library/Fonts/DejaVuSans.ttf",
        @"C:\Windows\Fonts\DejaVuSans.ttf",
        @"C:\Windows\Fonts\arial.ttf",
    ];

    private static readonly Lock Gate = new();
    private static string _path = "";
    private static (SKTypeface Regular, SKTypeface Bold)? _faces;

    /// <summary>Takes the installation's font file (empty: search <see cref="SearchPaths"/>); loaded on first use.</summary>
    public static void Use(string path)
    {
        lock (Gate)
        {
            if (_faces != null && path == _path) return;
            _path = path;
            _faces = null;
        }
    }

    public static SKTypeface Regular => Faces().Regular;

    /// <summary>The bold face beside the regular one ("DejaVuSans-Bold.ttf"), else the regular face.</summary>
    public static SKTypeface Bold => Faces().Bold;

    private static (SKTypeface Regular, SKTypeface Bold) Faces()
    {
        lock (Gate)
        {
            if (_faces is { } faces) return faces;
            var file = Find(_path);
            var regular = Load(file) ?? throw new InvalidOperationException($"The font file {file} is not a readable TrueType font (setting Ronda:FontPath).");
            var boldFile = Path.Combine(Path.GetDirectoryName(file) ?? ".", Path.GetFileNameWithoutExtension(file) + "-Bold" + Path.GetExtension(file));
            _faces = (regular, Load(boldFile) ?? regular);
            return _faces.Value;
        }
    }

    /// <summary>The regular face's file: the configured one, else the first of <see cref="SearchPaths"/> that exists.</summary>
    internal static string Find(string configured)
    {
        if (!string.IsNullOrWhiteSpace(configured))
            return File.Exists(configured) ? configured
                : throw new InvalidOperationException($"The font file {configured} (setting Ronda:FontPath) does not exist.");
        return SearchPaths.FirstOrDefault(File.Exists) ?? throw new InvalidOperationException(
            "No TrueType font for the server's pictures: install fonts-dejavu-core or set Ronda:FontPath to a .ttf file. Looked in: "
            + string.Join(", ", SearchPaths));
    }

    private static SKTypeface? Load(string file)
    {
        if (!File.Exists(file)) return null;
        var face = SKTypeface.FromFile(file);
        return face is { GlyphCount: > 0 } ? face : null;
    }
}
