using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Ronda.Bench.Support;

/// <summary>The server executable as a process of its own, one instance of several on one database.</summary>
public sealed partial class ServerProcess : IDisposable
{
    private readonly Process _process;

    private ServerProcess(Process process, string baseUrl, int chatPort)
    {
        _process = process;
        BaseUrl = baseUrl;
        ChatPort = chatPort;
    }

    public string BaseUrl { get; }

    public int ChatPort { get; }

    /// <summary>
    /// Starts it with these settings ("Key" = "value" of the "Ronda" section) and waits for its start-up line;
    /// with <paramref name="cores"/> (a list as taskset reads it, "0-3") it runs on those cores only, from its
    /// first instruction, so that the runtime sizes its thread pool and collector to them, as on a host of that size.
    /// </summary>
    public static async Task<ServerProcess> StartAsync(IReadOnlyDictionary<string, string> settings, string? cores = null)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        var start = new ProcessStartInfo(cores == null ? dotnet : "taskset")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // taskset runs the server in its own process, so the handle and CPU time are the server's.
        if (cores != null) foreach (var a in new[] { "-c", cores, dotnet }) start.ArgumentList.Add(a);
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Ronda.Server.dll"));
        foreach (var (key, value) in settings) start.ArgumentList.Add($"--Ronda:{key}={value}");
        start.ArgumentList.Add("--Ronda:LogLevel=Information");
        var process = Process.Start(start)!;
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) Console.Error.WriteLine("  server: " + e.Data); };
        process.BeginErrorReadLine();
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(5));
        while (await process.StandardOutput.ReadLineAsync(timeout.Token) is { } line)
        {
            if (Listening().Match(line) is { Success: true } m)
            {
                _ = ShowProblemsAsync(process.StandardOutput);
                return new ServerProcess(process, m.Groups[1].Value, int.Parse(m.Groups[2].Value));
            }
        }
        throw new InvalidOperationException("The server process ended before it listened");
    }

    /// <summary>Reads the rest of the log (a full pipe would stop the server) and shows its first warnings and errors.</summary>
    private static async Task ShowProblemsAsync(StreamReader log)
    {
        var shown = 0;
        while (await log.ReadLineAsync() is { } line)
            if ((line.Contains(" warn: ", StringComparison.Ordinal) || line.Contains(" fail: ", StringComparison.Ordinal) || line.Contains(" crit: ", StringComparison.Ordinal))
                && shown++ < 10)
                Console.WriteLine("  server: " + (line.Length > 300 ? line[..300] : line));
    }

    [GeneratedRegex(@"Event server listening on (http://[0-9.]+:[0-9]+); chat server on [0-9.]+:([0-9]+)")]
    private static partial Regex Listening();

    /// <summary>CPU time the process has used so far.</summary>
    public TimeSpan CpuTime
    {
        get
        {
            _process.Refresh();
            return _process.TotalProcessorTime;
        }
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
        }
        _process.Dispose();
    }
}
