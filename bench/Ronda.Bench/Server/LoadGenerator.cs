using System.Diagnostics;
using System.Net;

namespace Ronda.Bench.Server;

/// <summary>
/// Closed-loop HTTP load on loopback: N concurrent loops, each sending its next request as soon as
/// the previous one completed, until a request count or a time limit is reached.
/// </summary>
public static class LoadGenerator
{
    public sealed record Result(string Name, int Requests, int Failures, double Seconds, double P50Ms, double P99Ms, double MaxMs)
    {
        public double PerSecond => Requests / Seconds;

        public override string ToString() =>
            $"{Name,-34} {PerSecond,10:N0} req/s   p50 {P50Ms,6:N2} ms   p99 {P99Ms,6:N2} ms   max {MaxMs,7:N1} ms   ({Requests} requests, {Failures} failed)";
    }

    public static HttpClient Client(int connections) => new(new SocketsHttpHandler
    {
        MaxConnectionsPerServer = connections,
        PooledConnectionLifetime = Timeout.InfiniteTimeSpan,
        AutomaticDecompression = DecompressionMethods.None,
        UseProxy = false,
    })
    { Timeout = TimeSpan.FromSeconds(30) };

    /// <summary>
    /// Runs the load. makeRequest gets the loop index and the request number; check says whether
    /// a reply body is a success, seeing at most its first checkedBytes: a check that needs only the
    /// start of a large reply spares this process (and an in-process server's collector) a large string.
    /// </summary>
    public static async Task<Result> RunAsync(string name, HttpClient http, int loops, int maxRequests, TimeSpan maxTime,
        Func<int, int, HttpRequestMessage> makeRequest, Func<string, bool> check, int checkedBytes = int.MaxValue)
    {
        var latencies = new double[maxRequests];
        var issued = -1;
        var failures = 0;
        var clock = Stopwatch.StartNew();
        var deadline = maxTime;
        async Task Loop(int loop)
        {
            while (clock.Elapsed < deadline)
            {
                var n = Interlocked.Increment(ref issued);
                if (n >= maxRequests) return;
                var start = Stopwatch.GetTimestamp();
                try
                {
                    using var request = makeRequest(loop, n);
                    using var response = await http.SendAsync(request);
                    var body = await response.Content.ReadAsByteArrayAsync();
                    if (!check(System.Text.Encoding.UTF8.GetString(body, 0, Math.Min(body.Length, checkedBytes)))) Interlocked.Increment(ref failures);
                }
                catch (Exception)
                {
                    Interlocked.Increment(ref failures);
                }
                latencies[n] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            }
        }
        await Task.WhenAll(Enumerable.Range(0, loops).Select(i => Task.Run(() => Loop(i))));
        var seconds = clock.Elapsed.TotalSeconds;
        var done = Math.Min(maxRequests, issued);
        var sorted = latencies[..done];
        Array.Sort(sorted);
        return new Result(name, done, failures, seconds, Percentile(sorted, 0.50), Percentile(sorted, 0.99), sorted.Length == 0 ? 0 : sorted[^1]);
    }

    public static double Percentile(double[] sorted, double p) =>
        sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];

    public static HttpRequestMessage Form(string url, string appId, IEnumerable<KeyValuePair<string, string>> fields, string? token = null)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, url) { Content = new FormUrlEncodedContent(fields) };
        request.Headers.Add("APPID", appId);
        if (token != null) request.Headers.Add(Ronda.Server.Routes.SessionHeader, token);
        return request;
    }
}
