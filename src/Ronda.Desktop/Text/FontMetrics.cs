using System.Buffers.Binary;

namespace Ronda.Desktop.Text;

/// <summary>
/// Exact horizontal advances of a TrueType/OpenType face, read from its cmap and hmtx tables, in
/// units of the font size as raylib means it (ascender to descender = 1). Measuring with these instead
/// of an atlas' whole-pixel advances makes a line's width the same at every window scale.
/// </summary>
public sealed class FontMetrics
{
    private readonly Dictionary<int, float> _advance;
    private readonly float _missing;

    private FontMetrics(Dictionary<int, float> advance, float missing) => (_advance, _missing) = (advance, missing);

    /// <summary>Advances of a loaded atlas (raylib's built-in font), with its extra spacing folded in.</summary>
    public static unsafe FontMetrics FromAtlas(Raylib_cs.Font font, float spacingPerPixel)
    {
        var advance = new Dictionary<int, float>(font.GlyphCount);
        float missing = 0;
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var g = font.Glyphs[i];
            float a = (g.AdvanceX != 0 ? g.AdvanceX : font.Recs[i].Width) / font.BaseSize + spacingPerPixel;
            advance.TryAdd(g.Value, a);
            if (g.Value == GlyphSet.Fallback) missing = a;
        }
        return new FontMetrics(advance, missing);
    }

    /// <summary>Advance of a code point per pixel of font size; a code point the face lacks advances like its missing-glyph box.</summary>
    public float Advance(int codePoint) => _advance.TryGetValue(codePoint, out var a) ? a : _missing;

    public bool Has(int codePoint) => _advance.ContainsKey(codePoint);

    /// <summary>Reads the tables; null when the file is not a face these tables can be read from.</summary>
    public static FontMetrics? TryRead(byte[] font, IReadOnlyCollection<int> codePoints)
    {
        try
        {
            return Read(font, codePoints);
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException or InvalidDataException)
        {
            return null;
        }
    }

    private static FontMetrics? Read(byte[] font, IReadOnlyCollection<int> codePoints)
    {
        var data = font.AsSpan();
        int head = Table(data, "head"), hhea = Table(data, "hhea"), hmtx = Table(data, "hmtx"), cmap = Table(data, "cmap");
        if (head < 0 || hhea < 0 || hmtx < 0 || cmap < 0) return null;
        int ascender = I16(data, hhea + 4), descender = I16(data, hhea + 6);
        int hMetrics = U16(data, hhea + 34);
        float height = ascender - descender;
        if (height <= 0 || hMetrics == 0) return null;

        var glyphOf = CharacterMap(font, cmap);
        if (glyphOf is null) return null;
        float AdvanceOf(int glyph) => U16(font, hmtx + 4 * Math.Min(glyph, hMetrics - 1)) / height;

        var advance = new Dictionary<int, float>(codePoints.Count);
        foreach (var cp in codePoints)
        {
            int glyph = glyphOf(cp);
            if (glyph > 0) advance[cp] = AdvanceOf(glyph);
        }
        return new FontMetrics(advance, AdvanceOf(0));
    }

    /// <summary>The code point to glyph mapping: the full-range subtable (format 12) when there is one, else the BMP one (format 4).</summary>
    private static Func<int, int>? CharacterMap(byte[] data, int cmap)
    {
        int count = U16(data, cmap + 2);
        int format4 = -1, format12 = -1;
        for (int i = 0; i < count; i++)
        {
            int rec = cmap + 4 + 8 * i;
            int platform = U16(data, rec), encoding = U16(data, rec + 2);
            int sub = cmap + (int)U32(data, rec + 4);
            bool unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
            if (!unicode) continue;
            int format = U16(data, sub);
            if (format == 12 && format12 < 0) format12 = sub;
            if (format == 4 && format4 < 0) format4 = sub;
        }
        if (format12 >= 0) return cp => Format12(data, format12, cp);
        if (format4 >= 0) return cp => cp > 0xFFFF ? 0 : Format4(data, format4, cp);
        return null;
    }

    private static int Format4(byte[] d, int sub, int cp)
    {
        int segments = U16(d, sub + 6) / 2;
        int ends = sub + 14, starts = ends + 2 * segments + 2, deltas = starts + 2 * segments, ranges = deltas + 2 * segments;
        for (int s = 0; s < segments; s++)
        {
            if (cp > U16(d, ends + 2 * s)) continue;
            int start = U16(d, starts + 2 * s);
            if (cp < start) return 0;
            int delta = I16(d, deltas + 2 * s), rangeAt = ranges + 2 * s, range = U16(d, rangeAt);
            if (range == 0) return (cp + delta) & 0xFFFF;
            int glyph = U16(d, rangeAt + range + 2 * (cp - start));
            return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
        }
        return 0;
    }

    private static int Format12(byte[] d, int sub, int cp)
    {
        uint groups = U32(d, sub + 12);
        for (int g = 0; g < groups; g++)
        {
            int at = sub + 16 + 12 * g;
            uint first = U32(d, at), last = U32(d, at + 4);
            if (cp >= first && cp <= last) return (int)(U32(d, at + 8) + (uint)cp - first);
        }
        return 0;
    }

    private static int Table(ReadOnlySpan<byte> data, string tag)
    {
        int tables = U16(data, 4);
        for (int i = 0; i < tables; i++)
        {
            int rec = 12 + 16 * i;
            if (data[rec] == tag[0] && data[rec + 1] == tag[1] && data[rec + 2] == tag[2] && data[rec + 3] == tag[3])
                return (int)U32(data, rec + 8);
        }
        return -1;
    }

    private static int U16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d[at..]);
    private static int I16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadInt16BigEndian(d[at..]);
    private static uint U32(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt32BigEndian(d[at..]);
}
