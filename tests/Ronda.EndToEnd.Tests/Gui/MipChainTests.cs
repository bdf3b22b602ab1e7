/*
 * Pins the size and content of a mip chain: the level count and byte total first, then the texels
 * MipChain.Build writes for a picture small enough to work out by hand.
 */
using Ronda.Desktop.Rendering;

namespace Ronda.EndToEnd.Tests.Gui;

public class MipChainTests
{
    /// <summary>
    /// Each side halves rounding down and stops at 1: 5 x 3 goes to 2 x 1, then 1 x 1, which makes
    /// 18 texels of 4 bytes.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 1, 4)]
    [InlineData(4, 2, 3, (8 + 2 + 1) * 4)]
    [InlineData(160, 160, 8, (25600 + 6400 + 1600 + 400 + 100 + 25 + 4 + 1) * 4)]
    [InlineData(5, 3, 3, (15 + 2 + 1) * 4)]
    public void LevelsHalveDownToOnePixel(int w, int h, int levels, int bytes)
    {
        Assert.Equal(levels, MipChain.Levels(w, h));
        Assert.Equal(bytes, MipChain.Bytes(w, h));
    }

    [Fact]
    public void EachLevelAveragesTheTexelsAboveIt()
    {
        // 4 x 2: left half black, right half white, alpha 255; the red channel of one texel is odd.
        byte[] rgba = new byte[4 * 2 * 4];
        for (int y = 0; y < 2; y++)
            for (int x = 0; x < 4; x++)
            {
                int o = (y * 4 + x) * 4;
                byte v = x < 2 ? (byte)0 : (byte)255;
                (rgba[o], rgba[o + 1], rgba[o + 2], rgba[o + 3]) = (v, v, v, 255);
            }
        rgba[0] = 4;
        var chain = new byte[MipChain.Bytes(4, 2)];
        MipChain.Build(rgba, 4, 2, chain);

        Assert.Equal(rgba, chain[..32]);
        Assert.Equal(new byte[] { 1, 0, 0, 255, 255, 255, 255, 255 }, chain[32..40]); // 2 x 1
        // Green is (0 + 255) / 2 = 127.5, so the 128 shows that a half rounds up.
        Assert.Equal(new byte[] { 128, 128, 128, 255 }, chain[40..44]);             // 1 x 1
    }
}
