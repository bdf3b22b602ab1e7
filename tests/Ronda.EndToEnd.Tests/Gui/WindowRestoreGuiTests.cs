/*
 * Starts the desktop app as a separate process on a virtual X display and judges it from outside,
 * by its exit code, the screenshot it writes and the window state it saves in its data folder. The
 * starts within one test share that folder, so their order matters: a start without a script shows
 * what the one before it left behind. The layout is measured in the screenshots by finding the
 * columns that have the page's background colour. Without a display, or without xdotool for the
 * key test, the tests are skipped on a developer's machine but fail on CI.
 */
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
    /// <summary>
    /// The colour LayoutEdges looks for; a change of the gallery's background has to be repeated
    /// here or no edge is found.
    /// </summary>
    private static readonly UiColor Page = UiColor.Parse("#F2F4F0");

    /// <summary>
    /// xUnit creates a new instance of the class for each test, so every test begins with an empty
    /// folder and no saved window state.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("ronda-gui-window-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [SkippableFact]
    public void A_wider_window_centres_the_layout_and_size_place_and_zoom_come_back_next_run()
    {
        RequireDisplay();
        var natural = Run("natural", null); // a new window is the layout at its natural size
        var (left0, right0) = LayoutEdges(natural);
        // Edges at the first and last column mean there are no margins yet, so this width can
        // serve as the 100 % the later widths are compared with.
        Assert.True(left0 == 0 && right0 == natural.Width - 1, $"the new window is just the layout: {left0}..{right0} of {natural.Width}");

        // The script sets width 1200, height 1300 and position 30, 40, then zooms in one step,
        // which the checks below expect to be 110 %. The window is made large first so that the
        // zoomed layout fits with margins to spare.
        var zoomed = Run("zoomed", "wait 2\nwindow 1200 1300 30 40\nwait 5\nzoom in\nwait 10\n");
        Assert.Equal((1200, 1300), (zoomed.Width, zoomed.Height));
        var (left, right) = LayoutEdges(zoomed);
        // Compares the left margin with the right one. In a picture 1200 wide with edges 100 and
        // 1099 the margins are 100 and 1200 - 1 - 1099 = 100, a difference of 0; two pixels are
        // allowed for rounding.
        Assert.InRange(left - (zoomed.Width - 1 - right), -2, 2); // centred
        Assert.InRange(right - left + 1, natural.Width * 1.1f - 3, natural.Width * 1.1f + 3); // 110 %

        // No script this time, so the size and zoom can come from nowhere but the data folder.
        var again = Run("again", null);
        Assert.Equal((1200, 1300), (again.Width, again.Height));
        Assert.Equal((left, right), LayoutEdges(again));
        // The position cannot be seen in a screenshot of the window, so it is read from the saved
        // state, together with the zoom.
        var saved = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(_folder, "data", WindowState.FileName))).RootElement;
        Assert.Equal((30, 40, 1.1f), (saved.GetProperty("x").GetInt32(), saved.GetProperty("y").GetInt32(), saved.GetProperty("zoom").GetSingle()));
    }

    /// <summary>Real key presses and wheel turns from the X server, as a user's keyboard sends them.</summary>
    [SkippableFact]
    public void Control_plus_wheel_and_minus_zoom_the_real_window_and_widen_it_to_the_layout()
    {
        RequireDisplay();
        var xdotool = FindOnPath("xdotool");
        if (xdotool is null)
        {
            Assert.False(Environment.GetEnvironmentVariable("CI") == "true", "CI must install xdotool");
            Skip.If(true, "xdotool is not installed (apt-get install xdotool)");
        }
        var natural = Run("natural", null);
        var shot = Path.Combine(_folder, "keys.png");
        // This start takes 300 frames instead of the 30 used by Run, to leave time for xdotool to
        // find the window and send its input before the app ends by itself.
        using var app = DesktopProcess.Start(["--gallery", "--data-dir", Path.Combine(_folder, "data"), "--screenshot", shot, "--frames", "300"], display.Display);
        // Both output streams are drained while the app runs; a full pipe would block it and it
        // would never reach its last frame.
        var stderr = app.StandardError.ReadToEndAsync();
        app.StandardOutput.BaseStream.CopyToAsync(Stream.Null);
        try
        {
            // Two steps in (the window widens to 125 %), a third by the wheel that the window's height
            // cannot hold (not taken), one out: 110 %.
            var window = XDoTool(xdotool!, "search", "--sync", "--onlyvisible", "--name", "^Ronda$").Split('\n')[0];
            // Button 4 is a wheel turn upwards in X, and Ctrl is held around it by keydown and
            // keyup. The pointer is moved into the window first so that the wheel turn lands
            // there.
            XDoTool(xdotool!, "mousemove", "--window", window, "200", "400", "key", "ctrl+plus", "key", "ctrl+equal",
                "keydown", "ctrl", "click", "4", "keyup", "ctrl", "key", "ctrl+minus");
            Assert.True(app.WaitForExit(TimeSpan.FromSeconds(60)), "the app drew its frames and ended");
        }
        finally
        {
            // After a failed step the app may still be running; it has to end before the next
            // line, which waits for the end of its error stream.
            if (!app.HasExited) app.Kill(entireProcessTree: true);
            output.WriteLine(stderr.Result);
        }
        Assert.Equal(0, app.ExitCode);
        var saved = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(_folder, "data", WindowState.FileName))).RootElement;
        Assert.Equal(1.1f, saved.GetProperty("zoom").GetSingle());
        // The width stays at 125 % although the zoom went back to 110 %: zooming out does not
        // shrink the window. The layout is therefore narrower than the window and must be centred
        // again, as the last check tests.
        Assert.InRange(saved.GetProperty("width").GetInt32(), natural.Width * 1.25f - 3, natural.Width * 1.25f + 3);
        Assert.True(PictureCodec.TryDecode(File.ReadAllBytes(shot), out var zoomed, out var error), error);
        var (left, right) = LayoutEdges(zoomed);
        Assert.InRange(right - left + 1, natural.Width * 1.1f - 3, natural.Width * 1.1f + 3);
        Assert.InRange(left - (zoomed.Width - 1 - right), -2, 2);
    }

    private void RequireDisplay()
    {
        if (display.Display is not null) return;
        Assert.False(Environment.GetEnvironmentVariable("CI") == "true", $"CI must provide a display: {display.Why}");
        Skip.If(true, display.Why);
    }

    /// <summary>
    /// Runs one xdotool command against the test's display and returns its trimmed output. A
    /// non-zero exit code fails the test with the tool's own error text.
    /// </summary>
    private string XDoTool(string xdotool, params string[] args)
    {
        var psi = new System.Diagnostics.ProcessStartInfo(xdotool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display.Display;
        using var p = System.Diagnostics.Process.Start(psi)!;
        var text = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(30))) p.Kill();
        Assert.True(p.ExitCode == 0, $"xdotool {string.Join(' ', args)}: {errors.Result}");
        return text.Result.Trim();
    }

    /// <summary>
    /// Gives the first match in PATH order, or null when no folder has the file or PATH is unset.
    /// </summary>
    private static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(dir => Path.Combine(dir, name)).FirstOrDefault(File.Exists);

    /// <summary>
    /// Starts the app on the test's data folder, waits for its end and returns the decoded
    /// screenshot. The name separates the screenshot and script files but not the data, so saved
    /// state carries over from call to call.
    /// </summary>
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
        // Samples a single row, two fifths down: row 520 of a picture 1300 high. Cards crossing
        // that row do no harm, because the outermost matching columns are what counts.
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
        // Pixels lie row by row with four bytes each: in a picture 10 wide, x 3 and y 2 start at
        // byte (2 * 10 + 3) * 4 = 92.
        int i = (y * b.Width + x) * 4;
        return new UiColor(b.Rgba[i], b.Rgba[i + 1], b.Rgba[i + 2], b.Rgba[i + 3]);
    }

    /// <summary>
    /// Allows a difference of 4 per channel and ignores alpha; a red of 242 matches 238 to 246.
    /// </summary>
    private static bool Near(UiColor a, UiColor b) => Math.Abs(a.R - b.R) <= 4 && Math.Abs(a.G - b.G) <= 4 && Math.Abs(a.B - b.B) <= 4;
}
