/*
 * Checks the reading of TrueType metrics and the text measuring built on it, using an installed
 * DejaVu Sans as a font with known widths. FontMetrics reads advances from the bytes, FontFace
 * scales them by text size and later realizes an atlas from a second read of the file.
 */
using Ronda.Desktop.Text;

namespace Ronda.EndToEnd.Tests.Gui;

public class FontMetricsTests
{
    /// <summary>
    /// The first path that exists wins; null means no copy was found, and the tests that need the
    /// font skip.
    /// </summary>
    private static readonly string? DejaVu = new[]
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "/usr/share/fonts/TTF/DejaVuSans.ttf", "/usr/share/fonts/dejavu/DejaVuSans.ttf",
    }.FirstOrDefault(File.Exists);

    [SkippableFact]
    public void ReadsTheAdvancesOfARealFace()
    {
        Skip.If(DejaVu is null, "DejaVu Sans is not installed (fonts-dejavu-core)");
        var m = FontMetrics.TryRead(File.ReadAllBytes(DejaVu!), GlyphSet.CodePoints)!;

        Assert.NotNull(m);
        foreach (var c in "AaÑñ¿¡€…←★✓") Assert.True(m.Has(c), $"DejaVu Sans has {c}");
        // Known design widths (units per em 2048, ascender 1901, descender -483): M 1767, i 569, space 651.
        Assert.Equal(1767f / 2384, m.Advance('M'), 4);
        // Advances are fractions of the line height, ascender plus descender: 1901 + 483 = 2384,
        // so 'i' gives 569 / 2384, about 0.2387.
        Assert.Equal(569f / 2384, m.Advance('i'), 4);
        Assert.Equal(651f / 2384, m.Advance(' '), 4);
        Assert.Equal(m.Advance('n'), m.Advance('ñ'), 4);
    }

    [SkippableFact]
    public void MeasuringIsTheSumOfAdvancesAndUnknownCharactersMeasureAsTheFallback()
    {
        Skip.If(DejaVu is null, "DejaVu Sans is not installed (fonts-dejavu-core)");
        var face = FontFace.FromFile(File.ReadAllBytes(DejaVu!))!;

        Assert.Equal((face.Metrics.Advance('A') + face.Metrics.Advance('ñ')) * 30, face.Measure("Añ", 30), 3);
        Assert.Equal(face.Measure("?", 30), face.Measure("中", 30), 3); // not in the atlas: drawn as '?'
        // Width grows in proportion to size, with no rounding to whole pixels: doubling 20 to 40
        // doubles the result.
        Assert.Equal(2 * face.Measure("x", 20), face.Measure("x", 40), 3);
    }

    [SkippableTheory]
    [InlineData("gone")]
    [InlineData("replaced")]
    public void AFaceWhoseFileIsGoneOrReplacedSinceItWasMeasuredBakesNoAtlas(string change)
    {
        Skip.If(DejaVu is null, "DejaVu Sans is not installed (fonts-dejavu-core)");
        var bytes = File.ReadAllBytes(DejaVu!);
        // The callback supplies the second read: null for a deleted file, or the same bytes less
        // the last four for a changed one.
        var face = FontFace.FromFile(bytes, () => change == "gone" ? null : bytes[..^4])!;

        // Metrics came from the first read; an atlas from another file would not match them.
        Assert.False(face.TryRealize());
        // A failed atlas must not turn the face into the built-in one.
        Assert.False(face.IsBuiltIn);
    }

    /// <summary>
    /// Inputs of 0, 8 and 16 bytes must all return null instead of throwing on a read past the end.
    /// </summary>
    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 0, 1, 0, 0, 0, 9, 0, 0 })]
    [InlineData(new byte[] { (byte)'<', (byte)'h', (byte)'t', (byte)'m', (byte)'l', (byte)'>', 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 })]
    public void NotAFontGivesNoMetrics(byte[] bytes) => Assert.Null(FontMetrics.TryRead(bytes, GlyphSet.CodePoints));
}
