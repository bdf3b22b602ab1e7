using StbImageSharp;

namespace Ronda.Platform.Media;

/// <summary>
/// PNG and JPEG decoding to RGBA (the cache's own RGBA PNGs on a fast path, everything else
/// through the general decoder), PNG encoding, and downscaling. Decoding checks the format and
/// the header's size before any pixel is allocated, so a bogus or gigantic picture costs nothing.
/// </summary>
public static class PictureCodec
{
    public const long DefaultMaxPixels = 16_000_000;

    public static bool IsPng(ReadOnlySpan<byte> b) => b.StartsWith((ReadOnlySpan<byte>)[0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);

    public static bool IsJpeg(ReadOnlySpan<byte> b) => b.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xD8, 0xFF]);

    /// <summary>The size the picture's header declares, without decoding it.</summary>
    public static bool TryReadSize(byte[] bytes, out int width, out int height)
    {
        width = height = 0;
        if (!IsPng(bytes) && !IsJpeg(bytes)) return false;
        try
        {
            using var stream = new MemoryStream(bytes, writable: false);
            var info = ImageInfo.FromStream(stream);
            if (info is null || info.Value.Width <= 0 || info.Value.Height <= 0) return false;
            (width, height) = (info.Value.Width, info.Value.Height);
            return true;
        }
        catch (Exception)
        {
            return false; // the header parser throws on malformed headers
        }
    }

    public static bool TryDecode(byte[] bytes, out Bitmap bitmap, out string error, long maxPixels = DefaultMaxPixels)
    {
        bitmap = null!;
        if (bytes is null || bytes.Length == 0) { error = "No picture data"; return false; }
        if (!IsPng(bytes) && !IsJpeg(bytes)) { error = "Not a PNG or JPEG picture"; return false; }
        if (!TryReadSize(bytes, out int width, out int height)) { error = "Unreadable picture header"; return false; }
        if ((long)width * height > maxPixels) { error = $"Picture of {width} x {height} pixels is over the limit of {maxPixels} pixels"; return false; }
        try
        {
            if (IsPng(bytes) && PngFormat.TryDecodeRgba8(bytes, maxPixels) is { } own)
            {
                bitmap = own;
                error = "";
                return true;
            }
            var image = ImageResult.FromMemory(bytes, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            if (image?.Data is null || image.Width != width || image.Height != height || image.Data.Length != width * height * 4)
            {
                error = "Damaged picture data";
                return false;
            }
            bitmap = new Bitmap(width, height, image.Data);
            error = "";
            return true;
        }
        catch (Exception e)
        {
            error = $"Damaged picture data: {e.Message}";
            return false;
        }
    }

    /// <summary>8-bit RGBA PNG, compressed with the platform's zlib (several times faster than the general writer).</summary>
    public static byte[] EncodePng(Bitmap bitmap) => PngFormat.Encode(bitmap);

    /// <summary>
    /// A copy that fits inside the given box, keeping the aspect ratio (box filter: each output
    /// pixel averages the source pixels it covers). A picture that already fits is returned as is.
    /// </summary>
    public static Bitmap Downscale(Bitmap source, int maxWidth, int maxHeight)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxWidth, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxHeight, 1);
        if (source.Width <= maxWidth && source.Height <= maxHeight) return source;
        var (w, h) = FittedSize(source.Width, source.Height, maxWidth, maxHeight);
        return new Bitmap(w, h, Shrink(source.Rgba, source.Width, source.Height, w, h));
    }

    /// <summary>
    /// Decode and fit in one step: the same picture as <see cref="TryDecode"/> then
    /// <see cref="Downscale"/>, but the full-size pixels of the platform's own PNGs live in a pooled
    /// buffer, so a page of avatars read from disk allocates only what it keeps.
    /// </summary>
    public static bool TryDecodeFitted(byte[] bytes, int maxWidth, int maxHeight, out Bitmap bitmap, out string error, long maxPixels = DefaultMaxPixels)
    {
        byte[]? pooled = null;
        try
        {
            int sw = 0, sh = 0;
            if (bytes is { Length: > 0 } && IsPng(bytes)) pooled = PngFormat.TryDecodeRgba8(bytes, maxPixels, pooled: true, out sw, out sh);
            if (pooled is null)
            {
                if (!TryDecode(bytes, out var decoded, out error, maxPixels)) { bitmap = null!; return false; }
                bitmap = Downscale(decoded, maxWidth, maxHeight);
                return true;
            }
            var (w, h) = sw <= maxWidth && sh <= maxHeight ? (sw, sh) : FittedSize(sw, sh, maxWidth, maxHeight);
            bitmap = new Bitmap(w, h, (w, h) == (sw, sh) ? pooled.AsSpan(0, sw * sh * 4).ToArray() : Shrink(pooled, sw, sh, w, h));
            error = "";
            return true;
        }
        catch (Exception e)
        {
            bitmap = null!;
            error = $"Damaged picture data: {e.Message}";
            return false;
        }
        finally
        {
            if (pooled != null) System.Buffers.ArrayPool<byte>.Shared.Return(pooled);
        }
    }

    /// <summary>The size <see cref="Downscale"/> gives a picture of that size (its own size when it fits).</summary>
    public static (int W, int H) FittedSize(int width, int height, int maxWidth, int maxHeight)
    {
        if (width <= maxWidth && height <= maxHeight) return (width, height);
        double scale = Math.Min((double)maxWidth / width, (double)maxHeight / height);
        return (Math.Max(1, (int)Math.Round(width * scale)), Math.Max(1, (int)Math.Round(height * scale)));
    }

    /// <summary>Box filter: each output pixel averages the source pixels it covers.</summary>
    private static byte[] Shrink(ReadOnlySpan<byte> src, int sourceWidth, int sourceHeight, int w, int h)
    {
        var dst = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            int y0 = (int)((long)y * sourceHeight / h), y1 = Math.Max(y0 + 1, (int)((long)(y + 1) * sourceHeight / h));
            for (int x = 0; x < w; x++)
            {
                int x0 = (int)((long)x * sourceWidth / w), x1 = Math.Max(x0 + 1, (int)((long)(x + 1) * sourceWidth / w));
                long r = 0, g = 0, b = 0, a = 0;
                for (int sy = y0; sy < y1; sy++)
                {
                    int row = sy * sourceWidth * 4;
                    for (int sx = x0; sx < x1; sx++)
                    {
                        int i = row + sx * 4;
                        int alpha = src[i + 3];
                        // Colours are weighted by alpha so transparent pixels do not darken the edges.
                        r += src[i] * alpha; g += src[i + 1] * alpha; b += src[i + 2] * alpha; a += alpha;
                    }
                }
                int count = (y1 - y0) * (x1 - x0);
                int o = (y * w + x) * 4;
                if (a > 0)
                {
                    dst[o] = (byte)(r / a); dst[o + 1] = (byte)(g / a); dst[o + 2] = (byte)(b / a);
                }
                dst[o + 3] = (byte)(a / count);
            }
        }
        return dst;
    }
}
