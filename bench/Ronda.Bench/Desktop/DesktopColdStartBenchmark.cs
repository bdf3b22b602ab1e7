/*
 * Launches the desktop app again and again as a separate process and times each start in two ways.
 * Launch runs one process to its end and returns the app's own first-frame figure together with
 * the wall time measured here. Run checks that each launch left a screenshot, drops the warm-up
 * launches and hands both lists to Print, which gives a verdict only where there is a target. All
 * launches share one data folder, so what the first one stores there is present for the later
 * ones.
 */
using System.Diagnostics;

namespace Ronda.Bench.Desktop;

/// <summary>
/// Cold start of the desktop app: from launch to the first frame of the whole app drawn (as the app
/// itself reports it), and the whole process until it exits. Needs a display (xvfb-run provides one).
/// </summary>
public sealed class DesktopColdStartBenchmark
{
    private const int Warmup = 2, Runs = 15;
    private const double TargetMs = 500;

    public static void Run()
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("DesktopColdStart needs a display: run it under xvfb-run -a -s '-screen 0 800x1400x24'.");
            return;
        }
        var app = Path.Combine(AppContext.BaseDirectory, "Ronda.Desktop.dll");
        var shot = Path.Combine(Path.GetTempPath(), $"ronda-cold-start-{Environment.ProcessId}.png");
        var data = Directory.CreateTempSubdirectory("ronda-cold-start-").FullName;
        var firstFrame = new List<double>();
        var whole = new List<double>();
        try
        {
            for (int i = 0; i < Warmup + Runs; i++)
            {
                // Removing the last launch's picture makes the existence check below prove that
                // this launch drew something. Deleting a missing file does not throw.
                File.Delete(shot);
                var (frameMs, wholeMs) = Launch(app, shot, data);
                if (!File.Exists(shot)) throw new InvalidOperationException("the app drew no frame (no screenshot written)");
                if (i < Warmup) continue;
                firstFrame.Add(frameMs);
                whole.Add(wholeMs);
            }
        }
        finally
        {
            File.Delete(shot);
            Directory.Delete(data, recursive: true);
        }

        Console.WriteLine($"desktop cold start ({Runs} launches after {Warmup} warm-up, DISPLAY={Environment.GetEnvironmentVariable("DISPLAY")}):");
        Print("launch to first frame drawn", firstFrame, TargetMs);
        Print("whole process (+ PNG, exit)", whole, null);
    }

    private static void Print(string what, List<double> ms, double? target)
    {
        ms.Sort();
        // Both are picked by position in the sorted list, without interpolation. For 15 values the
        // median is index 7 and p90 is Ceiling(13.5) - 1 = 13, the 14th value. An empty list would
        // throw.
        double median = ms[ms.Count / 2], p90 = ms[(int)Math.Ceiling(ms.Count * 0.9) - 1];
        var verdict = target is { } t ? $"   target < {t:F0} ms: {(median < t ? "met" : "missed")}" : "";
        Console.WriteLine($"  {what,-30} median {median,4:F0} ms   p90 {p90,4:F0} ms   min {ms[0],4:F0} ms{verdict}");
    }

    private static (double FirstFrameMs, double WholeMs) Launch(string app, string shot, string data)
    {
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.Environment["RONDA_STARTUP_REPORT"] = "1";
        foreach (var a in new[] { "exec", app, "--data-dir", data, "--screenshot", shot, "--frames", "2" }) psi.ArgumentList.Add(a);
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        // Standard error is drained in the background while standard output is read to its end;
        // otherwise a child filling one pipe could block while this side waits on the other.
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        clock.Stop();
        if (p.ExitCode != 0) throw new InvalidOperationException($"the app exited with {p.ExitCode}: {stderr.Result.Trim()}");
        const string prefix = "first frame drawn after ";
        // The first matching line is used and a missing one fails the run. "first frame drawn
        // after 412 ms" gives 412, parsed with a decimal point whatever the machine's culture.
        var line = stdout.Split('\n').FirstOrDefault(l => l.StartsWith(prefix, StringComparison.Ordinal))
            ?? throw new InvalidOperationException("the app did not report its first frame");
        return (double.Parse(line[prefix.Length..].Replace(" ms", "").Trim(), System.Globalization.CultureInfo.InvariantCulture), clock.Elapsed.TotalMilliseconds);
    }
}
