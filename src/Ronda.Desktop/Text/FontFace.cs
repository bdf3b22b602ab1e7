using System.Numerics;
using Raylib_cs;

namespace Ronda.Desktop.Text;

/// <summary>
/// One face (regular or bold): exact advances for measuring, and glyph atlases rasterised on demand at
/// each pixel size drawn, so glyphs are drawn at their native size and stay crisp at any window width.
/// Glyphs are placed from the measured advances, so drawing and measuring agree at every scale.
/// An atlas holds the glyphs of <see cref="AtlasGlyphs"/> and is baked again when a new one comes.
/// </summary>
public sealed class FontFace : IDisposable
{
    private const int MinPixels = 6, MaxPixels = 160;

    /// <summary>The size of the atlas made when the face is checked, drawn when a later one cannot be made.</summary>
    private const int FallbackPixels = 30;

    /// <summary>The font file for each bake; null for the built-in font.</summary>
    private readonly Func<byte[]?>? _file;
    private readonly Dictionary<int, Font> _atlases = [];
    private readonly AtlasGlyphs _glyphs = new();
    private readonly HashSet<int> _stale = [];
    private readonly Font _builtIn;

    private FontFace(Func<byte[]?>? file, FontMetrics metrics, Font builtIn)
    {
        (_file, Metrics, _builtIn) = (file, metrics, builtIn);
    }

    public FontMetrics Metrics { get; }
    public bool IsBuiltIn => _file is null;

    /// <summary>
    /// A face from a font file, measured from its tables (no window needed); null when the tables cannot
    /// be read. <see cref="TryRealize"/> then checks, with the window open, that raylib can draw it.
    /// </summary>
    /// <param name="reread">
    /// Reads the file again for each atlas, so the process does not keep a private copy of it (about
    /// 0.7 MiB a face) for the few bakes it makes; null keeps <paramref name="file"/>.
    /// </param>
    public static FontFace? FromFile(byte[] file, Func<byte[]?>? reread = null)
    {
        var metrics = FontMetrics.TryRead(file, GlyphSet.CodePoints);
        if (metrics is null) return null;
        return new FontFace(reread is null ? Kept(file) : Checked(reread, file.Length), metrics, default);

        // Separate closures: the rereading one must not hold the first copy.
        static Func<byte[]?> Kept(byte[] file) => () => file;
        // A file replaced since it was measured is not baked: its glyphs would not match the advances.
        static Func<byte[]?> Checked(Func<byte[]?> reread, int length) => () => reread() is { } again && again.Length == length ? again : null;
    }

    /// <summary>Rasterises a first, ASCII atlas; false when raylib cannot read the file.</summary>
    public bool TryRealize() => _file is null || TryAtlas(FallbackPixels, GlyphSet.Ascii) is not null;

    /// <summary>raylib's own bitmap font: Latin-1 only, but always there once the window is open.</summary>
    public static FontFace BuiltIn()
    {
        var font = Raylib.GetFontDefault();
        return new FontFace(null, FontMetrics.FromAtlas(font, spacingPerPixel: 0.1f), font);
    }

    /// <summary>Width of one line in the units of <paramref name="fontSize"/>.</summary>
    public float Measure(ReadOnlySpan<char> text, float fontSize)
    {
        float width = 0;
        foreach (var rune in text.EnumerateRunes())
            width += Metrics.Advance(GlyphSet.Drawn(rune.Value));
        return width * fontSize;
    }

    /// <summary>
    /// Draws one line whose top-left corner is <paramref name="origin"/> (window pixels), with glyphs
    /// <paramref name="pixelSize"/> tall spaced by <paramref name="advanceScale"/> window pixels per
    /// unit advance; each glyph lands on a whole pixel.
    /// </summary>
    public void Draw(ReadOnlySpan<char> text, Vector2 origin, float pixelSize, float advanceScale, Color color)
    {
        var atlas = Atlas(pixelSize, text);
        float pen = 0, y = MathF.Round(origin.Y);
        foreach (var rune in text.EnumerateRunes())
        {
            int cp = GlyphSet.Drawn(rune.Value);
            if (cp != ' ')
                Raylib.DrawTextCodepoint(atlas, cp, new Vector2(MathF.Round(origin.X + pen), y), pixelSize, color);
            pen += Metrics.Advance(cp) * advanceScale;
        }
    }

    /// <summary>Sizes above 64 px share atlases in 4 px steps; the drawing scales them a little.</summary>
    public static int Bucket(float pixelSize)
    {
        int px = Math.Clamp((int)MathF.Round(pixelSize), MinPixels, MaxPixels);
        return px <= 64 ? px : (px + 2) / 4 * 4;
    }

    /// <summary>
    /// Notes the glyphs of a text the frame is about to draw: an atlas that lacks several of them is
    /// then baked once, not once for each line that brings a new one (fourteen times for one screen).
    /// </summary>
    public void Expect(ReadOnlySpan<char> text, float pixelSize)
    {
        if (_file is null) return;
        int px = Bucket(pixelSize);
        if (_glyphs.Add(px, text)) _stale.Add(px);
    }

    private Font Atlas(float pixelSize, ReadOnlySpan<char> text)
    {
        if (_file is null) return _builtIn;
        int px = Bucket(pixelSize);
        bool known = _atlases.TryGetValue(px, out var font);
        bool grew = _glyphs.Add(px, text) | _stale.Remove(px);
        if (known && !grew) return font;
        if (known)
        {
            Rlgl.DrawRenderBatchActive(); // glyphs already batched from the old atlas are drawn before it goes
            Raylib.UnloadFont(font);
            _atlases.Remove(px);
        }
        return TryAtlas(px, _glyphs.For(px)) ?? _atlases.GetValueOrDefault(FallbackPixels);
    }

    private Font? TryAtlas(int px, int[] cps)
    {
        if (_file!() is not { } file || GlyphAtlas.Bake(file, px, cps) is not { } font) return null;
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        _atlases[px] = font;
        return font;
    }

    public void Dispose()
    {
        foreach (var f in _atlases.Values) Raylib.UnloadFont(f);
        _atlases.Clear();
    }
}
