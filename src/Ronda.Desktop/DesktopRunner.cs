using Ronda.Client;
using Ronda.Desktop.Gallery;
using Ronda.Desktop.Startup;
using Ronda.Desktop.Text;
using Ronda.Desktop.Window;
using Ronda.Platform.Device;
using Ronda.Platform.Hosting;
using Ronda.Platform.Net;

namespace Ronda.Desktop;

/// <summary>
/// Opens the window, builds the app onto a host and runs the frame loop: the host's frame (events,
/// ticks, tasks, layout, draw list), drawing, then input polled until the next frame is due. Ends
/// when the window closes, the app quits, SIGTERM or SIGINT arrive or the screenshot is written.
/// </summary>
/// <remarks>
/// A frame is drawn only when its draw list differs from the last one drawn or the window needs it
/// (<see cref="DesktopWindow.NeedsRedraw"/>): an idle app runs its cheap host frames and polls input,
/// but leaves the GPU, and on a software driver the processor, alone.
/// </remarks>
public static class DesktopRunner
{
    /// <summary>A frame that took longer (a stall, a debugger) counts as this long, so animations do not jump.</summary>
    private const float MaxFrameSeconds = 0.1f;

    /// <summary>The app itself is absent when the gallery is shown.</summary>
    private sealed record BuiltApp(FontSet Fonts, AppHost Host, DesktopDevice Device, HttpTransport Http, RondaApp? App);

    /// <param name="server">The embedded event server, still starting; null when there is none.</param>
    public static int Run(DesktopOptions options, ClientLaunch launch, Action<string> warn, EmbeddedServer? server = null)
    {
        using var signals = ShutdownSignals.Listen();
        DisplayProbe.EnsureDisplay();
        // The app needs no window to be built, so it is built while the GL context is being made.
        var building = Task.Run(() => Build(options, launch, warn, server));
        var windowFolder = new Ronda.Platform.Storage.DataFolder(launch.DataFolder);
        using var window = DesktopWindow.Open("Ronda", WindowState.Load(windowFolder));
        server?.Start();
        var built = building.GetAwaiter().GetResult();
        using var http = built.Http;
        window.UseFonts(built.Fonts, warn);
        built.Device.VibrationRequested += window.Flash;
        built.Device.VibrationRequested += WindowAttention.Request;
        var host = built.Host;

        try
        {
            bool ShowsHome() => StartupReport.Enabled && built.App?.Menu.ScreenActive == Ronda.Client.Navigation.ScreenId.ScreenHome;
            var script = options.ScriptFile is null ? null : InputScript.Load(options.ScriptFile);
            Loop(options, window, host, () => built.Device.QuitRequested || signals.Requested, () =>
            {
                server?.Poll(host, built.App);
                script?.Step(host, built.App, window, warn);
            }, ShowsHome);
        }
        finally
        {
            built.App?.Shutdown(); // before the connections and the window go
            if (!window.State.Save(windowFolder)) warn($"cannot remember the window's place in {windowFolder.Root}");
        }
        return 0;
    }

    private static void Loop(DesktopOptions options, DesktopWindow window, AppHost host, Func<bool> quitRequested, Action everyFrame, Func<bool> showsHome)
    {
        var input = new RaylibInput(command => window.Zoom(command));
        var pacer = FramePacer.RealTime(DesktopWindow.RefreshRate, DisplayWait.TryOpen());
        int frame = 0;
        long drawnVersion = -1;
        var trim = IdleTrim.ForThisProcess();
        while (!window.CloseRequested && !quitRequested())
        {
            float elapsed = (float)pacer.BeginFrame();
            var transform = window.UpdateTransform();
            host.SetCanvasSize(transform.CanvasSize);
            everyFrame();
            input.Flush(host);
            host.RunFrame(Math.Clamp(elapsed, 0, MaxFrameSeconds));
            input.UpdateCursor(host.Tree);

            frame++;
            bool last = options.ScreenshotFile != null && frame >= options.Frames;
            bool draw = last || window.NeedsRedraw || host.DrawList.Version != drawnVersion;
            trim.Frame(host.Time, draw);
            if (draw)
            {
                window.Draw(host.DrawList, last ? png => Write(options.ScreenshotFile!, png) : null);
                drawnVersion = host.DrawList.Version;
                input.Collect(host, transform);
                if (frame == 1) StartupReport.FirstFrameDrawn();
                StartupReport.Drawn(showsHome());
            }
            if (last) break;
            pacer.WaitForNextFrame(() =>
            {
                window.PollInput();
                input.Collect(host, transform);
            });
        }
    }

    private static BuiltApp Build(DesktopOptions options, ClientLaunch launch, Action<string> warn, EmbeddedServer? server)
    {
        var desktop = launch.Desktop;
        var files = FontLocator.Locate(desktop.FontPath, desktop.BoldFontPath);
        var fonts = FontSet.Prepare(files, desktop.FontPath != null || desktop.BoldFontPath != null, warn);
        var host = new AppHost(new FontTextMeasurer(fonts), new RaylibClipboard());
        var device = new DesktopDevice();
        var http = new HttpTransport();
        RondaApp? app = null;
        if (options.Gallery) ComponentGallery.Build(host.Tree.Root);
        else if (server is null) app = RondaApp.Build(host, launch.Environment(http, device));
        else app = RondaApp.Build(host, server.Apply(launch).Environment(server.Gate(http), device));
        return new BuiltApp(fonts, host, device, http, app);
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
