using SkiaSharp;

namespace Ronda.Server.Pictures;

/// <summary>
/// A picture being drawn, anti-aliased, with the shapes and the text layout the generated pictures
/// need. Text positions name the top of the line; texts are drawn in the pictures' TrueType faces.
/// Positions and sizes are in drawing units; a canvas of density 2 holds two pixels per unit on each side.
/// </summary>
public sealed class Canvas : IDisposable
{
    private readonly SKSurface _surface;
    private readonly SKPaint _paint = new() { IsAntialias = true };

    public Canvas(int width, int height, int density = 1)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(density, 1);
        Width = width;
        Height = height;
        _surface = SKSurface.Create(new SKImageInfo(width * density, height * density, SKColorType.Rgba8888, SKAlphaType.Premul))
            ?? throw new InvalidOperationException($"Cannot draw a {width * density} x {height * density} picture.");
        _surface.Canvas.Scale(density);
    }

    /// <summary>The picture's size in drawing units.</summary>
    public int Width { get; }
    public int Height { get; }

    private SKCanvas Draw => _surface.Canvas;

    public void VerticalGradient(SKColor top, SKColor bottom)
    {
        using var shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, Height), [top, bottom], SKShaderTileMode.Clamp);
        using var paint = new SKPaint { Shader = shader };
        Draw.DrawRect(0, 0, Width, Height, paint);
    }

    public void FillRect(float x, float y, float w, float h, SKColor c) => Draw.DrawRect(x, y, w, h, Fill(c));

    public void FillRoundRect(float x, float y, float w, float h, float radius, SKColor c) =>
        Draw.DrawRoundRect(x, y, w, h, radius, radius, Fill(c));

    public void StrokeRoundRect(float x, float y, float w, float h, float radius, float thickness, SKColor c)
    {
        var half = thickness / 2;
        Draw.DrawRoundRect(x + half, y + half, w - thickness, h - thickness, radius, radius, Stroke(c, thickness));
    }

    public void FillCircle(float cx, float cy, float r, SKColor c) => Draw.DrawCircle(cx, cy, r, Fill(c));

    /// <summary>Draws one line with its top at <paramref name="top"/>; x is its left edge, centre or right edge by <paramref name="align"/>.</summary>
    public void Text(string text, float x, float top, float size, SKColor c, SKTextAlign align = SKTextAlign.Left, bool bold = false)
    {
        using var font = Font(size, bold);
        Draw.DrawText(text, x, top - font.Metrics.Ascent, align, font, Fill(c));
    }

    /// <summary>Draws a text centred on (cx, cy), capitals and all: the centre of the line's ascent and descent.</summary>
    public void TextCentered(string text, float cx, float cy, float size, SKColor c, bool bold = true)
    {
        using var font = Font(size, bold);
        font.MeasureText(text, out var bounds);
        Draw.DrawText(text, cx, cy - bounds.MidY, SKTextAlign.Center, font, Fill(c));
    }

    /// <summary>Draws a wrapped paragraph of at most <paramref name="maxLines"/> lines; returns the height it took.</summary>
    public float Paragraph(string text, float x, float top, float maxWidth, float size, SKColor c,
        SKTextAlign align = SKTextAlign.Left, bool bold = false, int maxLines = int.MaxValue)
    {
        var lines = Wrap(text, size, maxWidth, bold, maxLines);
        var step = LineHeight(size);
        for (var i = 0; i < lines.Count; i++) Text(lines[i], x, top + i * step, size, c, align, bold);
        return lines.Count * step;
    }

    public static float LineHeight(float size) => size * 1.25f;

    public static float Measure(string text, float size, bool bold = false)
    {
        using var font = Font(size, bold);
        return font.MeasureText(text);
    }

    /// <summary>The largest size up to <paramref name="size"/> at which the text fits in one line of the width.</summary>
    public static float FitSize(string text, float size, float maxWidth, bool bold = true)
    {
        var width = Measure(text, size, bold);
        return width <= maxWidth || width <= 0 ? size : size * maxWidth / width;
    }

    /// <summary>
    /// Breaks a text at spaces into lines of the width; a word wider than a line is cut with an
    /// ellipsis, and so is the last line when the text needs more than <paramref name="maxLines"/>.
    /// </summary>
    public static List<string> Wrap(string text, float size, float maxWidth, bool bold = false, int maxLines = int.MaxValue)
    {
        using var font = Font(size, bold);
        var lines = new List<string>();
        var line = "";
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = line.Length == 0 ? word : line + " " + word;
            if (font.MeasureText(candidate) <= maxWidth) { line = candidate; continue; }
            if (line.Length > 0) lines.Add(line);
            line = word;
        }
        if (line.Length > 0) lines.Add(line);
        var cut = lines.Count > maxLines;
        if (cut) lines.RemoveRange(maxLines, lines.Count - maxLines);
        for (var i = 0; i < lines.Count; i++)
            if (font.MeasureText(lines[i]) > maxWidth || (cut && i == lines.Count - 1))
                lines[i] = Ellipsis(font, lines[i], maxWidth);
        return lines;
    }

    private static string Ellipsis(SKFont font, string text, float maxWidth)
    {
        for (var n = text.Length; n > 0; n--)
        {
            var shorter = text[..n].TrimEnd() + "…";
            if (font.MeasureText(shorter) <= maxWidth) return shorter;
        }
        return "…";
    }

    /// <summary>The picture as PNG bytes; a low zlib level keeps the seed's hundreds of pictures quick.</summary>
    public byte[] EncodePng()
    {
        using var pixels = _surface.PeekPixels() ?? throw new InvalidOperationException("The picture has no pixels to encode.");
        using var data = pixels.Encode(new SKPngEncoderOptions(SKPngEncoderFilterFlags.AllFilters, 3))
            ?? throw new InvalidOperationException("The picture could not be encoded as PNG.");
        return data.ToArray();
    }

    public void Dispose()
    {
        _paint.Dispose();
        _surface.Dispose();
    }

    private SKPaint Fill(SKColor c)
    {
        _paint.Style = SKPaintStyle.Fill;
        _paint.Color = c;
        return _paint;
    }

    private SKPaint Stroke(SKColor c, float thickness)
    {
        _paint.Style = SKPaintStyle.Stroke;
        _paint.StrokeWidth = thickness;
        _paint.Color = c;
        return _paint;
    }

    private static SKFont Font(float size, bool bold) =>
        new(bold ? PictureFonts.Bold : PictureFonts.Regular, size) { Edging = SKFontEdging.Antialias, Subpixel = true };
}

/// <summary>Colour arithmetic of the drawn pictures.</summary>
public static class Colors
{
    public static SKColor Hex(uint rgb) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);

    /// <summary>The colour <paramref name="t"/> of the way from <paramref name="a"/> to <paramref name="b"/>.</summary>
    public static SKColor Mix(this SKColor a, SKColor b, double t) => new(
        (byte)(a.Red + (b.Red - a.Red) * t), (byte)(a.Green + (b.Green - a.Green) * t),
        (byte)(a.Blue + (b.Blue - a.Blue) * t), (byte)(a.Alpha + (b.Alpha - a.Alpha) * t));
}
