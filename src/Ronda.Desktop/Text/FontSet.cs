using Ronda.Desktop.Startup;

namespace Ronda.Desktop.Text;

/// <summary>The regular and bold faces the window draws with (bold falls back to regular).</summary>
public sealed class FontSet : IDisposable
{
    private readonly FontFiles _files;
    private readonly bool _fromSettings;
    private FontFace? _regular, _bold, _builtIn;

    private FontSet(FontFiles files, bool fromSettings, FontFace? regular, FontFace? bold) =>
        (_files, _fromSettings, _regular, _bold) = (files, fromSettings, regular, bold);

    public bool UsesBuiltInFont => _regular is null;
    public bool HasBold => _bold is not null;

    public FontFace Get(bool bold) => (bold ? _bold : null) ?? _regular ?? BuiltIn;

    // raylib's font exists only once the window is open; asked earlier, it measures nothing and is not kept.
    private FontFace BuiltIn => _builtIn ?? (Raylib_cs.Raylib.IsWindowReady() ? _builtIn = FontFace.BuiltIn() : FontFace.BuiltIn());

    /// <summary>
    /// Reads the faces' files and metrics; needs no window, so it runs while the window opens. A file
    /// named in the settings that is not a usable font is a startup error; a font found on the system
    /// that fails falls back with a warning.
    /// </summary>
    public static FontSet Prepare(FontFiles files, bool fromSettings, Action<string> warn)
    {
        if (files.Regular is null)
        {
            warn("no TrueType font found (install fonts-dejavu-core or set \"FontPath\" in the settings); using raylib's built-in font, some symbols will show as '?'");
            return new FontSet(files, fromSettings, null, null);
        }
        var regular = LoadFace(files.Regular, fromSettings, warn);
        if (regular is null)
        {
            warn($"could not load the font {files.Regular}; using raylib's built-in font, some symbols will show as '?'");
            return new FontSet(files, fromSettings, null, null);
        }
        var bold = files.Bold is null ? null : LoadFace(files.Bold, fromSettings, warn);
        if (files.Bold != null && bold is null) warn($"could not load the bold font {files.Bold}; bold text uses the regular face");
        return new FontSet(files, fromSettings, regular, bold);
    }

    /// <summary>With the window open: checks that raylib draws each face, falling back where it cannot.</summary>
    public void Realize(Action<string> warn)
    {
        if (_regular != null && !_regular.TryRealize())
        {
            if (_fromSettings) throw new StartupException($"not a usable TrueType/OpenType font file: {_files.Regular}");
            warn($"could not load the font {_files.Regular}; using raylib's built-in font, some symbols will show as '?'");
            _regular.Dispose();
            _bold?.Dispose();
            _regular = _bold = null;
        }
        if (_bold != null && !_bold.TryRealize())
        {
            if (_fromSettings) throw new StartupException($"not a usable TrueType/OpenType font file: {_files.Bold}");
            warn($"could not load the bold font {_files.Bold}; bold text uses the regular face");
            _bold.Dispose();
            _bold = null;
        }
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
        var face = FontFace.FromFile(bytes, () => Reread(path));
        if (face is null && fromSettings) throw new StartupException($"not a usable TrueType/OpenType font file: {path}");
        return face;
    }

    private static byte[]? Reread(string path)
    {
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    public void Dispose()
    {
        _regular?.Dispose();
        _bold?.Dispose();
    }
}
