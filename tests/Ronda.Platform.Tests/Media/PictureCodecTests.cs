/*
 * Checks picture encoding, decoding, size limits and shrinking on pictures built in memory.
 * Gradient supplies pixels in which misplaced rows, columns or channels show up, and a second
 * encoder writes PNG and JPEG bytes, so the decoder isn't tested only against its own output.
 * PngHeader and JpegHeader make files that claim a size but carry no pixels, which lets the limits
 * be tested without large data. Refusals must come back as false with an error text, not as
 * exceptions.
 */
using System.Buffers.Binary;
using Ronda.Platform.Media;
using StbImageWriteSharp;

namespace Ronda.Platform.Tests.Media;

public class PictureCodecTests
{
    /// <summary>
    /// Red rises with x, green with y, blue with their sum, and alpha alternates between 255 and
    /// 128 by column, so swapped axes, channels or lost alpha change the result. At width 37, x =
    /// 18 gives red 18 * 255 / 36 = 127. Math.Max keeps a side of one pixel from dividing by zero.
    /// </summary>
    internal static Bitmap Gradient(int w, int h)
    {
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                px[i] = (byte)(x * 255 / Math.Max(1, w - 1)); px[i + 1] = (byte)(y * 255 / Math.Max(1, h - 1));
                px[i + 2] = (byte)((x + y) & 0xFF); px[i + 3] = (byte)(x % 2 == 0 ? 255 : 128);
            }
        return new Bitmap(w, h, px);
    }

    /// <summary>
    /// JPEG stores no alpha, so decoding the result gives opaque pixels, and at quality 90 the
    /// colours are only close to the source.
    /// </summary>
    private static byte[] Jpeg(Bitmap b)
    {
        using var stream = new MemoryStream();
        new ImageWriter().WriteJpg(b.Rgba, b.Width, b.Height, ColorComponents.RedGreenBlueAlpha, stream, 90);
        return stream.ToArray();
    }

    [Fact]
    public void Png_round_trips_exactly()
    {
        var source = Gradient(37, 21);
        byte[] png = PictureCodec.EncodePng(source);

        Assert.True(PictureCodec.IsPng(png));
        Assert.True(PictureCodec.TryDecode(png, out var decoded, out var error), error);
        Assert.Equal((37, 21), (decoded.Width, decoded.Height));
        Assert.Equal(source.Rgba, decoded.Rgba);
    }

    private static byte[] ForeignPng(Bitmap b, ColorComponents components)
    {
        byte[] data = b.Rgba;
        // The writer expects three bytes a pixel for this format, so every fourth byte, the alpha,
        // is dropped first.
        if (components == ColorComponents.RedGreenBlue)
            data = Enumerable.Range(0, b.Width * b.Height).SelectMany(i => new[] { b.Rgba[i * 4], b.Rgba[i * 4 + 1], b.Rgba[i * 4 + 2] }).ToArray();
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(data, b.Width, b.Height, components, stream);
        return stream.ToArray();
    }

    [Theory]
    [InlineData(ColorComponents.RedGreenBlueAlpha)]
    [InlineData(ColorComponents.RedGreenBlue)]
    public void Png_of_another_encoder_decodes_the_same(ColorComponents components)
    {
        var source = Gradient(53, 31);
        Assert.True(PictureCodec.TryDecode(ForeignPng(source, components), out var decoded, out var error), error);
        // Every fourth byte is alpha. The RGB file never held it, so it must decode as 255; all
        // other bytes must match exactly.
        for (int i = 0; i < source.Rgba.Length; i++)
            Assert.Equal(components == ColorComponents.RedGreenBlue && i % 4 == 3 ? 255 : source.Rgba[i], decoded.Rgba[i]);
    }

    [Fact]
    public void Damaged_pixel_data_of_a_png_fails_cleanly()
    {
        byte[] png = PictureCodec.EncodePng(Gradient(64, 64));
        // Finds the chunk type of the compressed pixels. Damage starts 20 bytes on, past the four
        // type bytes and the first 16 of data, so signature and header stay valid and decoding
        // gets as far as the pixels. XOR with a non-zero value is certain to change each byte.
        int idat = png.AsSpan().IndexOf("IDAT"u8);
        for (int i = idat + 20; i < idat + 60; i++) png[i] ^= 0x5A;
        Assert.False(PictureCodec.TryDecode(png, out _, out var error));
        Assert.Contains("Damaged", error);
    }

    [Fact]
    public void Jpeg_decodes_to_opaque_rgba_close_to_the_source()
    {
        // A single flat colour keeps JPEG loss small enough for a tolerance of 10 per channel.
        var source = Bitmap.Solid(16, 8, 200, 40, 90);
        byte[] jpeg = Jpeg(source);

        Assert.True(PictureCodec.IsJpeg(jpeg));
        Assert.True(PictureCodec.TryDecode(jpeg, out var decoded, out var error), error);
        Assert.Equal((16, 8), (decoded.Width, decoded.Height));
        Assert.InRange(decoded.Rgba[0], 190, 210);
        Assert.InRange(decoded.Rgba[1], 30, 50);
        Assert.Equal(255, decoded.Rgba[3]);
    }

    /// <summary>
    /// Each row holds a label, the bytes and a piece of text the error must contain. The two
    /// 50-megapixel rows are header-only, so the refusal has to come from the declared size.
    /// </summary>
    public static TheoryData<string, byte[], string> NotPictures => new()
    {
        { "empty", [], "No picture data" },
        { "html page", "<html><body>404 Page Not Found</body></html>"u8.ToArray(), "Not a PNG or JPEG" },
        { "gif", "GIF89a\u0001\u0000\u0001\u0000"u8.ToArray(), "Not a PNG or JPEG" },
        { "png signature only", [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A], "header" },
        { "jpeg marker only", [0xFF, 0xD8, 0xFF], "header" },
        { "truncated png", PictureCodec.EncodePng(Gradient(64, 64))[..120], "" },
        { "png of 50 megapixels", PngHeader(10_000, 5_000), "over the limit" },
        { "jpeg of 50 megapixels", JpegHeader(10_000, 5_000), "over the limit" },
    };

    [Theory]
    [MemberData(nameof(NotPictures))]
    public void Non_pictures_and_oversized_pictures_are_refused_cleanly(string what, byte[] bytes, string expected)
    {
        // Counts allocations of the current thread only. At four bytes a pixel, 10,000 × 5,000
        // would need 200 MB, so staying under 4 MB proves that the size is checked before a pixel
        // buffer is made.
        long before = GC.GetAllocatedBytesForCurrentThread();
        bool ok = PictureCodec.TryDecode(bytes, out _, out var error);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.False(ok, what);
        Assert.Contains(expected, error);
        Assert.True(allocated < 4 * 1024 * 1024, $"{what}: {allocated} bytes allocated");
    }

    [Fact]
    public void The_pixel_limit_is_configurable_and_the_header_size_is_readable()
    {
        byte[] png = PictureCodec.EncodePng(Gradient(100, 100));
        Assert.True(PictureCodec.TryReadSize(png, out int w, out int h));
        Assert.Equal((100, 100), (w, h));
        Assert.True(PictureCodec.TryReadSize(JpegHeader(640, 480), out w, out h));
        Assert.Equal((640, 480), (w, h));
        // The picture has exactly 10,000 pixels: a limit of 9,999 refuses it and 10,000 accepts
        // it, so the limit is inclusive.
        Assert.False(PictureCodec.TryDecode(png, out _, out _, maxPixels: 9_999));
        Assert.True(PictureCodec.TryDecode(png, out _, out _, maxPixels: 10_000));
    }

    [Fact]
    public void Downscale_fits_the_box_keeps_the_aspect_and_averages()
    {
        var source = Gradient(400, 200);
        // The width needs a factor of 4 and the height only 2; the larger one is used for both,
        // giving 100 × 50.
        var small = PictureCodec.Downscale(source, 100, 100);
        Assert.Equal((100, 50), (small.Width, small.Height));
        // A picture that already fits is returned as the same object, not a copy, so writing to
        // the result would also change the source.
        Assert.Same(source, PictureCodec.Downscale(source, 400, 400));

        // Two pixels, one opaque white and one fully transparent: the transparent one adds no colour.
        var pair = new Bitmap(2, 1, [255, 255, 255, 255, 0, 0, 0, 0]);
        // Colour is weighted by alpha, so the white stays 255 instead of darkening, while alpha is
        // the plain mean, 255 / 2 rounded down to 127.
        var one = PictureCodec.Downscale(pair, 1, 1);
        Assert.Equal([255, 255, 255, 127], one.Rgba);
    }

    public static TheoryData<string, int, int> FittedCases() => new()
    {
        { "own png, larger than the box", 256, 160 },
        { "own png, inside the box", 120, 160 },
        { "other png", 256, 160 },
        { "jpeg", 256, 160 },
    };

    [Theory]
    [MemberData(nameof(FittedCases))]
    public void Decoding_fitted_gives_the_same_pixels_as_decoding_then_shrinking(string kind, int side, int box)
    {
        var source = Gradient(side, side);
        // The label picks the encoder; both "own png" labels fall through to the last arm and
        // differ only in whether the side of 256 or 120 exceeds the box of 160.
        byte[] bytes = kind switch
        {
            "other png" => StbPng(source),
            "jpeg" => Jpeg(source),
            _ => PictureCodec.EncodePng(source),
        };
        Assert.True(PictureCodec.TryDecode(bytes, out var full, out var error), error);
        // Full decoding followed by Downscale is the reference. The fitted route must match it
        // byte for byte, so a change to the averaging in one has to be made in the other.
        var expected = PictureCodec.Downscale(full, box, box);

        Assert.True(PictureCodec.TryDecodeFitted(bytes, box, box, out var fitted, out error), error);
        Assert.Equal((expected.Width, expected.Height), (fitted.Width, fitted.Height));
        Assert.Equal(expected.Rgba, fitted.Rgba);
    }

    [Fact]
    public void Decoding_fitted_refuses_what_decoding_refuses()
    {
        Assert.False(PictureCodec.TryDecodeFitted([1, 2, 3], 160, 160, out _, out _));
        var png = PictureCodec.EncodePng(Gradient(100, 100));
        // The limit applies to the picture's own 10,000 pixels, even though it would fit the box
        // without shrinking.
        Assert.False(PictureCodec.TryDecodeFitted(png, 160, 160, out _, out _, maxPixels: 9_999));
        // Half a file still has a valid header, so the failure must be noticed while the pixels
        // are read.
        Assert.False(PictureCodec.TryDecodeFitted(png[..(png.Length / 2)], 160, 160, out _, out var error));
        Assert.NotEmpty(error);
    }

    private static byte[] StbPng(Bitmap b)
    {
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(b.Rgba, b.Width, b.Height, ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }

    /// <summary>
    /// Writes the signature, a 13-byte IHDR chunk and an empty IEND, with no pixel data between
    /// them. Width and height are big-endian, as PNG requires, and the checksums are left at zero,
    /// so it suits only checks that stop at the header.
    /// </summary>
    private static byte[] PngHeader(int width, int height)
    {
        var b = new List<byte> { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13 };
        b.AddRange("IHDR"u8.ToArray());
        var size = new byte[8];
        BinaryPrimitives.WriteInt32BigEndian(size, width);
        BinaryPrimitives.WriteInt32BigEndian(size.AsSpan(4), height);
        b.AddRange(size);
        b.AddRange([8, 6, 0, 0, 0, 0, 0, 0, 0]); // 8-bit RGBA, then a CRC that readers of the header ignore
        b.AddRange([0, 0, 0, 0, .. "IEND"u8, 0, 0, 0, 0]);
        return [.. b];
    }

    /// <summary>
    /// Holds just the start marker and a frame header. JPEG puts height before width, each as two
    /// bytes with the high one first: 5,000 becomes 0x13, 0x88. A side above 65,535 would lose its
    /// upper bits.
    /// </summary>
    private static byte[] JpegHeader(int width, int height) =>
    [
        0xFF, 0xD8, 0xFF, 0xC0, 0x00, 0x11, 0x08,
        (byte)(height >> 8), (byte)height, (byte)(width >> 8), (byte)width,
        0x03, 0x01, 0x22, 0x00, 0x02, 0x11, 0x01, 0x03, 0x11, 0x01,
    ];
}
