using Ronda.Platform.Media;
using Xunit.Abstractions;
using Ronda.Platform.Ui;

namespace Ronda.EndToEnd.Tests.Gui;

/// <summary>One X display for all GUI tests of a run.</summary>
[CollectionDefinition(Name)]
public sealed class GuiCollection : ICollectionFixture<VirtualDisplay>
{
    public const string Name = "GUI";
}

/// <summary>
/// The real executable draws the component gallery in a real window and writes a screenshot; the
/// picture must show the layout's colours where the layout put them.
/// </summary>
[Collection(GuiCollection.Name)]
public sealed class GuiSmokeTests(VirtualDisplay display, ITestOutputHelper output)
{
    private static readonly UiColor Brand = UiColor.Parse("#336D1A"), Page = UiColor.Parse("#F2F4F0");

    /// <summary>The very first frame is already the whole layout (the window is shown only once it has its size).</summary>
    [SkippableTheory]
    [InlineData(1)]
    [InlineData(3)]
    public void GalleryScreenshotShowsTheLayout(int frames)
    {
        var shotPath = Path.Combine(Path.GetTempPath(), $"ronda-gui-{Guid.NewGuid():N}.png");
        var shot = Screenshot(shotPath, frames);
        float s = shot.Width / 720f; // canvas pixels to window pixels
        float canvasHeight = shot.Height / s;

        Assert.InRange(shot.Width, 300, 800);
        Assert.True(shot.Height > shot.Width, "the window is portrait");
        Assert.True(DistinctColours(shot) > 200, "the picture has text, pictures and shading, not a few flat fills");

        // Top bar in brand green, with the white title in its middle.
        AssertColour(shot, Brand, 40 * s, 12 * s, "top bar");
        AssertColour(shot, Brand, 690 * s, 100 * s, "top bar's right end");
        Assert.True(CountNear(shot, UiColor.White, 260 * s, 30 * s, 460 * s, 80 * s) > 50, "the title's white letters are drawn");

        // The page background beside the cards, the first card's white inside.
        AssertColour(shot, Page, 6 * s, 400 * s, "page background");
        AssertColour(shot, UiColor.White, 36 * s, 216 * s, "form card");

        // The save button: a green pill with white text; its rounded end leaves the card's white at the corner.
        // The gallery's geometry: top bar 112, list padding 28, section titles 44, spacing 20.
        float formTop = 112 + 28 + 44 + 20, buttonTop = formTop + 316;
        AssertColour(shot, Brand, 100 * s, (buttonTop + 42) * s, "save button");
        AssertColour(shot, UiColor.White, 50 * s, (buttonTop + 4) * s, "outside the button's rounded corner");

        // The first row's avatar is a circle: coloured in the middle, the card's white in its box's corner.
        float rowTop = formTop + 420 + 20 + 44 + 20;
        var middle = Pixel(shot, 98 * s, (rowTop + 74 + 30) * s);
        Assert.True(middle.R > middle.B + 40, $"avatar middle should be the orange picture, is {middle}");
        AssertColour(shot, UiColor.White, 52 * s, (rowTop + 28) * s, "avatar box corner outside the circle");

        // The bottom bar is white with the first tab's green marker at its top.
        AssertColour(shot, UiColor.White, 200 * s, (canvasHeight - 60) * s, "bottom bar");
        AssertColour(shot, Brand, 120 * s, (canvasHeight - 120 + 3) * s, "selected tab marker");
        File.Delete(shotPath);
    }

    private Bitmap Screenshot(string path, int frames)
    {
        if (display.Display is null)
        {
            // CI installs a display server; elsewhere its absence skips the test.
            Assert.False(Environment.GetEnvironmentVariable("CI") == "true", $"CI must provide a display: {display.Why}");
            output.WriteLine($"Skipped: {display.Why}");
            Skip.If(true, display.Why);
        }
        var data = Directory.CreateTempSubdirectory("ronda-gui-").FullName;
        var run = DesktopProcess.Run(["--gallery", "--data-dir", data, "--screenshot", path, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture)], display.Display);
        Directory.Delete(data, recursive: true);
        output.WriteLine(run.StdErr);
        Assert.Equal(0, run.ExitCode);
        Assert.True(PictureCodec.TryDecode(File.ReadAllBytes(path), out var bitmap, out var error), error);
        return bitmap;
    }

    private static UiColor Pixel(Bitmap b, float x, float y)
    {
        int px = Math.Clamp((int)x, 0, b.Width - 1), py = Math.Clamp((int)y, 0, b.Height - 1);
        int i = (py * b.Width + px) * 4;
        return new UiColor(b.Rgba[i], b.Rgba[i + 1], b.Rgba[i + 2], b.Rgba[i + 3]);
    }

    private static bool Near(UiColor a, UiColor b, int tolerance = 12) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;

    private static void AssertColour(Bitmap b, UiColor expected, float x, float y, string what)
    {
        var actual = Pixel(b, x, y);
        Assert.True(Near(actual, expected), $"{what} at ({x:F0}, {y:F0}) should be {expected}, is {actual}");
    }

    private static int CountNear(Bitmap b, UiColor colour, float x0, float y0, float x1, float y1)
    {
        int n = 0;
        for (int y = (int)y0; y < (int)y1; y++)
            for (int x = (int)x0; x < (int)x1; x++)
                if (Near(Pixel(b, x, y), colour, 30)) n++;
        return n;
    }

    private static int DistinctColours(Bitmap b)
    {
        var seen = new HashSet<int>();
        for (int i = 0; i < b.Rgba.Length; i += 4) seen.Add(b.Rgba[i] << 16 | b.Rgba[i + 1] << 8 | b.Rgba[i + 2]);
        return seen.Count;
    }
}
