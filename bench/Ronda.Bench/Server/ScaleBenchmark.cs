using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Ronda.Bench.Support;
using Ronda.Server;

namespace Ronda.Bench.Server;

/// <summary>
/// A large fair at its opening: for each seed size, one and then two server processes on one
/// database, with registered chat connections spread over them, chat lines paced between them and,
/// all at once, directory pages, name searches, sign-ins, meeting requests and stored chat messages
/// from closed loops spread over the instances. Reports each stream's throughput and p99, the
/// growth over the sizes and what the second instance adds.
/// Args: [seconds per phase, default 10] [sizes, default 300,5000,50000] [chat connections, default 2000]
/// [chat lines per second, default 1000] [instance counts, default 1,2] [PostgreSQL administrator connection string:
/// each size is then seeded once into a database on that server and each phase runs on a fresh copy of it;
/// without it, a SQLite file]. Options after those: --keep-seed (the seeded PostgreSQL databases stay, named after
/// the size, the seed's settings and the schema, and later runs with the same reuse them instead of seeding again;
/// drop them with DROP DATABASE), --streams=page,search,signin,meeting,store,chat (only these; all by default), --clients=N (N times the closed loops of
/// every stream, to find where a configuration saturates), --instance-cores=N[@F] (each instance on N cores of its own,
/// the first instance from core F, 0 by default; run the benchmark and PostgreSQL on other cores).
/// </summary>
public sealed class ScaleBenchmark
{
    private const string AppId = "bench";
    private const string Password = "bench-password";
    private const int DirectoryLoops = 64, SearchLoops = 16, SignInLoops = 8, MeetingLoops = 4, StoreLoops = 8;

    /// <summary>Closed loops of every stream are this many times the ones above (--clients=).</summary>
    private static int _clients = 1;

    /// <summary>Cores of each instance (--instance-cores=N[@F]): instance i runs on cores [F + i N, F + (i + 1) N) alone, as on a host of its own.</summary>
    private static int _instanceCores, _firstCore;

    private const int WarmUpSeconds = 10;

    private static readonly string[] SearchTerms = ["garcia", "martin", "lopez", "silva", "ana", "rodri", "fernan", "perez"];

    public async Task Run(string[] arguments)
    {
        var args = arguments.Where(a => !a.StartsWith("--", StringComparison.Ordinal)).ToArray();
        var keepSeed = arguments.Contains("--keep-seed");
        var only = arguments.FirstOrDefault(a => a.StartsWith("--streams=", StringComparison.Ordinal))?["--streams=".Length..]
            .Split(',', StringSplitOptions.RemoveEmptyEntries).ToHashSet(StringComparer.Ordinal);
        _clients = int.Parse(arguments.FirstOrDefault(a => a.StartsWith("--clients=", StringComparison.Ordinal))?["--clients=".Length..] ?? "1");
        var cores = (arguments.FirstOrDefault(a => a.StartsWith("--instance-cores=", StringComparison.Ordinal))?["--instance-cores=".Length..] ?? "0").Split('@');
        (_instanceCores, _firstCore) = (int.Parse(cores[0]), cores.Length > 1 ? int.Parse(cores[1]) : 0);
        var seconds = args.Length > 0 ? int.Parse(args[0]) : 10;
        var sizes = args.Length > 1 ? args[1].Split(',').Select(int.Parse).ToArray() : [300, 5000, 50000];
        var chatCount = args.Length > 2 ? int.Parse(args[2]) : 2000;
        var lineRate = args.Length > 3 ? int.Parse(args[3]) : 1000;
        var instanceCounts = args.Length > 4 ? args[4].Split(',').Select(int.Parse).ToArray() : [1, 2];
        var admin = args.Length > 5 ? args[5] : null;
        Console.WriteLine($"Scale benchmark: {seconds} s per phase, {chatCount} chat connections, {lineRate} chat lines/s, " +
                          $"{Environment.ProcessorCount} cores, {(admin == null ? "SQLite" : "PostgreSQL")}, load average {LoadAverage()}");
        var summary = new List<string>();
        foreach (var size in sizes)
        {
            var seed = admin == null ? null : await SeedAsync(admin, size, keepSeed);
            var folder = seed?.Folder ?? Path.Combine(Path.GetTempPath(), "ronda-bench-scale-" + Guid.NewGuid().ToString("N"));
            try
            {
                var totals = new Dictionary<int, double>();
                foreach (var instances in instanceCounts)
                {
                    var engine = admin == null ? [] : PostgresDatabase.Create(admin, seed!.Name);
                    try
                    {
                        var (perSecond, lines) = await RunPhaseAsync(folder, size, instances, seconds, chatCount, lineRate, engine, admin, only);
                        totals[instances] = perSecond;
                        summary.Add($"{size,7:N0} participants, {instances} instance(s): {perSecond,8:N0} HTTP req/s in all; {lines}");
                    }
                    finally
                    {
                        if (admin != null) PostgresDatabase.Drop(admin, engine);
                    }
                }
                if (totals.TryGetValue(1, out var one) && totals.TryGetValue(2, out var two))
                    summary.Add($"{size,7:N0} participants: two instances give {two / one:N2} x the throughput of one");
            }
            finally
            {
                if (admin != null && !keepSeed) PostgresDatabase.Drop(admin, seed!.Name);
                if (!keepSeed) try { Directory.Delete(folder, true); } catch (IOException) { }
            }
        }
        Console.WriteLine();
        foreach (var line in summary) Console.WriteLine(line);
    }

    private sealed record Seed(string Name, string Folder);

    /// <summary>
    /// A PostgreSQL database seeded with <paramref name="size"/> participants by a server run once on it, and
    /// the folder of its files (pictures); kept, one is found again by a name made of everything the seed depends on.
    /// </summary>
    private static async Task<Seed> SeedAsync(string admin, int size, bool keep)
    {
        var key = keep ? $"seed_{size}_{SeedKey(size)}" : Guid.NewGuid().ToString("N");
        var name = PostgresDatabase.Named(key);
        var folder = Path.Combine(Path.GetTempPath(), "ronda-bench-scale-" + key);
        if (keep && PostgresDatabase.IsTemplate(admin, name) && Directory.Exists(folder))
        {
            Console.WriteLine($"\n{size:N0} participants: seeded database {name} kept from an earlier run");
            return new Seed(name, folder);
        }
        // A seed that did not finish is started again.
        PostgresDatabase.Drop(admin, name);
        var clock = Stopwatch.StartNew();
        var settings = Settings(folder, size, PostgresDatabase.Create(admin, name, null));
        using (await ServerProcess.StartAsync(settings)) { }
        PostgresDatabase.MarkTemplate(admin, name);
        Console.WriteLine($"\n{size:N0} participants: seeded in {clock.Elapsed.TotalSeconds:N1} s");
        return new Seed(name, folder);
    }

    /// <summary>What a seed depends on: its settings (the event's dates among them) and the schema that the migrations make.</summary>
    private static string SeedKey(int size)
    {
        var text = new StringBuilder();
        foreach (var (k, v) in Settings("", size, new Dictionary<string, string>()).Where(s => s.Key != "DatabasePath").OrderBy(s => s.Key, StringComparer.Ordinal))
            text.Append(k).Append('=').Append(v).Append('\n');
        var server = typeof(EventServer).Assembly;
        foreach (var resource in server.GetManifestResourceNames().Where(r => r.Contains(".Migrations.", StringComparison.Ordinal)).Order(StringComparer.Ordinal))
        {
            using var reader = new StreamReader(server.GetManifestResourceStream(resource)!);
            text.Append(resource).Append('\n').Append(reader.ReadToEnd());
        }
        return Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString())))[..16];
    }

    private static Dictionary<string, string> Settings(string folder, int size, IReadOnlyDictionary<string, string> engine)
    {
        var settings = new Dictionary<string, string>
        {
            ["Urls"] = "http://127.0.0.1:0", ["ChatPort"] = "0", ["DatabasePath"] = Path.Combine(folder, "ronda.db"), ["AppId"] = AppId,
            ["DemoPassword"] = Password, ["SeedParticipants"] = $"{size}", ["SeedPasswordsForAll"] = "true",
            // Cheap hashes: seeding 50,000 of them at the real cost would take the run's whole time.
            ["PasswordIterations"] = "1000",
            ["SeedEventStart"] = DateTime.Today.AddDays(7).ToString("dd/MM/yyyy", CultureInfo.InvariantCulture),
            // Every client of the run comes from this one address: the per-address limit is for attackers.
            ["SignInMaxFailuresPerAddress"] = "100000000", ["MaxPendingRequests"] = "100000000",
        };
        foreach (var (k, v) in engine) settings[k] = v;
        return settings;
    }

    private static async Task<(double PerSecond, string Chat)> RunPhaseAsync(string folder, int size, int instanceCount, int seconds,
        int chatCount, int lineRate, IReadOnlyDictionary<string, string> engine, string? admin, HashSet<string>? only)
    {
        var settings = Settings(folder, size, engine);
        var clock = Stopwatch.StartNew();
        var servers = new List<ServerProcess>();
        var peers = new List<ChatBenchmark.Peer>();
        try
        {
            // On SQLite the first one seeds an empty file; the others then find it ready.
            servers.Add(await ServerProcess.StartAsync(settings, CoresOf(0)));
            for (var i = 1; i < instanceCount; i++) servers.Add(await ServerProcess.StartAsync(settings, CoresOf(i)));
            Console.WriteLine($"\n{size:N0} participants, {instanceCount} instance(s): ready in {clock.Elapsed.TotalSeconds:N1} s");

            clock.Restart();
            // Fewer than all, so the sign-in stream's users (the last ones) never push these users' sessions out;
            // a whole number per instance, so that every chat line's receiver is where the benchmark means it to be.
            var count = Math.Min(chatCount, size * 3 / 4);
            using var db = Ronda.Server.Storage.Database.For(Options(settings));
            var users = await ChatBenchmark.SignInAllAsync(servers[0].BaseUrl, db.Open, count - count % instanceCount);
            using var gate = new SemaphoreSlim(256);
            peers.AddRange(await Task.WhenAll(users.Select(async (u, i) =>
            {
                await gate.WaitAsync();
                try { return await ChatBenchmark.ConnectAsync(servers[i % servers.Count].ChatPort, u.Code, u.Name, u.Token); }
                finally { gate.Release(); }
            })));
            Console.WriteLine($"  {users.Count} signed in and registered for chat in {clock.Elapsed.TotalSeconds:N1} s");

            using var http = LoadGenerator.Client(256 * _clients);
            var devices = await DeviceCredentialsAsync(http, servers[0].BaseUrl, db, SignInLoops * _clients);
            var slots = await SlotsAsync(http, servers[0].BaseUrl, users[0], users[1]);
            var streams = Streams(servers, users, devices, slots, size).Where(s => only == null || only.Contains(s.Key)).ToList();

            // Warm-up of every stream, then the measured phase with everything at once. The warm-up lasts until the
            // runtime has compiled the hot code to its last tier: each of two instances gets half the requests, and two
            // seconds left the second one measured on instrumented code, costing it twice the CPU per request.
            await RunStreamsAsync(http, streams, TimeSpan.FromSeconds(WarmUpSeconds));
            var cpuBefore = servers.Select(s => s.CpuTime).ToList();
            var ownBefore = Process.GetCurrentProcess().TotalProcessorTime;
            var databaseBefore = admin == null ? TimeSpan.Zero : PostgresDatabase.ServerCpu(admin);
            var chat = PaceChatAsync(peers, CrossesInstances(engine) ? 1 : instanceCount, only == null || only.Contains("chat") ? lineRate : 0, seconds);
            var results = await RunStreamsAsync(http, streams, TimeSpan.FromSeconds(seconds));
            var lines = await chat;
            var cpu = servers.Select((s, i) => (s.CpuTime - cpuBefore[i]).TotalSeconds / seconds).ToList();
            var own = (Process.GetCurrentProcess().TotalProcessorTime - ownBefore).TotalSeconds / seconds;
            var database = admin == null ? "" : $", PostgreSQL {(PostgresDatabase.ServerCpu(admin) - databaseBefore).TotalSeconds / seconds:N1} cores";
            foreach (var r in results) Console.WriteLine("  " + r);
            Console.WriteLine($"  chat: {lines}");
            Console.WriteLine($"  CPU: server {string.Join(", ", cpu.Select(c => $"{c:N1} cores"))}{database}, load generator {own:N1} cores; load average {LoadAverage()}");
            return (results.Sum(r => r.PerSecond), lines);
        }
        finally
        {
            foreach (var p in peers) p.Tcp.Dispose();
            foreach (var s in servers) s.Dispose();
        }
    }

    private static string? CoresOf(int instance) =>
        _instanceCores == 0 ? null : $"{_firstCore + instance * _instanceCores}-{_firstCore + (instance + 1) * _instanceCores - 1}";

    /// <summary>A closed-loop stream; a reply counts as a success when <c>Check</c> passes on its first <c>CheckedBytes</c>.</summary>
    private sealed record Stream(string Key, string Name, int Loops, Func<int, int, HttpRequestMessage> Make, Func<string, bool> Check,
        int CheckedBytes = int.MaxValue);

    // A page of people is tens of kilobytes, and its envelope comes first: decoding all of it would cost this process more than the server.
    private const int EnvelopeBytes = 64;

    private static List<Stream> Streams(List<ServerProcess> servers, List<(int Code, string Name, string Token)> users,
        List<(string User, string Credential)> devices, List<string> slots, int size)
    {
        string Url(int loop, string route) => servers[loop % servers.Count].BaseUrl + route;
        static bool Ok(string b) => b.Contains("\"ERROR\":false", StringComparison.Ordinal);
        static bool Answered(string b) => b.Contains("\"ERROR\"", StringComparison.Ordinal);
        HttpRequestMessage Directory(int loop, string search, int page)
        {
            var u = users[loop % users.Count];
            return LoadGenerator.Form(Url(loop, Routes.Directorio), AppId,
            [
                new("PERCODIGO", $"{u.Code}"), new("TIPOBSQ", "1"), new("FLTBUSCAR", search), new("PAGINA", $"{page}"), new("ESFAVORITO", "0"),
                new("SOLOEXPO", "0"), new("FLTACTIVOS", "0"), new("SECCODIGO", "0"), new("SECSUBCOD", "0"), new("CATCODIGO", "0"),
            ], u.Token);
        }
        var pages = Math.Max(1, Math.Min(10, size / 50));
        return
        [
            new("page", "directory page", DirectoryLoops, (loop, n) => Directory(loop, "", n % pages), Ok, EnvelopeBytes),
            new("search", "directory search", SearchLoops, (loop, n) => Directory(DirectoryLoops * _clients + loop, SearchTerms[n % SearchTerms.Length], 0), Ok, EnvelopeBytes),
            new("signin", "sign-in (device credential)", SignInLoops, (loop, _) =>
                LoadGenerator.Form(Url(loop, Routes.PerfilLogin), AppId, BenchClient.SignInForm(devices[loop].User, devices[loop].Credential, 0)), Ok),
            new("meeting", "meeting request", MeetingLoops, (loop, n) =>
            {
                var from = users[(loop * 7919 + n) % users.Count];
                var to = users[(loop * 104729 + n * 31 + 1) % users.Count];
                return LoadGenerator.Form(Url(loop, Routes.Solicitar), AppId,
                [
                    new("PERCODSOL", $"{from.Code}"), new("PERCODDST", $"{to.Code}"), new("DIASHORAS", slots[n % slots.Count] + "||"),
                    new("DESREG", "0"), new("DESSOLUCION", ""),
                ], from.Token);
            }, Answered),
            new("store", "chat message stored", StoreLoops, (loop, n) =>
            {
                var from = users[(loop + n * StoreLoops * _clients) % users.Count];
                var to = users[(loop + n * StoreLoops * _clients + 1) % users.Count];
                return LoadGenerator.Form(Url(loop, Routes.ChatGuardar), AppId,
                    [new("PERCODIGO", $"{from.Code}"), new("PERCODDST", $"{to.Code}"), new("MENSAJE", $"hola {n}"), new("ESTADO", "1")], from.Token);
            }, Ok),
        ];
    }

    private static async Task<List<LoadGenerator.Result>> RunStreamsAsync(HttpClient http, List<Stream> streams, TimeSpan time) =>
        [.. await Task.WhenAll(streams.Select(s => LoadGenerator.RunAsync(s.Name, http, s.Loops * _clients, 5_000_000, time, s.Make, s.Check, s.CheckedBytes)))];

    /// <summary>Whether chat lines reach other instances' connections: through the PostgreSQL server only.</summary>
    private static bool CrossesInstances(IReadOnlyDictionary<string, string> engine) =>
        engine.TryGetValue("DatabaseEngine", out var e) && e.StartsWith("Postgre", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Chat lines at a steady rate from random senders to the peer <paramref name="step"/> further on (peer i is
    /// on instance i % instances, so step 1 crosses instances); returns what arrived, and how fast.
    /// </summary>
    private static async Task<string> PaceChatAsync(List<ChatBenchmark.Peer> peers, int step, int rate, int seconds)
    {
        var latencies = new double[rate * seconds * 2 + 1000];
        var received = 0;
        var echoes = 0;
        using var stop = new CancellationTokenSource();
        var readers = peers.Select(p => Task.Run(() => ChatBenchmark.ReadLoopAsync(p, latencies, () => Interlocked.Increment(ref received) - 1,
            () => Interlocked.Increment(ref echoes), stop.Token))).ToArray();
        const int senders = 50;
        var sent = 0;
        var clock = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, senders).Select(s => Task.Run(async () =>
        {
            var rnd = new Random(s);
            var perSender = rate / (double)senders;
            for (var k = 0; k < rate * seconds / senders; k++)
            {
                var wait = TimeSpan.FromSeconds(k / perSender) - clock.Elapsed;
                if (wait > TimeSpan.FromMilliseconds(1)) await Task.Delay(wait);
                var i = rnd.Next(peers.Count);
                var from = peers[i];
                var to = peers[(i + step) % peers.Count];
                await from.Stream.WriteAsync(Encoding.UTF8.GetBytes($"{from.Code}:##:{from.Name}:##:{to.Code}:##:{to.Name}:##:t{Stopwatch.GetTimestamp()}"));
                Interlocked.Increment(ref sent);
            }
        })));
        var settle = Stopwatch.StartNew();
        while (Volatile.Read(ref received) < sent && settle.Elapsed < TimeSpan.FromSeconds(5)) await Task.Delay(20);
        stop.Cancel();
        foreach (var p in peers) p.Tcp.Dispose();
        await Task.WhenAll(readers);
        var n = Math.Min(received, latencies.Length);
        var sorted = latencies[..n];
        Array.Sort(sorted);
        return $"{sent} lines sent, {received * 100.0 / Math.Max(1, sent):N1} % delivered, p99 {LoadGenerator.Percentile(sorted, 0.99):N1} ms";
    }

    /// <summary>Device credentials of users outside the chat's, one per sign-in loop.</summary>
    private static async Task<List<(string User, string Credential)>> DeviceCredentialsAsync(HttpClient http, string baseUrl,
        Ronda.Server.Storage.Database db, int count)
    {
        List<string> names;
        using (var c = db.Open())
            names = Dapper.SqlMapper.Query<string>(c, "SELECT usuario FROM participante WHERE usuario IS NOT NULL AND activo <> 0 ORDER BY codigo DESC LIMIT @count",
                new { count }).ToList();
        var result = new List<(string, string)>();
        foreach (var name in names)
        {
            using var r = await http.SendAsync(LoadGenerator.Form(baseUrl + Routes.PerfilLogin, AppId, BenchClient.SignInForm(name, Password)));
            var json = JsonDocument.Parse(await r.Content.ReadAsStringAsync()).RootElement;
            result.Add((name, json.GetProperty("User").GetProperty("PerPasAcc").GetString()!));
        }
        return result;
    }

    private static async Task<List<string>> SlotsAsync(HttpClient http, string baseUrl, (int Code, string Name, string Token) a, (int Code, string Name, string Token) b)
    {
        using var r = await http.SendAsync(LoadGenerator.Form(baseUrl + Routes.Disponibilidad, AppId,
            [new("PERCODSOL", $"{a.Code}"), new("PERCODDST", $"{b.Code}")], a.Token));
        var json = JsonDocument.Parse(await r.Content.ReadAsStringAsync()).RootElement;
        return [.. json.GetProperty("Disponibilidad").EnumerateArray().Select(d => d.GetProperty("Fecha").GetString() + "-" + d.GetProperty("Hora").GetString())];
    }

    /// <summary>The settings as the server binds them, for opening its database from here.</summary>
    private static ServerOptions Options(Dictionary<string, string> settings)
    {
        var options = new ServerOptions();
        foreach (var (key, value) in settings)
            if (typeof(ServerOptions).GetProperty(key) is { CanWrite: true } p)
                p.SetValue(options, Convert.ChangeType(value, p.PropertyType, CultureInfo.InvariantCulture));
        return options;
    }

    private static string LoadAverage()
    {
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (IOException) { return "?"; }
    }
}
