/*
 * Checks picture drawing without a server: that text is rendered with smooth edges, and how the
 * font file is looked up.
 */
using Ronda.Server.Pictures;
using SkiaSharp;

namespace Ronda.Server.Tests;

public sealed class PictureDrawingTests
{
    [Fact]
    public void Initials_are_drawn_anti_aliased_in_a_real_face()
    {
        Assert.True(PictureFonts.Regular.GlyphCount > 0);
        using var canvas = Painters.Avatar("ÁB", 0);
        using var avatar = SKBitmap.Decode(canvas.EncodePng());
        var pixels = avatar.Pixels;
        // White letter strokes, and their smoothed edges between the letters and the background.
        Assert.Contains(pixels, p => p.Red > 245 && p.Green > 245 && p.Blue > 245);
        // Red values from 141 to 229 lie between background and white; hard edges would give
        // hardly any, smoothing gives more than twenty.
        var shades = pixels.Where(p => p.Red > 140 && p.Red < 230).Select(p => p.Red).Distinct().Count();
        Assert.True(shades > 20, $"{shades} shades of edge");
    }

    [Fact]
    public void A_font_path_that_does_not_exist_is_named_in_the_error()
    {
        var e = Assert.Throws<InvalidOperationException>(() => PictureFonts.Find("/nonexistent/Font.ttf"));
        Assert.Contains("/nonexistent/Font.ttf", e.Message);
        Assert.Contains("Ronda:FontPath", e.Message);
        // An empty path means no choice was made, and Find must then come up with a font that
        // exists.
        Assert.True(File.Exists(PictureFonts.Find("")));
    }
}
