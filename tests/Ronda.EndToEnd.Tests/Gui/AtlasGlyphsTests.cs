using Ronda.Desktop.Text;

namespace Ronda.EndToEnd.Tests.Gui;

public class AtlasGlyphsTests
{
    [Fact]
    public void ASizeIsBakedOnItsFirstTextAndAgainOnlyForAGlyphItLacks()
    {
        var glyphs = new AtlasGlyphs();

        // First text at a size: baked, even where an atlas of that size exists (the face's check holds ASCII alone).
        Assert.True(glyphs.Add(30, "Begoña"));
        Assert.Contains('ñ', glyphs.For(30));
        Assert.False(glyphs.Add(30, "Ñandú João"));  // Latin-1 is in from the start at text sizes
        Assert.True(glyphs.Add(30, "10 €"));
        Assert.False(glyphs.Add(30, "20 €"));
    }

    [Fact]
    public void LargeSizesHoldOnlyTheGlyphsDrawnAndUnknownOnesAsTheFallback()
    {
        var glyphs = new AtlasGlyphs();
        int large = AtlasGlyphs.LatinBaseUpTo + 1;

        Assert.True(glyphs.Add(large, "Ronda"));
        Assert.Equal("Radno", string.Concat(glyphs.For(large).Select(c => (char)c)));
        Assert.False(glyphs.Add(large, "nada"));
        Assert.True(glyphs.Add(large, "中"));
        Assert.Contains(GlyphSet.Fallback, glyphs.For(large));

        var text = new AtlasGlyphs();
        text.Add(AtlasGlyphs.LatinBaseUpTo, "");
        Assert.Equal(GlyphSet.Latin1.Length, text.For(AtlasGlyphs.LatinBaseUpTo).Length);
    }
}
