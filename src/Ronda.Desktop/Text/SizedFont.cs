using System.Buffers;
using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Ronda.Desktop.Text;

/// <summary>
/// One font atlas at one pixel size, with its advance table kept on the managed side so that
/// measuring needs no native call and follows exactly the advance rule raylib draws with.
/// </summary>
public sealed unsafe class SizedFont
{
    private readonly Dictionary<int, int> _indexOf;
    private readonly float[] _advance;
    private readonly int[] _codePoint;
    private readonly int _fallbackIndex;
    private int[] _buffer = new int[64];

    public SizedFont(Font font, bool owned, float spacingPerPixel)
    {
        Font = font;
        Owned = owned;
        SpacingPerPixel = spacingPerPixel;
        int n = font.GlyphCount;
        _indexOf = new Dictionary<int, int>(n);
        _advance = new float[n];
        _codePoint = new int[n];
        for (int i = 0; i < n; i++)
        {
            var g = font.Glyphs[i];
            _indexOf.TryAdd(g.Value, i);
            _codePoint[i] = g.Value;
            // raylib advances by the glyph rectangle when a glyph has no advance of its own.
            _advance[i] = g.AdvanceX != 0 ? g.AdvanceX : font.Recs[i].Width;
        }
        _fallbackIndex = _indexOf.TryGetValue(GlyphSet.Fallback, out var f) ? f : 0;
    }

    public Font Font { get; }
    public bool Owned { get; }
    public int BaseSize => Font.BaseSize;

    /// <summary>Extra pixels after each glyph, per pixel of font size (raylib's own font wants some).</summary>
    public float SpacingPerPixel { get; }

    /// <summary>Width in pixels of one line drawn at <paramref name="pixelSize"/>.</summary>
    public float Measure(ReadOnlySpan<char> text, float pixelSize)
    {
        float scale = pixelSize / Font.BaseSize, spacing = pixelSize * SpacingPerPixel;
        float width = 0;
        int count = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            width += _advance[IndexOf(rune.Value)] * scale + spacing;
            count++;
        }
        return count == 0 ? 0 : width - spacing;
    }

    public void Draw(ReadOnlySpan<char> text, Vector2 position, float pixelSize, Color color)
    {
        if (_buffer.Length < text.Length) _buffer = new int[Math.Max(text.Length, _buffer.Length * 2)];
        int count = 0;
        foreach (var rune in text.EnumerateRunes())
            _buffer[count++] = _codePoint[IndexOf(rune.Value)];
        if (count == 0) return;
        fixed (int* cps = _buffer)
            Raylib.DrawTextCodepoints(Font, cps, count, position, pixelSize, pixelSize * SpacingPerPixel, color);
    }

    private int IndexOf(int codePoint) => _indexOf.TryGetValue(codePoint, out var i) ? i : _fallbackIndex;
}
