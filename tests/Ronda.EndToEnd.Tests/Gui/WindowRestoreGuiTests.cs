using System.Text.Json;
using Ronda.Desktop.Window;
using Ronda.Platform.Media;
using Ronda.Platform.Ui;
using Xunit.Abstractions;

namespace Ronda.EndToEnd.Tests.Gui;

/// <summary>
/// The real window, resized wider and zoomed by a script, then started again on the same data
/// folder: the layout sits centred between margins and the size, place and zoom come back.
/// </summary>
[Collection(GuiCollection.Name)]
public sealed class WindowRestoreGuiTests(VirtualDisplay display, ITestOutputHelper output) : IDisposable
{
    private static readonly UiColor Page = UiColor.Parse("#F2F4F0");

    private readonly string _folder = Directory.CreateTempSubdirectory("ronda-gui-window-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [SkippableFact]
    public void A_wider_window_centres_the_layout_and_size_place_and_zoom_come_back_next_run()
    {
        if (display.Display is null)
        {
            Assert.False(Environment.GetEnvironmentVariable("CI") == "true", $"CI must provide a display: {display.Why}");
            Skip.If(true, display.Why);
        }
        var natural = Run("natural", null); // a new window is the layout at its natural size
        var (left0, right0) = LayoutEdges(natural);
        Assert.True(left0 == 0 && right0 == natural.Width - 1, $"the new window is just the layout: {left0}..{right0} of {natural.Width}");

        var zoomed = Run("zoomed", "wait 2\nwindow 1200 900 30 40\nwait 5\nzoom in\nwait 10\n");
        Assert.Equal((1200, 900), (zoomed.Width, zoomed.Height));
        var (left, right) = LayoutEdges(zoomed);
        Assert.InRange(left - (zoomed.Width - 1 - right), -2, 2); // centred
        Assert.InRange(right - left + 1, natural.Width * 1.1f - 3, natural.Width * 1.1f + 3); // 110 %

        var again = Run("again", null);
        Assert.Equal((1200, 900), (again.Width, again.Height));
        Assert.Equal((left, right), LayoutEdges(again));
        var saved = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(_folder, "data", WindowState.FileName))).RootElement;
        Assert.Equal((30, 40, 1.1f), (saved.GetProperty("x").GetInt32(), saved.GetProperty("y").GetInt32(), saved.GetProperty("zoom").GetSingle()));
    }

    private Bitmap Run(string name, string? script)
    {
        var shot = Path.Combine(_folder, name + ".png");
        List<string> args = ["--gallery", "--data-dir", Path.Combine(_folder, "data"), "--screenshot", shot, "--frames", "30"];
        if (script != null)
        {
            File.WriteAllText(Path.Combine(_folder, name + ".script"), script);
            args.AddRange(["--script", Path.Combine(_folder, name + ".script")]);
        }
        var run = DesktopProcess.Run(args, display.Display);
        output.WriteLine(run.StdErr);
        Assert.Equal(0, run.ExitCode);
        Assert.True(PictureCodec.TryDecode(File.ReadAllBytes(shot), out var bitmap, out var error), error);
        return bitmap;
    }

    /// <summary>The first and last column of the gallery's page (its background beside the cards) on a row through it.</summary>
    private static (int Left, int Right) LayoutEdges(Bitmap b)
    {
        int y = b.Height * 2 / 5, left = -1, right = -1;
        for (int x = 0; x < b.Width; x++)
        {
            if (!Near(Pixel(b, x, y), Page)) continue;
            if (left < 0) left = x;
            right = x;
        }
        Assert.True(left >= 0, "the page is drawn");
        return (left, right);
    }

    private static UiColor Pixel(Bitmap b, int x, int y)
    {
        int i = (y * b.Width + x) * 4;
        return new UiColor(b.Rgba[i], b.Rgba[i + 1], b.Rgba[i + 2], b.Rgba[i + 3]);
    }

    private static bool Near(UiColor a, UiColor b) => Math.Abs(a.R - b.R) <= 4 && Math.Abs(a.G - b.G) <= 4 && Math.Abs(a.B - b.B) <= 4;
}
