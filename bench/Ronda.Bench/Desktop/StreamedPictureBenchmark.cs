/*
 * Measures what it costs to show a picture that changes all the time, first in a window owned by
 * this process and then in the desktop app itself. Run has ffmpeg make a test video, calls Round
 * for two drawn sizes in the same window, closes that window, and then calls Reader, which starts
 * the app with the video as its camera. Round reads its own process and the window's texture
 * counters as differences from a baseline taken after warm-up; Reader asks the child process for
 * its figures. The temporary folder holds the video, settings, script and app data, and is deleted
 * last.
 */
using System.Diagnostics;
using System.Numerics;
using Ronda.Bench.Support;
using Ronda.Desktop.Text;
using Ronda.Desktop.Window;
using Ronda.Platform.Hosting;
using Ronda.Platform.Media;
using Ronda.Platform.Ui;

namespace Ronda.Bench.Desktop;

/// <summary>
/// A picture rewritten every frame in a real window: the QR reader's live preview fed by ffmpeg from a
/// 1280 × 720 video file at 25 fps (shown at 640 × 360), drawn by the desktop's renderer with the
/// runner's redraw-on-change rule. Per round, this process's processor time (ffmpeg, a child, is not
/// counted), resident memory and the texture cache's work; then the camera stops and the screen must
/// go idle (no frame drawn). Rounds: the preview drawn at about its size, and at a third of it (the
/// size at which a still picture would get mipmaps). Last, the desktop app itself on the QR reader with
/// that file as its camera (1280 × 720 at 15 fps), processor time and resident memory over a round. Needs a display (xvfb-run -a -s '-screen 0 800x1400x24').
/// Arguments: seconds per round (default 20), then a PNG file for the last frame drawn while the first round plays.
/// </summary>
public sealed class StreamedPictureBenchmark
{
    private static readonly TimeSpan Warmup = TimeSpan.FromSeconds(3), IdleCheck = TimeSpan.FromSeconds(3);

    public static void Run(string[] args)
    {
        if (!DesktopApp.DisplayAvailable("StreamedPicture")) return;
        double seconds = args.Length > 0 ? double.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 20;
        var folder = Directory.CreateTempSubdirectory("ronda-bench-stream-").FullName;
        try
        {
            var video = Path.Combine(folder, "camera.mkv");
            // The file must be complete before a scanner opens it, hence the wait for ffmpeg to
            // exit.
            using (var ffmpeg = Process.Start(new ProcessStartInfo("ffmpeg", ["-nostdin", "-y", "-loglevel", "error", "-f", "lavfi", "-i",
                "testsrc2=size=1280x720:rate=25:duration=6", "-c:v", "ffv1", video]) { UseShellExecute = false })!)
                ffmpeg.WaitForExit();
            DisplayProbe.EnsureDisplay();
            Console.WriteLine($"live preview 640x360 at 25 fps, {seconds:F0} s per round (load average before: {Load()}):");
            using (var window = DesktopWindow.Open("Ronda bench"))
            {
                var fonts = FontSet.Prepare(FontLocator.Locate(null, null), false, _ => { });
                window.UseFonts(fonts, _ => { });
                Round(window, fonts, video, seconds, "drawn at about its size", new Vector2(700, 394), args.Length > 1 ? args[1] : null);
                Round(window, fonts, video, seconds, "drawn at a third of its size", new Vector2(213, 120), null);
            }
            Reader(folder, video, seconds);
            Console.WriteLine($"load average after: {Load()}");
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    /// <summary>
    /// Plays the video at one drawn size, prints the cost, then stops the scanner and counts the
    /// draws on a still screen. Window, fonts and texture cache are shared between rounds, which is
    /// why the counters are compared with a baseline and not read as totals.
    /// </summary>
    private static void Round(DesktopWindow window, FontSet fonts, string video, double seconds, string what, Vector2 size, string? screenshot)
    {
        // A scan rate of 0.1 asks for one code scan in ten seconds, so the figures are mostly
        // about showing the preview.
        using var scanner = new QrCameraScanner(new QrCameraOptions { Input = video, FrameRate = 25, ScansPerSecond = 0.1f });
        var host = new AppHost(new FontTextMeasurer(fonts), new MemoryClipboard());
        var node = host.Tree.Root.AddChild("camara");
        node.Size = size;
        var picture = node.AddComponent<Picture>();
        scanner.StartWork();
        var textures = window.Textures;
        // Starts at a value meant to differ from the draw list's version, so that the first frame
        // is drawn.
        long drawnVersion = -1;
        int drawn = 0;
        var period = TimeSpan.FromSeconds(1 / 60.0);

        // One pass of the loop: input, canvas size, camera poll, layout, then a draw if needed.
        // The poll comes before RunFrame so that a new camera picture can reach the draw list in
        // the same pass.
        void Frame(Action<byte[]>? capture = null)
        {
            long start = Stopwatch.GetTimestamp();
            window.PollInput();
            var transform = window.UpdateTransform();
            host.SetCanvasSize(transform.CanvasSize);
            scanner.Poll((float)period.TotalSeconds);
            var preview = scanner.IsRunning ? scanner.Preview : null;
            // Assigned only when the bitmap object changes, including to null after the stop. New
            // content in the same object is told by its Version, not by a new reference.
            if (picture.Bitmap != preview) picture.Bitmap = preview;
            host.RunFrame((float)period.TotalSeconds);
            // A draw happens only for a capture, when the window asks for one, or when the list
            // has changed since the last draw. This is what lets an idle screen reach zero draws.
            if (capture != null || window.NeedsRedraw || host.DrawList.Version != drawnVersion)
            {
                window.Draw(host.DrawList, capture);
                drawnVersion = host.DrawList.Version;
                drawn++;
            }
            // The wait is worked out from this pass's own start, so time lost in a slow pass is
            // not made up later.
            var left = period - Stopwatch.GetElapsedTime(start);
            if (left > TimeSpan.Zero) Thread.Sleep(left);
        }

        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < Warmup) Frame();
        // Baselines are taken only now, after three seconds of playing, so start-up work and the
        // first uploads are not charged to the round.
        using var self = Process.GetCurrentProcess();
        self.Refresh();
        double cpu0 = self.TotalProcessorTime.TotalSeconds, first = ResidentMiB(), max = first, heap0 = HeapMiB();
        int gcs0 = GC.CollectionCount(0);
        long uploads0 = textures.Uploads, updates0 = textures.Updates;
        var upload0 = textures.UploadTime;
        drawn = 0;
        int shown0 = scanner.Preview?.Version ?? 0;
        clock.Restart();
        var sample = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            Frame();
            // Memory is sampled about four times a second; reading /proc on each pass would add to
            // the processor time being measured.
            if (sample.ElapsedMilliseconds < 250) continue;
            sample.Restart();
            max = Math.Max(max, ResidentMiB());
        }
        double elapsed = clock.Elapsed.TotalSeconds;
        self.Refresh();
        // Processor seconds over wall seconds, as a share of one core: 1.6 seconds used in 20
        // gives 8 %. With several threads busy it can pass 100.
        double cpu = (self.TotalProcessorTime.TotalSeconds - cpu0) / elapsed * 100, last = ResidentMiB(), heap = HeapMiB();
        int gcs = GC.CollectionCount(0) - gcs0;
        // Taken after the processor and heap readings, so encoding and writing the PNG do not
        // weigh on them. The forced draw does count among the frames drawn, which are read next.
        if (screenshot != null) Frame(png => File.WriteAllBytes(screenshot, png));
        // The preview's version is used as a frame counter, and drawn is copied because it is
        // reset for the idle check.
        int shown = (scanner.Preview?.Version ?? 0) - shown0, drawnPlaying = drawn;
        long uploads = textures.Uploads - uploads0, updates = textures.Updates - updates0;
        double uploadMs = (textures.UploadTime - upload0).TotalMilliseconds;

        scanner.StopWork();
        clock.Restart();
        while (clock.Elapsed < TimeSpan.FromSeconds(0.5)) Frame(); // the last frame without the preview
        // Taking the preview off the screen needs a draw of its own. Half a second is allowed for
        // that, and the count restarts here so that only draws on the still screen are reported.
        drawn = 0;
        clock.Restart();
        while (clock.Elapsed < IdleCheck) Frame();

        Console.WriteLine($"  {what} ({size.X:F0}x{size.Y:F0} of the 720-wide canvas):");
        Console.WriteLine($"    CPU {cpu,5:F1} % of one core; resident {first:F0} MiB -> {last:F0} MiB (max {max:F0}, growth {last - first:+0;-0;0} MiB); " +
            $"managed heap {heap0:F0} -> {heap:F0} MiB, {gcs} collections");
        // Math.Max keeps the division valid when no texture was uploaded or updated.
        Console.WriteLine($"    {shown} camera frames, {drawnPlaying} frames drawn; {uploads} texture uploads, {updates} in-place updates, " +
            $"{uploadMs / Math.Max(1, uploads + updates):F2} ms each; {textures.Count} textures held");
        Console.WriteLine($"    camera stopped: {drawn} frames drawn in {IdleCheck.TotalSeconds:F0} s (idle screen: 0 expected)");
    }

    /// <summary>
    /// Measures the whole app as a child process. It runs twice on one data folder: once to get the
    /// seeding done, then with the settings and the script that opens the QR reader.
    /// </summary>
    private static void Reader(string folder, string video, double seconds)
    {
        var settings = Path.Combine(folder, "ronda.json");
        File.WriteAllText(settings, System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, string> { ["QRController.CameraInput"] = video }));
        var script = Path.Combine(folder, "reader.txt");
        File.WriteAllLines(script, ["wait 30", "run showQRLector 0"]);
        string data = Path.Combine(folder, "data");
        // The block disposes the first app before the second one is started on the same data
        // folder.
        using (var seeding = new DesktopApp(["--data-dir", data]))
        {
            // The first start seeds the event; that work is not the reader's.
            seeding.WaitForReport(Ronda.Desktop.Startup.StartupReport.Prefix, TimeSpan.FromSeconds(60));
            Thread.Sleep(TimeSpan.FromSeconds(8));
        }
        using var app = new DesktopApp(["--data-dir", data, "--settings", settings, "--script", script]);
        app.WaitForReport(Ronda.Desktop.Startup.StartupReport.Prefix, TimeSpan.FromSeconds(60));
        // Five seconds after the first frame are left for the script to open the reader and for
        // the camera to start.
        Thread.Sleep(Warmup + TimeSpan.FromSeconds(2));
        var clock = Stopwatch.StartNew();
        double cpu0 = app.CpuSeconds(), first = app.ResidentMiB(), max = first;
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            Thread.Sleep(250);
            max = Math.Max(max, app.ResidentMiB());
        }
        double cpu = (app.CpuSeconds() - cpu0) / clock.Elapsed.TotalSeconds * 100, last = app.ResidentMiB();
        Console.WriteLine("  the desktop app on the QR reader, the file as its camera:");
        Console.WriteLine($"    CPU {cpu,5:F1} % of one core (ffmpeg not counted); resident {first:F0} MiB -> {last:F0} MiB (max {max:F0}, growth {last - first:+0;-0;0} MiB)");
    }

    /// <summary>
    /// Reads this process's resident memory from its status file: "VmRSS: 210944 kB" becomes 206
    /// MiB. NaN is returned if no such line exists, so a missing figure is not mistaken for zero.
    /// </summary>
    private static double ResidentMiB()
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return long.Parse(line["VmRSS:".Length..].Replace("kB", "").Trim(), System.Globalization.CultureInfo.InvariantCulture) / 1024.0;
        return double.NaN;
    }

    /// <summary>
    /// Passing false forces no collection, so garbage not yet collected is included and the
    /// measurement does not trigger a collection itself.
    /// </summary>
    private static double HeapMiB() => GC.GetTotalMemory(false) / (1024.0 * 1024);

    /// <summary>
    /// Keeps the first three fields, the load averages over 1, 5 and 15 minutes, and adds the core
    /// count needed to judge them.
    /// </summary>
    private static string Load() => string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ')[..3]) + $" on {Environment.ProcessorCount} cores";
}
