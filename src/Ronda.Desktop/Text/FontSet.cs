using Ronda.Desktop.Startup;

namespace Ronda.Desktop.Text;

/// <summary>The regular and bold faces the window draws with (bold falls back to regular).</summary>
public sealed class FontSet : IDisposable
{
    private readonly FontFace _regular;
    private readonly FontFace? _bold;

    private FontSet(FontFace regular, FontFace? bold) => (_regular, _bold) = (regular, bold);

    public bool UsesBuiltInFont => _regular.IsBuiltIn;
    public bool HasBold => _bold is not null;

    public FontFace Get(bool bold) => bold && _bold != null ? _bold : _regular;

    /// <summary>
    /// Loads the faces (needs the window's GL context). A file named in the settings that is not a
    /// usable font is a startup error; a font found on the system that fails falls back with a warning.
    /// </summary>
    public static FontSet Load(FontFiles files, bool fromSettings, Action<string> warn)
    {
        if (files.Regular is null)
        {
            warn("no TrueType font found (install fonts-dejavu-core or set \"FontPath\" in the settings); using raylib's built-in font, some symbols will show as '?'");
            return new FontSet(FontFace.BuiltIn(), null);
        }
        var regular = LoadFace(files.Regular, fromSettings, warn);
        if (regular is null)
        {
            warn($"could not load the font {files.Regular}; using raylib's built-in font, some symbols will show as '?'");
            return new FontSet(FontFace.BuiltIn(), null);
        }
        FontFace? bold = null;
        if (files.Bold != null)
        {
            bold = LoadFace(files.Bold, fromSettings, warn);
            if (bold is null) warn($"could not load the bold font {files.Bold}; bold text uses the regular face");
        }
        return new FontSet(regular, bold);
    }

    private static FontFace? LoadFace(string path, bool fromSettings, Action<string> warn)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (fromSettings) throw new StartupException($"cannot read font file {path}: {e.Message}");
            warn($"cannot read font file {path}: {e.Message}");
            return null;
        }
        var type = path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase) ? ".otf" : ".ttf";
        var face = FontFace.FromFile(bytes, type);
        if (face is null && fromSettings) throw new StartupException($"not a usable TrueType/OpenType font file: {path}");
        return face;
    }

    public void Dispose()
    {
        _regular.Dispose();
        _bold?.Dispose();
    }
}
