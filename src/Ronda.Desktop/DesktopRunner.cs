using Raylib_cs;
using Ronda.Desktop.Gallery;
using Ronda.Desktop.Startup;
using Ronda.Desktop.Window;
using Ronda.Platform.Hosting;

namespace Ronda.Desktop;

/// <summary>
/// Opens the window, builds the app onto a host and runs the frame loop: raw input, the host's frame
/// (events, ticks, tasks, layout, draw list), drawing. Ends when the window closes or the screenshot
/// is written.
/// </summary>
public static class DesktopRunner
{
    /// <summary>A frame that took longer (a stall, a debugger) counts as this long, so animations do not jump.</summary>
    private const float MaxFrameSeconds = 0.1f;

    public static int Run(DesktopOptions options, DesktopSettings settings, Action<string> warn)
    {
        using var window = DesktopWindow.Open("Ronda", settings, warn);
        var host = new AppHost(window.Measurer, new RaylibClipboard());
        // The client app is built here once it offers a builder; until then the window shows the gallery.
        ComponentGallery.Build(host.Tree.Root);

        var input = new RaylibInput();
        int frame = 0;
        while (!window.CloseRequested)
        {
            var transform = window.UpdateTransform();
            host.SetCanvasSize(transform.CanvasSize);
            input.Pump(host, transform);
            host.RunFrame(Math.Clamp(Raylib.GetFrameTime(), 0, MaxFrameSeconds));

            frame++;
            bool last = options.ScreenshotFile != null && frame >= options.Frames;
            window.Draw(host.DrawList, last ? png => Write(options.ScreenshotFile!, png) : null);
            if (frame == 1) StartupReport.FirstFrameDrawn();
            if (last) break;
        }
        return 0;
    }

    private static void Write(string file, byte[] png)
    {
        try
        {
            File.WriteAllBytes(file, png);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StartupException($"cannot write the screenshot {file}: {e.Message}");
        }
    }
}
