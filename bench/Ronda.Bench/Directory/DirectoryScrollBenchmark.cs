/*
 * Measures frame times while the 5,000-row directory is scrolled up and down, and the memory the
 * process holds with that list loaded. Run does a headless pass first and then, if a display is
 * available, a pass that draws through the desktop window; each builds its own client and data
 * folder. Both share Scroll, which times the frames and, when there is a window, also records what
 * happened in each one. ReportCauses relies on those two lists having one entry per frame in the
 * same order, so neither may be sorted or filtered before it runs.
 */
using System.Diagnostics;
using System.Numerics;
using Ronda.Bench.Support;
using Ronda.Client.Directories;
using Ronda.Desktop.Text;
using Ronda.Desktop.Window;
using Ronda.Platform.Hosting;
using Ronda.Platform.Ui;

namespace Ronda.Bench.Directories;

/// <summary>
/// Scrolling the real directory screen through 5,000 rows with wheel input: the frame (input,
/// ticks, layout, draw list) headless, and with the desktop renderer when a display is there
/// (run under xvfb-run -a -s '-screen 0 800x1400x24'; software GL there, a GPU is faster).
/// Also the process's memory with those rows and 1,000 distinct avatars.
/// </summary>
public sealed class DirectoryScrollBenchmark
{
    /// <summary>
    /// Scroll runs 1650 frames and keeps the last 1500. With 1500 samples p99 is the value at index
    /// 1484, so the 15 slowest frames lie above it.
    /// </summary>
    private const int Frames = 1500, Warmup = 150;

    public static void Run()
    {
        Headless();
        // DISPLAY is examined on Linux only; other systems go straight on to the renderer.
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("with the renderer: skipped, no display (run under xvfb-run -a -s '-screen 0 800x1400x24')");
            return;
        }
        WithRenderer();
    }

    // Each run in a method of its own: a method that runs once is not optimised, so its locals (the
    // headless client and its 5,000 rows) would stay reachable, and counted, until it returns.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void Headless()
    {
        string data = System.IO.Directory.CreateTempSubdirectory("ronda-bench-scroll-").FullName;
        try
        {
            var host = new AppHost(new FixedTextMeasurer(), new MemoryClipboard());
            var clock = Stopwatch.StartNew();
            var client = FiveThousandRows.Build(host, data);
            Console.WriteLine($"{client.RowCount} rows and {client.Directory.imgGuardadas.Count} avatars loaded in {clock.Elapsed.TotalSeconds:F1} s");
            var gc = GC.GetConfigurationVariables();
            Console.WriteLine($"GC: {(System.Runtime.GCSettings.IsServerGC ? "server" : "workstation")}, " +
                $"{string.Join(", ", gc.Where(kv => kv.Key.Contains("Concurrent") || kv.Key.Contains("Conserve")).Select(kv => $"{kv.Key} {kv.Value}"))}");
            WarnIfGcDiffersFromDesktop(gc);
            // Memory is taken before scrolling here. The client is used again on the next line, so
            // its rows are still reachable while the collections run.
            ReportMemory("headless");
            Console.WriteLine($"headless frame while scrolling: {DirectoryFeed.Figures(Scroll(client, null))}");
        }
        finally
        {
            try { System.IO.Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void WithRenderer()
    {
        string data2 = System.IO.Directory.CreateTempSubdirectory("ronda-bench-scroll-").FullName;
        try
        {
            using var fonts = FontSet.Prepare(FontLocator.Locate(null, null), false, w => Console.Error.WriteLine("warning: " + w));
            var host = new AppHost(new FontTextMeasurer(fonts), new MemoryClipboard());
            DisplayProbe.EnsureDisplay();
            using var window = DesktopWindow.Open("Ronda");
            window.UseFonts(fonts, w => Console.Error.WriteLine("warning: " + w));
            // The window caps itself at 60 frames a second; the cap's wait is not the frame's cost.
            Raylib_cs.Raylib.SetTargetFPS(0);
            // The client is built after the window is open and unthrottled, so loading the rows is
            // not part of any timed frame.
            var client = FiveThousandRows.Build(host, data2);
            var submit = new List<double>();
            var causes = new List<FrameCauses>();
            var times = Scroll(client, window, submit, causes);
            Console.WriteLine($"frame with the renderer ({window.Width} x {window.Height}, target p99 < 8 ms):");
            // Figures sorts the list it is given. The copy keeps submit in frame order, which
            // ReportCauses needs to match submit[i] with causes[i].
            Console.WriteLine($"  app frame + draw commands issued to GL: {DirectoryFeed.Figures([.. submit])}");
            Console.WriteLine($"  whole frame with the buffer swap:       {DirectoryFeed.Figures([.. times])}");
            ReportCauses(submit, causes);
            Console.WriteLine($"  pictures that waited a frame for the upload budget: {window.Textures.Deferred}");
            // Counts the avatars whose bitmap still holds decoded pixels, to be read against the
            // number of textures after the whole scroll.
            int decoded = client.Directory.imgGuardadas.Values.Count(b => b.HasPixels);
            Console.WriteLine($"  after scrolling the whole list: {window.Textures.Count} textures, {decoded} of {client.Directory.imgGuardadas.Count} avatars holding pixels");
            ReportMemory("with the renderer");
        }
        finally
        {
            try { System.IO.Directory.Delete(data2, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>Wheel notches over the list every frame, down to the end and back; the time of each whole frame.</summary>
    private static List<double> Scroll(BenchClient client, DesktopWindow? window, List<double>? submitted = null, List<FrameCauses>? causes = null)
    {
        var host = client.Host;
        var content = client.DirectoryScreen.Require(DirectorioNodes.Content);
        // The rectangle read next is only up to date after a layout, and it gives the point where
        // the wheel is applied.
        host.Tree.UpdateLayout();
        var list = client.DirectoryScreen.Require(DirectorioNodes.Scroll).Rect;
        var at = new Vector2(list.X + list.W / 2, list.Y + list.H / 2);
        // Negative moves towards the end of the list; the loop flips the sign whenever the list
        // stops moving.
        float direction = -1;
        var times = new List<double>(Frames);
        double travelled = 0;
        for (int f = 0; f < Frames + Warmup; f++)
        {
            float before = content.AnchoredPosition.Y;
            // Null in the headless pass, where the upload counters below fall back to zero.
            var textures = window?.Textures;
            long uploadsBefore = textures?.Uploads ?? 0;
            var uploadTimeBefore = textures?.UploadTime ?? TimeSpan.Zero;
            // The counters are read before the timestamp, so reading them is not charged to the
            // frame. Generation 0's count also goes up for collections of older generations, so it
            // covers them all.
            int gcsBefore = GC.CollectionCount(0);
            var pauseBefore = GC.GetTotalPauseDuration();
            long t = Stopwatch.GetTimestamp();
            if (window != null)
            {
                // The canvas follows the window's size and has to be set before RunFrame lays the
                // screen out.
                var transform = window.UpdateTransform();
                host.SetCanvasSize(transform.CanvasSize);
            }
            host.Wheel(direction * 3, at);
            host.RunFrame(1 / 60f);
            if (window != null)
            {
                // The window's own Draw, split at the swap: what the app costs, and what the GL driver adds.
                Raylib_cs.Raylib.BeginDrawing();
                Raylib_cs.Raylib.ClearBackground(DesktopWindow.Background);
                window.Renderer!.Render(host.DrawList, window.Transform, window.Width, window.Height);
                // Raylib batches draw calls. Flushing here makes the time below include issuing
                // them, which would otherwise happen inside EndDrawing.
                Raylib_cs.Rlgl.DrawRenderBatchActive();
                // Both lists get their entry under the same condition, which keeps their indexes
                // aligned.
                if (f >= Warmup)
                {
                    submitted?.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
                    causes?.Add(new FrameCauses((int)(textures!.Uploads - uploadsBefore), (textures.UploadTime - uploadTimeBefore).TotalMilliseconds,
                        GC.CollectionCount(0) - gcsBefore, (GC.GetTotalPauseDuration() - pauseBefore).TotalMilliseconds));
                }
                // Swaps the buffers, so it comes after the submit time is taken and before the
                // whole frame's time is.
                Raylib_cs.Raylib.EndDrawing();
            }
            double ms = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            if (f >= Warmup) times.Add(ms);
            // Adds up distance in both directions, warm-up included, so it can exceed the height
            // of the list.
            travelled += Math.Abs(content.AnchoredPosition.Y - before);
            // A frame that leaves the position exactly as it was means the list is at one of its
            // ends. The first three frames are exempt, so a list that has not started to move does
            // not turn round at once.
            if (content.AnchoredPosition.Y == before && f > 2) direction = -direction; // an end of the list
        }
        // Rows loaded or dropped on the way would make the frames incomparable, so the run fails
        // instead of reporting them.
        if (client.Directory.AllDirectorio.Count != FiveThousandRows.Rows) throw new InvalidOperationException("the list changed while scrolling");
        Console.WriteLine($"  scrolled {travelled / 1000:F0}k px over a list {content.Size.Y / 1000:F0}k px tall");
        return times;
    }

    /// <summary>
    /// What happened during one frame, as differences between counters read before it and after its
    /// draw commands were issued.
    /// </summary>
    private readonly record struct FrameCauses(int Uploads, double UploadMs, int Collections, double GcPauseMs);

    /// <summary>What the slow frames (app + GL commands over 8 ms) had in them: texture uploads, collections, or neither.</summary>
    private static void ReportCauses(List<double> submitted, List<FrameCauses> causes)
    {
        // In milliseconds, and exclusive: a frame of exactly 8 ms does not count as slow.
        const double Slow = 8;
        int slow = 0, slowUploading = 0, slowCollecting = 0;
        var quiet = new List<double>();
        double uploadMs = 0, pauseMs = 0;
        int uploads = 0, collections = 0;
        for (int i = 0; i < submitted.Count; i++)
        {
            var c = causes[i];
            (uploads, uploadMs, collections, pauseMs) = (uploads + c.Uploads, uploadMs + c.UploadMs, collections + c.Collections, pauseMs + c.GcPauseMs);
            // Taken from all the frames, not just the slow ones, to show the cost without uploads
            // or collections.
            if (c.Uploads == 0 && c.Collections == 0) quiet.Add(submitted[i]);
            if (submitted[i] <= Slow) continue;
            slow++;
            // A slow frame with both an upload and a collection counts in both totals, and one
            // with neither in neither, so the two need not add up to slow.
            if (c.Uploads > 0) slowUploading++;
            if (c.Collections > 0) slowCollecting++;
        }
        // The average is guarded because a run without uploads would divide by zero.
        Console.WriteLine($"  {uploads} texture uploads took {uploadMs:F0} ms ({(uploads > 0 ? uploadMs / uploads : 0):F2} ms each), " +
            $"{collections} collections paused {pauseMs:F0} ms; frames over {Slow} ms: {slow}, {slowUploading} of them uploading, {slowCollecting} collecting");
        if (quiet.Count > 0) Console.WriteLine($"  frames with neither:                    {DirectoryFeed.Figures(quiet)}");
        // Sorts frame indexes rather than times, so each time can still be printed with its own
        // causes.
        var worst = Enumerable.Range(0, submitted.Count).OrderByDescending(i => submitted[i]).Take(5)
            .Select(i => $"{submitted[i]:F1} ms ({causes[i].Uploads} uploads {causes[i].UploadMs:F1} ms, {causes[i].Collections} collections {causes[i].GcPauseMs:F1} ms)");
        Console.WriteLine($"  slowest: {string.Join("; ", worst)}");
    }

    /// <summary>
    /// GC settings live in each executable's runtimeconfig, and this process is not the desktop: say so when
    /// the desktop's memory setting differs from the one measured here.
    /// </summary>
    private static void WarnIfGcDiffersFromDesktop(IReadOnlyDictionary<string, object> gc)
    {
        // Looked up beside this executable; without the file there is nothing to compare and the
        // check ends quietly.
        string file = Path.Combine(AppContext.BaseDirectory, "Ronda.Desktop.runtimeconfig.json");
        if (!File.Exists(file)) return;
        using var json = System.Text.Json.JsonDocument.Parse(File.ReadAllText(file));
        if (!json.RootElement.GetProperty("runtimeOptions").TryGetProperty("configProperties", out var props)
            || !props.TryGetProperty("System.GC.ConserveMemory", out var desktop)) return;
        // A setting missing from this process counts as "0". Both sides are compared as text, so 5
        // in the JSON matches a value that prints as "5".
        string here = gc.TryGetValue("GCConserveMem", out var v) ? v.ToString() ?? "0" : "0";
        if (here != desktop.ToString())
            Console.WriteLine($"  note: the desktop runs with System.GC.ConserveMemory {desktop}, this process with {here}; " +
                $"set DOTNET_GCConserveMemory={desktop} to measure the desktop's memory");
    }

    private static void ReportMemory(string how)
    {
        // Applies to the next blocking full collection only and then resets itself, so it has to
        // be set on each call.
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        // The first collection finds objects with finalizers, the wait lets those run, and the
        // second collection frees what they were keeping alive.
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        long managed = GC.GetTotalMemory(forceFullCollection: true);
        using var process = Process.GetCurrentProcess();
        // Process caches its figures, so without a refresh before each reading the working set
        // would be a stale one.
        process.Refresh();
        // Saved before the trim below, so that the report can set the two states side by side.
        long settledSet = process.WorkingSet64, settledCommitted = GC.GetGCMemoryInfo().TotalCommittedBytes;
        // The settled desktop gives the freed managed and C heaps back to the system: what the app really holds.
        IdleTrim.TrimNow();
        process.Refresh();
        // Dividing by 1048576 gives binary megabytes, the unit of the target: 262144000 bytes
        // print as 250.
        Console.WriteLine($"memory {how} with {FiveThousandRows.Rows} rows and {FiveThousandRows.Avatars} avatars (target <= 250 MiB): " +
            $"live managed objects {managed / 1048576.0:F0} MB, GC heap committed {settledCommitted / 1048576.0:F0} MB, " +
            $"working set {settledSet / 1048576.0:F0} MB; after giving the freed heap back: working set {process.WorkingSet64 / 1048576.0:F0} MB, " +
            $"GC heap committed {GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0:F0} MB");
    }
}
