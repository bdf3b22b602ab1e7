using System.Runtime.InteropServices;
using Raylib_cs;

namespace Ronda.Desktop.Text;

/// <summary>
/// Bakes a raylib font from a font file with its glyphs packed tightly (<see cref="ShelfPacker"/>):
/// raylib's own atlas is a power of two sized from a generous estimate, with rows a full em plus
/// 8 px tall, three to five times the texels its glyphs need (about 10 MB of textures at home).
/// </summary>
internal static unsafe class GlyphAtlas
{
    /// <summary>Clear texels around each glyph, so that bilinear sampling near native size never reads a neighbour.</summary>
    public const int Padding = 2;

    /// <summary>The font at <paramref name="px"/> pixels with these code points; null when the file cannot be read or the texture not made.</summary>
    public static Font? Bake(byte[] file, int px, int[] codePoints)
    {
        GlyphInfo* glyphs;
        fixed (byte* data = file)
        fixed (int* cps = codePoints)
            glyphs = Raylib.LoadFontData(data, file.Length, px, cps, codePoints.Length, FontType.Default);
        if (glyphs == null) return null;
        int count = codePoints.Length;

        var sizes = new (int Width, int Height)[count];
        for (int i = 0; i < count; i++) sizes[i] = (glyphs[i].Image.Width, glyphs[i].Image.Height);
        var (width, height, places) = ShelfPacker.Pack(sizes, Padding);

        // raylib frees the rectangles with the font.
        var recs = (Rectangle*)Raylib.MemAlloc((uint)(count * sizeof(Rectangle)));
        // Gray is white everywhere, coverage in alpha: filtered edges then fade out instead of darkening.
        var texels = (byte*)NativeMemory.Alloc((nuint)width * (nuint)height * 2);
        try
        {
            for (int k = 0; k < width * height; k++) (texels[2 * k], texels[2 * k + 1]) = (255, 0);
            for (int i = 0; i < count; i++)
            {
                var image = glyphs[i].Image;
                var (x, y) = places[i];
                recs[i] = new Rectangle(x, y, image.Width, image.Height);
                var source = (byte*)image.Data;
                if (source != null)
                    for (int row = 0; row < image.Height; row++)
                        for (int col = 0; col < image.Width; col++)
                            texels[2 * ((y + row) * width + x + col) + 1] = source[row * image.Width + col];
                // Drawing reads only the atlas: each glyph's own bitmap would be a second copy of it.
                Raylib.UnloadImage(image);
                glyphs[i].Image = default;
            }
            var texture = Raylib.LoadTextureFromImage(new Image
            {
                Data = texels,
                Width = width,
                Height = height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedGrayAlpha,
            });
            if (texture.Id == 0)
            {
                Raylib.UnloadFontData(glyphs, count);
                Raylib.MemFree(recs);
                return null;
            }
            return new Font
            {
                BaseSize = px,
                GlyphCount = count,
                GlyphPadding = Padding,
                Texture = texture,
                Recs = recs,
                Glyphs = glyphs,
            };
        }
        finally
        {
            NativeMemory.Free(texels);
        }
    }
}
