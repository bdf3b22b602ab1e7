namespace Ronda.Server.Pictures;

/// <summary>
/// The picture folder: one sub-folder per picture base ("perfil", "expositores", "speakers",
/// "parametros", "pitchers"), record pictures under their record code.
/// </summary>
public sealed class PictureStore
{
    public static readonly string[] Kinds = ["perfil", "expositores", "speakers", "parametros", "pitchers", VideoKind];

    /// <summary>The video files; not a picture base, served under <see cref="Routes.Videos"/>.</summary>
    public const string VideoKind = "videos";

    public PictureStore(string root)
    {
        Root = Path.GetFullPath(root);
        System.IO.Directory.CreateDirectory(Root);
    }

    public string Root { get; }

    /// <summary>Writes a drawn picture as PNG (whole or not at all) and disposes of it.</summary>
    public void SavePng(Canvas canvas, string kind, string relativePath)
    {
        byte[] png;
        using (canvas) png = canvas.EncodePng();
        var path = Resolve(kind, relativePath) ?? throw new ArgumentException("Invalid picture path " + relativePath);
        System.IO.Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var tmp = path + ".tmp";
        File.WriteAllBytes(tmp, png);
        File.Move(tmp, path, overwrite: true);
    }

    /// <summary>The file for a request path, or null when the path would leave the picture folder.</summary>
    public string? Resolve(string kind, string relativePath)
    {
        if (Array.IndexOf(Kinds, kind) < 0) return null;
        // The floor plan's address has a doubled "/" after the base; leading slashes carry no meaning.
        var rel = relativePath.TrimStart('/');
        if (rel.Length == 0 || rel.Contains('\\') || rel.Contains('\0')) return null;
        foreach (var segment in rel.Split('/'))
            if (segment is "" or "." or "..") return null;
        var baseDir = Path.Combine(Root, kind) + Path.DirectorySeparatorChar;
        var full = Path.GetFullPath(Path.Combine(baseDir, rel));
        return full.StartsWith(baseDir, StringComparison.Ordinal) ? full : null;
    }
}
