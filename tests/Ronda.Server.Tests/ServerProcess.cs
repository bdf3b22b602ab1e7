using System.Diagnostics;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Ronda.Server.Tests;

/// <summary>
/// The server executable as a process of its own on a given database, so that a test can kill it
/// outright, as a crash or a power cut of one instance would.
/// </summary>
public sealed partial class ServerProcess : IDisposable
{
    private readonly Process _process;
    private readonly HttpClient _http = new();

    private ServerProcess(Process process, string baseUrl)
    {
        _process = process;
        BaseUrl = baseUrl;
    }

    public string BaseUrl { get; }

    /// <summary>Starts it on the database of <paramref name="options"/> and waits for its start-up line.</summary>
    public static async Task<ServerProcess> StartAsync(ServerOptions options)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Ronda.Server.dll"));
        // Every setting as the test's server has it (the database and its engine included), on ports of its own.
        foreach (var p in typeof(ServerOptions).GetProperties())
            if (p.CanWrite && p.GetSetMethod() != null && (p.PropertyType == typeof(string) || p.PropertyType.IsPrimitive))
                start.ArgumentList.Add($"--Ronda:{p.Name}={Convert.ToString(p.GetValue(options), System.Globalization.CultureInfo.InvariantCulture)}");
        start.ArgumentList.Add("--Ronda:Urls=http://127.0.0.1:0");
        start.ArgumentList.Add("--Ronda:ChatPort=0");
        start.ArgumentList.Add("--Ronda:LogLevel=Information");
        var process = Process.Start(start)!;
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        while (await process.StandardOutput.ReadLineAsync(timeout.Token) is { } line)
        {
            if (Listening().Match(line) is { Success: true } m)
            {
                // The rest of its log is not needed, but must be read so the process never blocks on a full pipe.
                _ = process.StandardOutput.BaseStream.CopyToAsync(Stream.Null);
                return new ServerProcess(process, m.Groups[1].Value);
            }
        }
        throw new InvalidOperationException("The server process ended before it listened");
    }

    [GeneratedRegex(@"Event server listening on (http://[0-9.]+:[0-9]+)")]
    private static partial Regex Listening();

    public async Task<JsonElement> PostAsync(string path, (string Name, string Value)[] fields, string? token = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, BaseUrl + path)
        {
            Content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value))),
        };
        request.Headers.Add("APPID", ServerFixture.AppId);
        if (token != null) request.Headers.Add(Routes.SessionHeader, token);
        using var response = await _http.SendAsync(request);
        return JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone();
    }

    /// <summary>Ends the process at once: no stop, no flush, no goodbye.</summary>
    public void Kill()
    {
        _process.Kill(entireProcessTree: true);
        _process.WaitForExit();
    }

    public void Dispose()
    {
        if (!_process.HasExited) Kill();
        _process.Dispose();
        _http.Dispose();
    }
}
