/*
 * Times how long the client takes from nothing to its first frame, and then how long a change of
 * screen takes. Run plays two parts: started plainly it launches copies of itself through
 * LaunchChild, and started with "--once" it is such a copy, which builds the client a single time
 * and prints one RESULT line for the parent to parse. The writer and the parser of that line must
 * agree on its order and number format. BuildOnce serves the cold child and the warm rebuilds
 * alike, always with a transport that fails at once, so no server is needed.
 */
using System.Diagnostics;
using System.Globalization;
using Ronda.Client;
using Ronda.Client.Navigation;
using Ronda.Platform.Hosting;
using Ronda.Platform.Net;
using Ronda.Platform.Ui;

namespace Ronda.Bench.Client;

/// <summary>
/// Start-up of the client app, headless: every layout file and controller built, the first frame
/// laid out and its draw list made. "cold" launches a fresh process per run and times from the
/// process start (runtime start-up and JIT included, no window); "warm" rebuilds in this process.
/// Then the cost of a screen switch with the frame that shows it.
/// </summary>
public sealed class ClientStartupBenchmark
{
    private const int ColdRuns = 10, WarmRuns = 20, Switches = 2000;
    /// <summary>
    /// Compared with the median of the total cold time alone; the other figures are printed without
    /// a verdict.
    /// </summary>
    private const double TargetMs = 700;
    private static readonly string DataFolder = Path.Combine(Path.GetTempPath(), "ronda-bench-client");

    public static void Run(string[] args)
    {
        if (args.Contains("--once"))
        {
            var (buildMs, frameMs) = BuildOnce();
            // Read after BuildOnce, so it spans everything from the start of the process to the
            // end of the first frame. StartTime is in local time, hence DateTime.Now.
            var sinceStart = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
            // Invariant format keeps the decimal point a point on any system, as the parent parses
            // with the same culture.
            Console.WriteLine(FormattableString.Invariant($"RESULT {sinceStart:F1} {buildMs:F1} {frameMs:F1}"));
            return;
        }

        var cold = new List<(double Total, double Build, double Frame)>();
        for (int i = 0; i < ColdRuns + 1; i++)
        {
            var run = LaunchChild();
            if (i > 0) cold.Add(run); // the first launch warms the disk cache
        }
        Console.WriteLine($"client start-up, headless ({ColdRuns} fresh processes):");
        Print("process start to first frame", cold.Select(c => c.Total).ToList(), TargetMs);
        Print("  of which: build screens+controllers", cold.Select(c => c.Build).ToList(), null);
        Print("  of which: first frame", cold.Select(c => c.Frame).ToList(), null);

        var warm = new List<double>();
        // No run is dropped here, so the first build in this process, with its JIT work, is in the
        // list as well.
        for (int i = 0; i < WarmRuns; i++)
        {
            var (b, f) = BuildOnce();
            warm.Add(b + f);
        }
        Print($"warm rebuild in process ({WarmRuns} runs)", warm, null);

        SwitchCost();
    }

    private static (double BuildMs, double FrameMs) BuildOnce()
    {
        // One clock covers both parts and the frame is the difference: 300 ms after the build and
        // 340 ms after the frame give (300, 40).
        var clock = Stopwatch.StartNew();
        var host = new AppHost(new FixedTextMeasurer(), new MemoryClipboard());
        RondaApp.Build(host, new ClientEnvironment
        {
            Http = new OfflineTransport(),
            DataFolder = DataFolder,
            LogSinks = [],
        });
        var build = clock.Elapsed.TotalMilliseconds;
        host.RunFrame(1 / 60f);
        return (build, clock.Elapsed.TotalMilliseconds - build);
    }

    private static void SwitchCost()
    {
        var host = new AppHost(new FixedTextMeasurer(), new MemoryClipboard());
        var app = RondaApp.Build(host, new ClientEnvironment { Http = new OfflineTransport(), DataFolder = DataFolder, LogSinks = [] });
        host.Pump(3);
        var targets = ScreenCatalog.Managed.Where(id => id != ScreenId.ScreenLoading).ToArray();
        // Shared by both measurements, so the second goes on in the cycle where the first stopped.
        // Stepping through the targets makes each call go to another screen than the one showing.
        int k = 0;
        // From this namespace, Platform means Ronda.Bench.Platform, since lookup goes outwards and
        // meets Ronda.Bench before Ronda.
        var switchOnly = Platform.Measure.Time(() => app.Menu.SwitchTo(targets[k++ % targets.Length]), Switches);
        var withFrame = Platform.Measure.Time(() =>
        {
            app.Menu.SwitchTo(targets[k++ % targets.Length]);
            host.RunFrame(1 / 60f);
        }, Switches);
        Platform.Measure.Print("screen switch (hide 51, show 1)", switchOnly);
        Platform.Measure.Print("screen switch + its frame (layout, draw)", withFrame, $"one frame at 60 Hz = 16667 us");
    }

    private static (double, double, double) LaunchChild()
    {
        var self = Path.Combine(AppContext.BaseDirectory, "Ronda.Bench.dll");
        // The benchmark is a DLL, so the dotnet host has to run it: the one named in the
        // environment if set, otherwise the one found on the path.
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        psi.ArgumentList.Add(self);
        psi.ArgumentList.Add("ClientStartup");
        // Without this argument the child would take the parent's branch and launch children of
        // its own.
        psi.ArgumentList.Add("--once");
        using var child = Process.Start(psi)!;
        // The output is read before the wait; waiting first could block for good once the child
        // has filled the pipe.
        var output = child.StandardOutput.ReadToEnd();
        child.StandardError.ReadToEnd();
        child.WaitForExit();
        // Takes the first line that begins with RESULT and passes over other output. When there is
        // none, the exception carries what the child did print.
        var line = output.Split('\n').FirstOrDefault(l => l.StartsWith("RESULT ", StringComparison.Ordinal))
            ?? throw new InvalidOperationException("the child printed no result: " + output);
        // Drops the leading word and reads total, build and frame in the order printed: "RESULT
        // 640.0 300.0 40.0" gives 640, 300 and 40. Parsing accepts a carriage return left at the
        // end by a Windows line break.
        var v = line.Split(' ')[1..].Select(s => double.Parse(s, CultureInfo.InvariantCulture)).ToArray();
        return (v[0], v[1], v[2]);
    }

    private static void Print(string what, List<double> ms, double? target)
    {
        // Sorts the given list in place, which must not be empty. Ten values give index 5, the
        // sixth smallest, as the median; a median exactly at the target counts as missed.
        ms.Sort();
        double median = ms[ms.Count / 2], max = ms[^1];
        var verdict = target is { } t ? $"   target < {t:F0} ms: {(median < t ? "met" : "missed")}" : "";
        Console.WriteLine($"  {what,-40} median {median,6:F1} ms   max {max,6:F1} ms{verdict}");
    }

    /// <summary>No backend: every call fails at once, as with the server down.</summary>
    private sealed class OfflineTransport : IHttpTransport
    {
        /// <summary>
        /// The failed reply comes in a completed task, so the client gets its answer with no
        /// time-out or network wait in the figures.
        /// </summary>
        public Task<HttpReply> PostFormAsync(string url, IReadOnlyList<KeyValuePair<string, string>> form, IReadOnlyList<KeyValuePair<string, string>> headers)
            => Task.FromResult(HttpReply.Failed("offline"));

        public Task<HttpReply> GetAsync(string url, IReadOnlyList<KeyValuePair<string, string>> headers)
            => Task.FromResult(HttpReply.Failed("offline"));
    }
}
