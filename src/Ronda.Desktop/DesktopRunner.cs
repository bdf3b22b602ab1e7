using System.Diagnostics;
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
    /// <summary>
    /// A frame that took longer (a debugger, a suspended machine) counts as this long, so animations do
    /// not jump; the slow frames of a start (100-200 ms on a busy machine) count in full, so the timers
    /// they run keep to real time.
    /// </summary>
    private const float MaxFrameSeconds = 0.25f;

    /// <summary>The app itself is absent when the gallery is shown.</summary>
    /// <param name="SinceFirstFrame">Runs from the start of the host's first frame, run while the window was being opened.</param>
    private sealed record BuiltApp(FontSet Fonts, AppHost Host, DesktopDevice Device, HttpTransport Http, RondaApp? App, Stopwatch SinceFirstFrame);

    /// <param name="server">The embedded event server, still starting; null when there is none.</param>
    public static int Run(DesktopOptions options, ClientLaunch launch, Action<string> warn, EmbeddedServer? server = null)
    {
        using var signals = ShutdownSignals.Listen();
        DisplayProbe.EnsureDisplay();
        // The app needs no window to be built and started, so both happen while the GL context is being made.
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
            Loop(options, window, host, built.SinceFirstFrame, () => built.Device.QuitRequested || signals.Requested, () => script?.Done ?? true, () =>
            {
                server?.Poll(host, built.App);
                script?.Step(host, built.App, window, warn);
            }, ShowsHome, server is null ? null : server.ReleaseIdle);
        }
        finally
        {
            built.App?.Shutdown(); // before the connections and the window go
            if (!window.State.Save(windowFolder)) warn($"cannot remember the window's place in {windowFolder.Root}");
        }
        return 0;
    }

    private static void Loop(DesktopOptions options, DesktopWindow window, AppHost host, Stopwatch sinceFirstFrame, Func<bool> quitRequested, Func<bool> scriptDone, Action everyFrame, Func<bool> showsHome, Action? releaseIdle)
    {
        var input = new RaylibInput(command => window.Zoom(command));
        var pacer = FramePacer.RealTime(DesktopWindow.RefreshRate, DisplayWait.TryOpen());
        int frame = 0;
        long drawnVersion = -1;
        var trim = IdleTrim.ForThisProcess(releaseIdle);
        // Scripts and screenshots count frames as time: their frames never thin out.
        bool thinIdleFrames = options.ScriptFile is null && options.ScreenshotFile is null;
        while (!window.CloseRequested && !quitRequested())
        {
            double sincePrevious = pacer.BeginFrame();
            // The wait for the window counts in full: the timers started by the host's first frame
            // (the automatic sign-in's second among them) run in real time from it.
            float elapsed = (float)(frame == 0 ? sinceFirstFrame.Elapsed.TotalSeconds : Math.Clamp(sincePrevious, 0, MaxFrameSeconds));
            var transform = window.UpdateTransform();
            host.SetCanvasSize(transform.CanvasSize);
            everyFrame();
            input.Flush(host);
            host.RunFrame(elapsed);
            input.UpdateCursor(host.Tree);

            frame++;
            // A step that waits for the app (idle, until) may take longer on a busy machine than the frames planned.
            bool last = options.ScreenshotFile != null && frame >= options.Frames && scriptDone();
            bool draw = last || window.NeedsRedraw || host.DrawList.Version != drawnVersion;
            trim.Frame(host.Time, draw);
            if (draw)
            {
                window.Draw(host.DrawList, last ? png => Write(options.ScreenshotFile!, png) : null);
                drawnVersion = host.DrawList.Version;
                input.Collect(host, transform);
                pacer.Drawn();
                if (frame == 1) StartupReport.FirstFrameDrawn();
                StartupReport.Drawn(showsHome());
            }
            if (last) break;
            pacer.WaitForNextFrame(() =>
            {
                window.PollInput();
                input.Collect(host, transform);
            }, thinIdleFrames ? WakeNow : null);
        }

        bool WakeNow() => input.Waiting(host) || window.NeedsRedraw || window.CloseRequested || quitRequested()
            || host.Scheduler.HasWorkWithin(pacer.SinceFrameStart + pacer.Period);
    }

    private static BuiltApp Build(DesktopOptions options, ClientLaunch launch, Action<string> warn, EmbeddedServer? server)
    {
        var desktop = launch.Desktop;
        // Finding and reading the faces (fontconfig runs twice) overlaps building the app, which measures nothing yet.
        var reading = Task.Run(() => FontSet.Prepare(FontLocator.Locate(desktop.FontPath, desktop.BoldFontPath),
            desktop.FontPath != null || desktop.BoldFontPath != null, warn));
        var host = new AppHost(new FontTextMeasurer(reading), new RaylibClipboard());
        var device = new DesktopDevice();
        var http = new HttpTransport();
        RondaApp? app = null;
        if (options.Gallery) ComponentGallery.Build(host.Tree.Root);
        else if (server is null) app = RondaApp.Build(host, launch.Environment(http, device));
        else app = RondaApp.Build(host, server.Apply(launch).Environment(server.Gate(http), device));
        // One app per process: its screens are built, nothing parses a layout again.
        Ronda.Client.Screens.Layout.LayoutLibrary.Embedded.ForgetParsed();
        // The controllers start here (reading the saved profile, sending the first requests) at the
        // reference canvas size; the loop's first frame lays the tree out again for the window.
        // raylib's own font measures nothing before the window is open, so without a font file they wait.
        var fonts = reading.GetAwaiter().GetResult();
        // The clock runs from the frame's start: the delayed calls it schedules (the automatic sign-in
        // among them) count from then, not from its end.
        var sinceFirstFrame = Stopwatch.StartNew();
        if (!fonts.UsesBuiltInFont) host.RunFrame(0);
        return new BuiltApp(fonts, host, device, http, app, sinceFirstFrame);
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
