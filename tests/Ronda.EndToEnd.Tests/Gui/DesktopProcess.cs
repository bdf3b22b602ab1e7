using System.Diagnostics;

namespace Ronda.EndToEnd.Tests.Gui;

/// <summary>Runs the real desktop executable (built beside the tests) and collects what it printed.</summary>
public static class DesktopProcess
{
    public sealed record Result(int ExitCode, string StdOut, string StdErr);

    /// <param name="environment">Variables set for the app besides the display.</param>
    public static Result Run(IEnumerable<string> args, string? display, TimeSpan? timeout = null, IReadOnlyDictionary<string, string>? environment = null)
    {
        using var p = Start(args, display, environment);
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout ?? TimeSpan.FromSeconds(60)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the desktop app did not exit in time");
        }
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>Starts the app with its output redirected, for a test that acts on the running process.</summary>
    public static Process Start(IEnumerable<string> args, string? display, IReadOnlyDictionary<string, string>? environment = null)
    {
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Ronda.Desktop.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (display is null) psi.Environment.Remove("DISPLAY");
        else psi.Environment["DISPLAY"] = display;
        psi.Environment.Remove("WAYLAND_DISPLAY");
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) psi.Environment[name] = value;
        return Process.Start(psi)!;
    }

    /// <summary>Starts the app and watches what it writes to stderr, for a test that waits on what the app reports.</summary>
    public static WatchedApp Watch(IEnumerable<string> args, string? display, IReadOnlyDictionary<string, string>? environment = null) =>
        new(Start(args, display, environment));
}

/// <summary>A running app whose stderr lines are kept; disposing it ends the app.</summary>
public sealed class WatchedApp : IDisposable
{
    private readonly List<string> _lines = [];

    internal WatchedApp(Process process)
    {
        Process = process;
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (_lines)
            {
                _lines.Add(e.Data);
                Monitor.PulseAll(_lines);
            }
        };
        process.BeginErrorReadLine();
        _ = process.StandardOutput.BaseStream.CopyToAsync(Stream.Null);
    }

    public Process Process { get; }

    public string StdErr
    {
        get { lock (_lines) return string.Join('\n', _lines); }
    }

    /// <summary>The last characters of stderr, for a failure message.</summary>
    public string Tail(int characters = 3000)
    {
        var all = StdErr;
        return all.Length > characters ? all[^characters..] : all;
    }

    /// <summary>Blocks until a stderr line matches (true), or the app ends or the time is up without one (false).</summary>
    public bool WaitForLine(Func<string, bool> match, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        lock (_lines)
        {
            for (int seen = 0; ; )
            {
                for (; seen < _lines.Count; seen++)
                    if (match(_lines[seen])) return true;
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return false;
                // An app that ended may still have lines on their way; none for a while means none will come.
                if (Process.HasExited) { if (!Monitor.Wait(_lines, 500)) return false; }
                else Monitor.Wait(_lines, left < TimeSpan.FromSeconds(1) ? left : TimeSpan.FromSeconds(1));
            }
        }
    }

    public void Dispose()
    {
        try
        {
            if (!Process.HasExited) Process.Kill(entireProcessTree: true);
            Process.WaitForExit();
        }
        finally
        {
            Process.Dispose();
        }
    }
}
