using Ronda.Desktop.Text;

namespace Ronda.EndToEnd.Tests.Gui;

public class ShelfPackerTests
{
    private const int Padding = 2;

    public static TheoryData<string, (int Width, int Height)[]> Sets() => new()
    {
        // Latin-1 at about 24 px: bitmaps of mixed sizes, the space an empty box a full em tall.
        { "text at 24 px", [.. Enumerable.Range(0, 191).Select(i => (4 + i * 7 % 15, 8 + i * 5 % 17)), (8, 24)] },
        { "one glyph wider than the rest together", [(300, 20), (5, 5), (6, 9)] },
        { "empty bitmaps among drawn ones", [(0, 0), (10, 12), (0, 0), (3, 20)] },
        { "a single glyph", [(57, 80)] },
    };

    [Theory]
    [MemberData(nameof(Sets))]
    public void EveryGlyphGetsItsOwnPaddedPlaceInsideATightAtlas(string what, (int Width, int Height)[] sizes)
    {
        var (width, height, places) = ShelfPacker.Pack(sizes, Padding);

        Assert.Equal(sizes.Length, places.Length);
        Assert.Equal(0, width % ShelfPacker.WidthStep);
        var boxes = sizes.Select((s, i) => (X: places[i].X - Padding, Y: places[i].Y - Padding, W: s.Width + 2 * Padding, H: s.Height + 2 * Padding)).ToArray();
        foreach (var b in boxes) Assert.True(b.X >= 0 && b.Y >= 0 && b.X + b.W <= width && b.Y + b.H <= height, $"{what}: {b} outside {width} x {height}");
        for (int i = 0; i < boxes.Length; i++)
            for (int j = i + 1; j < boxes.Length; j++)
            {
                var (a, b) = (boxes[i], boxes[j]);
                bool apart = a.X + a.W <= b.X || b.X + b.W <= a.X || a.Y + a.H <= b.Y || b.Y + b.H <= a.Y;
                Assert.True(apart, $"{what}: glyphs {i} and {j} overlap");
            }
        // A power-of-two atlas with em-tall rows was three to five times the glyphs' area.
        long used = boxes.Sum(b => (long)b.W * b.H);
        long slack = (long)(width + height) * 2 * ShelfPacker.WidthStep; // a small atlas cannot come out square
        Assert.True((long)width * height <= used * 3 / 2 + slack, $"{what}: {width} x {height} for {used} texels of glyphs");
    }
}
