using System.Diagnostics;
using System.Globalization;
using Ronda.Desktop.Startup;

namespace Ronda.Bench.Support;

/// <summary>
/// The real desktop executable run as its own process (under the display of xvfb-run): its start-up
/// report lines as they come, and its processor time and resident memory read from /proc.
/// </summary>
internal sealed class DesktopApp : IDisposable
{
    private readonly Process _process;
    private readonly Dictionary<string, double> _reported = [];
    private readonly object _gate = new();

    public DesktopApp(IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.Environment[StartupReport.Variable] = "1";
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Ronda.Desktop.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        _process = Process.Start(psi)!;
        _process.OutputDataReceived += (_, e) => Note(e.Data);
        _process.ErrorDataReceived += (_, _) => { };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    /// <summary>The display the benchmarks need; false (with a hint printed) when there is none.</summary>
    public static bool DisplayAvailable(string benchmark)
    {
        if (!OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return true;
        Console.Error.WriteLine($"{benchmark} needs a display: run it under xvfb-run -a -s '-screen 0 800x1400x24'.");
        return false;
    }

    private void Note(string? line)
    {
        if (line is null) return;
        foreach (var prefix in new[] { StartupReport.Prefix, StartupReport.HomePrefix })
        {
            if (!line.StartsWith(prefix, StringComparison.Ordinal)) continue;
            double ms = double.Parse(line[prefix.Length..].Replace(" ms", "").Trim(), CultureInfo.InvariantCulture);
            lock (_gate) _reported[prefix] = ms;
        }
    }

    /// <summary>Milliseconds from launch the app reported for that line, once it has.</summary>
    public double WaitForReport(string prefix, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < timeout)
        {
            lock (_gate)
                if (_reported.TryGetValue(prefix, out double ms)) return ms;
            if (_process.HasExited) throw new InvalidOperationException($"the app exited with {_process.ExitCode} before \"{prefix.Trim()}\"");
            Thread.Sleep(5);
        }
        throw new TimeoutException($"the app did not report \"{prefix.Trim()}\" within {timeout.TotalSeconds:F0} s");
    }

    /// <summary>User plus system processor time so far, in seconds.</summary>
    public double CpuSeconds()
    {
        var fields = File.ReadAllText($"/proc/{_process.Id}/stat");
        var after = fields[(fields.LastIndexOf(')') + 2)..].Split(' ');
        // Fields 14 and 15 of the whole line (utime, stime) are 12 and 13 after the name.
        return (long.Parse(after[11], CultureInfo.InvariantCulture) + long.Parse(after[12], CultureInfo.InvariantCulture)) / 100.0;
    }

    /// <summary>Resident memory now, in MiB.</summary>
    public double ResidentMiB()
    {
        foreach (var line in File.ReadLines($"/proc/{_process.Id}/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return long.Parse(line["VmRSS:".Length..].Replace("kB", "").Trim(), CultureInfo.InvariantCulture) / 1024.0;
        return double.NaN;
    }

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.WaitForExit();
        _process.Dispose();
    }
}
