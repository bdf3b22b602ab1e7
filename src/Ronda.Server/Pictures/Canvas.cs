namespace Ronda.Server.Pictures;

/// <summary>An RGBA picture in memory with the few drawing operations the generated pictures need.</summary>
public sealed class Canvas
{
    public Canvas(int width, int height)
    {
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }

    public readonly record struct Rgba(byte R, byte G, byte B, byte A = 255)
    {
        public static Rgba Hex(uint rgb) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);

        public Rgba Mix(Rgba other, double t) => new(
            (byte)(R + (other.R - R) * t), (byte)(G + (other.G - G) * t), (byte)(B + (other.B - B) * t), (byte)(A + (other.A - A) * t));
    }

    public void Blend(int x, int y, Rgba c, double coverage = 1)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height || coverage <= 0) return;
        var i = (y * Width + x) * 4;
        var a = c.A / 255.0 * Math.Min(1, coverage);
        Pixels[i] = (byte)(Pixels[i] + (c.R - Pixels[i]) * a);
        Pixels[i + 1] = (byte)(Pixels[i + 1] + (c.G - Pixels[i + 1]) * a);
        Pixels[i + 2] = (byte)(Pixels[i + 2] + (c.B - Pixels[i + 2]) * a);
        Pixels[i + 3] = (byte)Math.Min(255, Pixels[i + 3] + (255 - Pixels[i + 3]) * a);
    }

    public void VerticalGradient(Rgba top, Rgba bottom)
    {
        for (var y = 0; y < Height; y++)
        {
            var c = top.Mix(bottom, Height == 1 ? 0 : y / (double)(Height - 1));
            for (var x = 0; x < Width; x++)
            {
                var i = (y * Width + x) * 4;
                Pixels[i] = c.R; Pixels[i + 1] = c.G; Pixels[i + 2] = c.B; Pixels[i + 3] = c.A;
            }
        }
    }

    public void FillRect(int x0, int y0, int w, int h, Rgba c)
    {
        for (var y = Math.Max(0, y0); y < Math.Min(Height, y0 + h); y++)
            for (var x = Math.Max(0, x0); x < Math.Min(Width, x0 + w); x++)
                Blend(x, y, c);
    }

    /// <summary>A rectangle with rounded corners, edges smoothed over one pixel.</summary>
    public void FillRoundRect(int x0, int y0, int w, int h, int radius, Rgba c)
    {
        radius = Math.Min(radius, Math.Min(w, h) / 2);
        for (var y = Math.Max(0, y0); y < Math.Min(Height, y0 + h); y++)
            for (var x = Math.Max(0, x0); x < Math.Min(Width, x0 + w); x++)
            {
                var dx = Math.Max(0, Math.Max(x0 + radius - (x + 0.5), (x + 0.5) - (x0 + w - radius)));
                var dy = Math.Max(0, Math.Max(y0 + radius - (y + 0.5), (y + 0.5) - (y0 + h - radius)));
                var d = Math.Sqrt(dx * dx + dy * dy);
                Blend(x, y, c, radius + 0.5 - d);
            }
    }

    public void FillCircle(double cx, double cy, double r, Rgba c)
    {
        for (var y = (int)Math.Max(0, cy - r - 1); y < Math.Min(Height, cy + r + 1); y++)
            for (var x = (int)Math.Max(0, cx - r - 1); x < Math.Min(Width, cx + r + 1); x++)
            {
                var d = Math.Sqrt((x + 0.5 - cx) * (x + 0.5 - cx) + (y + 0.5 - cy) * (y + 0.5 - cy));
                Blend(x, y, c, r + 0.5 - d);
            }
    }

    public void StrokeRect(int x0, int y0, int w, int h, int thickness, Rgba c)
    {
        FillRect(x0, y0, w, thickness, c);
        FillRect(x0, y0 + h - thickness, w, thickness, c);
        FillRect(x0, y0, thickness, h, c);
        FillRect(x0 + w - thickness, y0, thickness, h, c);
    }
}
