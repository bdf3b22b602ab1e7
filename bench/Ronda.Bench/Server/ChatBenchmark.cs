/*
 * Starts a chat server in this process, signs users in over HTTP, and opens one registered TCP
 * connection per user. Each connection then gets a read loop, while 50 sender tasks write lines at
 * a fixed pace. A line carries its send time as a Stopwatch tick count, which the receiving loop
 * can compare directly because both ends share the process. The phases must run in this order:
 * sign-in yields the tokens that registration needs, and a warm-up is sent and drained before the
 * counters are reset for the measured run.
 */
using System.Diagnostics;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Dapper;
using Microsoft.Data.Sqlite;
using Ronda.Bench.Support;
using Ronda.Server;

namespace Ronda.Bench.Server;

/// <summary>
/// The chat server under many registered connections: each connection is a different signed-in
/// user; senders pace chat lines to random receivers and every receiver measures the delivery
/// time from the timestamp in the text. Args: [connections, default 5000] [lines per second,
/// default 20000] [seconds, default 5].
/// The server executable runs with the server garbage collector; run with DOTNET_gcServer=1 to
/// measure it the same way (the benchmark process otherwise uses the workstation collector).
/// </summary>
public sealed class ChatBenchmark
{
    private const string AppId = "bench";
    private const string Password = "bench-password";

    /// <summary>
    /// One registered connection. After registration its stream has one reading task and one
    /// sending task, which is what lets both directions run without a lock.
    /// </summary>
    internal sealed class Peer
    {
        public required int Code;
        public required string Name;
        public required TcpClient Tcp;
        public required NetworkStream Stream;
    }

    public async Task Run(string[] args)
    {
        var count = args.Length > 0 ? int.Parse(args[0]) : 5000;
        var rate = args.Length > 1 ? int.Parse(args[1]) : 20_000;
        var seconds = args.Length > 2 ? int.Parse(args[2]) : 5;
        var folder = Path.Combine(Path.GetTempPath(), "ronda-chatbench-" + Guid.NewGuid().ToString("N"));
        var options = new ServerOptions
        {
            Urls = "http://127.0.0.1:0", ChatPort = 0, DatabasePath = Path.Combine(folder, "ronda.db"), AppId = AppId,
            DemoPassword = Password, SeedParticipants = count + count / 5 + 10, SeedPasswordsForAll = true, PasswordIterations = 1000, LogLevel = "Warning",
            // Every sign-in comes from this one address, many at once: the per-address limit is for attackers.
            SignInMaxFailuresPerAddress = 1_000_000,
        };
        Console.WriteLine($"Chat benchmark: {count} registered connections, {rate} lines/s for {seconds} s");
        var clock = Stopwatch.StartNew();
        await using var server = await EventServer.StartAsync(options);
        Console.WriteLine($"server with {count} participants ready in {clock.Elapsed.TotalSeconds:N1} s");
        var peers = new List<Peer>();
        try
        {
            clock.Restart();
            var logins = await SignInAllAsync(server.BaseUrl, () => new SqliteConnection("Data Source=" + options.DatabasePath), count);
            Console.WriteLine($"{logins.Count} sign-ins in {clock.Elapsed.TotalSeconds:N1} s");

            clock.Restart();
            // Caps the connections being registered at the same time at 256.
            using var gate = new SemaphoreSlim(256);
            peers.AddRange(await Task.WhenAll(logins.Select(async l =>
            {
                await gate.WaitAsync();
                try { return await ConnectAsync(server.ChatPort, l.Code, l.Name, l.Token); }
                finally { gate.Release(); }
            })));
            Console.WriteLine($"{peers.Count} connections registered in {clock.Elapsed.TotalSeconds:N1} s");

            // Twice the expected number of lines plus a margin: 201,000 slots with the defaults.
            // Deliveries beyond that are still counted, but their latency is not stored.
            var latencies = new double[rate * seconds * 2 + 1000];
            var received = 0;
            var echoes = 0;
            using var stop = new CancellationTokenSource();
            // The increment returns the new count, so subtracting 1 hands each delivery its own
            // zero-based slot, and the readers can fill one array without a lock.
            var readers = peers.Select(p => Task.Run(() => ReadLoopAsync(p, latencies, () => Interlocked.Increment(ref received) - 1,
                () => Interlocked.Increment(ref echoes), stop.Token))).ToArray();

            var senders = 50;
            var perSender = rate / (double)senders;
            var sent = 0;
            // A first second of load warms up the code paths and the thread pool; it is not counted.
            await SendAsync(rate, 1);
            var warmSettle = Stopwatch.StartNew();
            // Waits up to 10 s for the warm-up lines to arrive in both directions. This has to
            // come before the reset, or late warm-up deliveries would be counted in the measured
            // run.
            while ((Volatile.Read(ref received) < sent || Volatile.Read(ref echoes) < sent) && warmSettle.Elapsed < TimeSpan.FromSeconds(10))
                await Task.Delay(20);
            Array.Clear(latencies);
            received = 0;
            echoes = 0;
            sent = 0;
            var sendSeconds = await SendAsync(rate, seconds);

            // Sends lineRate * duration lines, split evenly over the senders, and returns the
            // seconds it took. It restarts the shared clock, which then serves as the time base of
            // the schedule.
            async Task<double> SendAsync(int lineRate, int duration)
            {
            var total = lineRate * duration;
            clock.Restart();
            await Task.WhenAll(Enumerable.Range(0, senders).Select(s => Task.Run(async () =>
            {
                var rnd = new Random(s);
                // Each connection belongs to exactly one sender, so two writes never overlap on a
                // stream. This needs at least 50 connections, since a sender without any could not
                // pick one.
                var mine = peers.Where((_, i) => i % senders == s).ToArray();
                for (var k = 0; k < total / senders; k++)
                {
                    var due = TimeSpan.FromSeconds(k / perSender);
                    var wait = due - clock.Elapsed;
                    if (wait > TimeSpan.FromMilliseconds(1)) await Task.Delay(wait);
                    var from = mine[k % mine.Length];
                    var to = peers[rnd.Next(peers.Count)];
                    // A line to oneself would blur the difference between delivery and echo, which
                    // the read loop tells apart by the receiver's code, so the next connection is
                    // taken.
                    if (to == from) to = peers[(peers.IndexOf(to) + 1) % peers.Count];
                    var line = $"{from.Code}:##:{from.Name}:##:{to.Code}:##:{to.Name}:##:t{Stopwatch.GetTimestamp()}";
                    await from.Stream.WriteAsync(Encoding.UTF8.GetBytes(line));
                    Interlocked.Increment(ref sent);
                }
            })));
            return clock.Elapsed.TotalSeconds;
            }
            // Let the last deliveries arrive (bounded).
            var settle = Stopwatch.StartNew();
            while ((Volatile.Read(ref received) < sent || Volatile.Read(ref echoes) < sent) && settle.Elapsed < TimeSpan.FromSeconds(10))
                await Task.Delay(20);
            // Cancelling comes first, so that the read loops treat the errors from the closed
            // sockets as a normal end.
            stop.Cancel();
            foreach (var p in peers) p.Tcp.Dispose();
            await Task.WhenAll(readers);

            // More lines may have been counted than there are slots. The range makes a copy
            // holding only the filled part, so sorting does not mix in unused zeros.
            var n = Math.Min(received, latencies.Length);
            var sorted = latencies[..n];
            Array.Sort(sorted);
            Console.WriteLine();
            Console.WriteLine($"sent {sent} lines in {sendSeconds:N2} s = {sent / sendSeconds:N0} lines/s");
            Console.WriteLine($"delivered to receivers {received} ({received * 100.0 / Math.Max(1, sent):N2} %), echoed to senders {echoes}");
            Console.WriteLine($"delivery latency p50 {LoadGenerator.Percentile(sorted, 0.5):N2} ms, p99 {LoadGenerator.Percentile(sorted, 0.99):N2} ms, max {(n > 0 ? sorted[^1] : 0):N1} ms");
        }
        finally
        {
            foreach (var p in peers) p.Tcp.Dispose();
            // Disposed explicitly, because the await using would act only after this block, when
            // the database folder has already been deleted.
            await server.DisposeAsync();
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    internal static async Task<List<(int Code, string Name, string Token)>> SignInAllAsync(string baseUrl, Func<System.Data.IDbConnection> open, int count)
    {
        List<string> users;
        using (var c = open())
            users = c.Query<string>("SELECT usuario FROM participante WHERE usuario IS NOT NULL AND activo <> 0 ORDER BY codigo LIMIT @count", new { count }).AsList();
        using var http = LoadGenerator.Client(64);
        using var gate = new SemaphoreSlim(64);
        // At most 64 sign-ins run at once. WhenAll keeps the order of the query, and the list is
        // shorter than count if fewer users match.
        var result = await Task.WhenAll(users.Select(async u =>
        {
            await gate.WaitAsync();
            try
            {
                using var request = LoadGenerator.Form(baseUrl + Routes.PerfilLogin, AppId, BenchClient.SignInForm(u, Password));
                using var response = await http.SendAsync(request);
                var body = await response.Content.ReadAsStringAsync();
                var json = JsonDocument.Parse(body).RootElement;
                // A refusal is recognised by the missing User object, and the body goes into the
                // message to show the reason.
                if (!json.TryGetProperty("User", out var user)) throw new InvalidOperationException($"sign-in of {u} refused: {body}");
                return (user.GetProperty("PerCodigo").GetInt32(), user.GetProperty("Nombre").GetString()!, json.GetProperty(Routes.SessionTokenKey).GetString()!);
            }
            finally { gate.Release(); }
        }));
        return result.ToList();
    }

    internal static async Task<Peer> ConnectAsync(int chatPort, int code, string name, string token)
    {
        // NoDelay sends each short line at once; otherwise the socket could hold it back to merge
        // it with later ones, which would show up as latency.
        var tcp = new TcpClient { NoDelay = true };
        await tcp.ConnectAsync("127.0.0.1", chatPort);
        var stream = tcp.GetStream();
        await stream.WriteAsync(Encoding.UTF8.GetBytes($"{code}:##:{name}:##:{token}:##:NULL:##:REGISTRACIONUSUARIOCHAT"));
        // Registration is confirmed by a line to oneself coming back.
        await stream.WriteAsync(Encoding.UTF8.GetBytes($"{code}:##:{name}:##:{code}:##:{name}:##:ready"));
        var buffer = new byte[1024];
        var text = "";
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        // The reply may arrive in pieces, so the text is gathered until the end marker appears.
        // The 30 s limit covers the whole wait, not a single read.
        while (!text.Contains(":##:ready:##:END"))
        {
            var n = await stream.ReadAsync(buffer, cts.Token);
            if (n == 0) throw new IOException("closed during registration");
            text += Encoding.UTF8.GetString(buffer, 0, n);
        }
        return new Peer { Code = code, Name = name, Tcp = tcp, Stream = stream };
    }

    /// <summary>
    /// Cuts the incoming stream into lines and sorts them into deliveries, whose latency is stored,
    /// and echoes of the peer's own lines, which are only counted. It ends when stopped or when the
    /// connection closes.
    /// </summary>
    internal static async Task ReadLoopAsync(Peer peer, double[] latencies, Func<int> nextSlot, Action echo, CancellationToken stop)
    {
        var buffer = new byte[16 * 1024];
        var pending = "";
        var me = peer.Code.ToString();
        try
        {
            while (!stop.IsCancellationRequested)
            {
                var n = await peer.Stream.ReadAsync(buffer, stop);
                if (n == 0) return;
                // Taken once per read and before parsing, so the time spent on earlier lines of
                // the same buffer does not inflate the latency of later ones.
                var now = Stopwatch.GetTimestamp();
                pending += Encoding.UTF8.GetString(buffer, 0, n);
                int end;
                // An unfinished line stays in pending until a later read completes it. For
                // "7:##:A:##:9:##:B:##:t123:##:END" the fields are 7, A, 9, B and t123, and the 7
                // characters of the end marker are skipped.
                while ((end = pending.IndexOf(":##:END", StringComparison.Ordinal)) >= 0)
                {
                    var f = pending[..end].Split(":##:");
                    pending = pending[(end + 7)..];
                    // Measured lines have a text starting with t; a leftover "ready" from
                    // registration does not, and is passed over.
                    if (f.Length < 5 || !f[4].StartsWith('t')) continue;
                    if (f[2] == me)
                    {
                        var slot = nextSlot();
                        if (slot < latencies.Length)
                            latencies[slot] = Stopwatch.GetElapsedTime(long.Parse(f[4][1..]), now).TotalMilliseconds;
                    }
                    else echo();
                }
            }
        }
        catch (Exception) when (stop.IsCancellationRequested) { }
        catch (IOException) { }
        catch (ObjectDisposedException) { }
    }
}
