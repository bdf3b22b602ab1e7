using System.Diagnostics;
using Ronda.Desktop.Text;
using Ronda.Desktop.Window;
using Ronda.Platform.Hosting;

namespace Ronda.Bench.Support;

/// <summary>
/// The real window the screenshot tools drive: frames of whichever host is current, waits that
/// keep drawing, and PNGs written into the output folder.
/// </summary>
internal sealed class ScreenshotWindow : IDisposable
{
    private readonly DesktopWindow _window;
    private readonly string _output;

    /// <summary>Open it after the last await: its GL context belongs to the thread that made it.</summary>
    public ScreenshotWindow(FontSet fonts, string output)
    {
        _output = output;
        DisplayProbe.EnsureDisplay();
        _window = DesktopWindow.Open("Ronda");
        _window.UseFonts(fonts, w => Console.Error.WriteLine("warning: " + w));
    }

    /// <summary>The host drawn; a tool that restarts the client points it at the new one.</summary>
    public AppHost Host { get; set; } = null!;

    /// <summary>The PNG folder from the tool's first argument, else one in the temporary folder.</summary>
    public static string OutputFolder(string[] args)
    {
        string output = args.Length > 0 ? args[0] : Path.Combine(Path.GetTempPath(), "ronda-shots");
        Directory.CreateDirectory(output);
        return output;
    }

    public void Frame(Action<byte[]>? capture = null)
    {
        var transform = _window.UpdateTransform();
        Host.SetCanvasSize(transform.CanvasSize);
        Host.RunFrame(1 / 60f);
        _window.Draw(Host.DrawList, capture);
    }

    /// <summary>Draws frames until the condition holds, then a few more so the picture has settled.</summary>
    public void Until(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(30)) throw new TimeoutException("timed out waiting for " + what);
            Frame();
        }
        for (int i = 0; i < 3; i++) Frame();
        // Stored pictures are decoded off the frame and arrive a few frames later.
        for (clock.Restart(); _window.Textures.Waiting && clock.Elapsed < TimeSpan.FromSeconds(5);) Frame();
    }

    public void Shot(string name)
    {
        string file = Path.Combine(_output, name + ".png");
        Frame(png => File.WriteAllBytes(file, png));
        Console.WriteLine($"wrote {file} ({_window.Width} x {_window.Height})");
    }

    public void Dispose() => _window.Dispose();
}
