using Raylib_cs;

namespace Ronda.Desktop.Text;

/// <summary>
/// The regular and bold faces, rasterised on demand at each pixel size the window draws, so text is
/// drawn at its atlas' native size and stays crisp at any window width.
/// </summary>
public sealed class FontSet : IDisposable
{
    private const int MinPixels = 6, MaxPixels = 160;

    private byte[]? _regular, _bold;
    private readonly string _regularType, _boldType;
    private readonly Dictionary<(bool Bold, int Pixels), SizedFont> _loaded = [];
    private SizedFont? _builtIn;

    private FontSet(byte[]? regular, string regularType, byte[]? bold, string boldType)
    {
        (_regular, _regularType, _bold, _boldType) = (regular, regularType, bold, boldType);
    }

    public bool UsesBuiltInFont => _regular is null;
    public bool HasBold => _bold is not null;

    /// <summary>
    /// Loads the faces (needs the window's GL context). A file named in the settings that is not a
    /// usable font is a startup error; a font found on the system that fails falls back with a warning.
    /// </summary>
    public static FontSet Load(FontFiles files, bool fromSettings, Action<string> warn)
    {
        byte[]? regular = Read(files.Regular, fromSettings, warn);
        byte[]? bold = regular is null ? null : Read(files.Bold, fromSettings, warn);
        if (files.Regular is null)
            warn("no TrueType font found (install fonts-dejavu-core or set \"FontPath\" in the settings); using raylib's built-in font, accents may be missing");
        var set = new FontSet(regular, TypeOf(files.Regular), bold, TypeOf(files.Bold));
        if (regular != null && !set.Probe(bold: false))
        {
            if (fromSettings) throw new Startup.StartupException($"font file is not a usable TrueType/OpenType font: {files.Regular}");
            warn($"could not load the font {files.Regular}; using raylib's built-in font, accents may be missing");
            set._regular = set._bold = null;
        }
        if (set._bold != null && !set.Probe(bold: true))
        {
            if (fromSettings) throw new Startup.StartupException($"font file is not a usable TrueType/OpenType font: {files.Bold}");
            warn($"could not load the bold font {files.Bold}; bold text uses the regular face");
            set._bold = null;
        }
        return set;
    }

    /// <summary>The atlas for drawing text of <paramref name="pixelSize"/> pixels.</summary>
    public SizedFont Get(bool bold, float pixelSize)
    {
        if (_regular is null) return BuiltIn;
        bool useBold = bold && _bold != null;
        int px = Bucket(pixelSize);
        if (_loaded.TryGetValue((useBold, px), out var font)) return font;
        font = LoadAt(useBold, px) ?? (useBold ? Get(false, pixelSize) : BuiltIn);
        _loaded[(useBold, px)] = font;
        return font;
    }

    private SizedFont BuiltIn => _builtIn ??= new SizedFont(Raylib.GetFontDefault(), owned: false, spacingPerPixel: 0.1f);

    /// <summary>Sizes above 64 px share atlases in 4 px steps; the drawing scales them a little.</summary>
    public static int Bucket(float pixelSize)
    {
        int px = Math.Clamp((int)MathF.Round(pixelSize), MinPixels, MaxPixels);
        return px <= 64 ? px : (px + 2) / 4 * 4;
    }

    private bool Probe(bool bold)
    {
        var font = LoadAt(bold, 30);
        if (font is null) return false;
        _loaded[(bold, 30)] = font;
        return true;
    }

    private SizedFont? LoadAt(bool bold, int px)
    {
        var data = bold ? _bold! : _regular!;
        var cps = GlyphSet.CodePoints;
        var font = Raylib.LoadFontFromMemory(bold ? _boldType : _regularType, data, px, cps, cps.Length);
        if (font.GlyphCount != cps.Length || font.Texture.Id == 0)
        {
            // A bad file silently gives raylib's own font, which must not be unloaded.
            if (font.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(font);
            return null;
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return new SizedFont(font, owned: true, spacingPerPixel: 0);
    }

    private static byte[]? Read(string? path, bool fromSettings, Action<string> warn)
    {
        if (path is null) return null;
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (fromSettings) throw new Startup.StartupException($"cannot read font file {path}: {e.Message}");
            warn($"cannot read font file {path}: {e.Message}");
            return null;
        }
    }

    private static string TypeOf(string? path) =>
        path is not null && path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase) ? ".otf" : ".ttf";

    public void Dispose()
    {
        foreach (var f in _loaded.Values)
            if (f.Owned) Raylib.UnloadFont(f.Font);
        _loaded.Clear();
    }
}
