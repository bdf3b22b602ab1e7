/*
 * Measures how request throughput of an in-process event server changes with the number of seeded
 * participants. Run parses the arguments and takes the sizes one after another, and RunSize gives
 * each size its own server, database folder and HTTP client. RunSize signs in one user first,
 * because the session token and participant code from that reply go into nearly all later
 * requests. It then warms up every test, measures them in turn through LoadGenerator, and prints
 * each rate as a share of the first test's.
 */
using System.Text.Json;
using Ronda.Bench.Support;
using Ronda.Server;

namespace Ronda.Bench.Server;

/// <summary>
/// The directory server as the event grows: for each seed size, the cheapest endpoint (profile
/// types) beside the first directory page, the last page and a name search, at N concurrent
/// loops. Args: [seconds per test, default 6] [loops, default 64] [sizes, default 300,3000,30000].
/// Run with DOTNET_gcServer=1 to measure with the server executable's collector.
/// </summary>
public sealed class DirectoryServerBenchmark
{
    private const string AppId = "bench";
    private const string Password = "bench-password";

    public async Task Run(string[] args)
    {
        // Arguments are positional, so setting the sizes means giving seconds and loops too.
        // Malformed numbers throw here, before any server has started.
        var seconds = args.Length > 0 ? int.Parse(args[0]) : 6;
        var loops = args.Length > 1 ? int.Parse(args[1]) : 64;
        var sizes = args.Length > 2 ? args[2].Split(',').Select(int.Parse).ToArray() : [300, 3000, 30000];
        Console.WriteLine($"Directory server: {loops} concurrent loops, {seconds} s per test, {Environment.ProcessorCount} cores, " +
                          $"load average {LoadAverage()}");
        foreach (var size in sizes) await RunSize(size, seconds, loops);
    }

    private static async Task RunSize(int participants, int seconds, int loops)
    {
        var folder = Path.Combine(Path.GetTempPath(), "ronda-bench-dir-" + Guid.NewGuid().ToString("N"));
        // Port 0 lets the system pick a free port, which is why requests are built from
        // server.BaseUrl.
        var options = new ServerOptions
        {
            Urls = "http://127.0.0.1:0", ChatPort = 0, DatabasePath = Path.Combine(folder, "ronda.db"), AppId = AppId,
            DemoPassword = Password, SeedParticipants = participants, LogLevel = "Warning",
        };
        // The printed seeding time covers the whole server start, not the inserts alone.
        var seedClock = System.Diagnostics.Stopwatch.StartNew();
        var server = await EventServer.StartAsync(options);
        Console.WriteLine($"\n{participants:N0} participants (seeded in {seedClock.Elapsed.TotalSeconds:N1} s)");
        // One connection per loop, so no loop queues for a connection and adds that wait to its
        // latency.
        using var http = LoadGenerator.Client(loops);
        try
        {
            using var r = await http.SendAsync(LoadGenerator.Form(server.BaseUrl + Routes.PerfilLogin, AppId, BenchClient.SignInForm("fermin", Password, 1)));
            // GetProperty throws when a key is missing, so a refused sign-in ends the run before
            // any test, and the finally block still cleans up.
            var reply = JsonDocument.Parse(await r.Content.ReadAsStringAsync()).RootElement;
            var token = reply.GetProperty(Routes.SessionTokenKey).GetString()!;
            var code = reply.GetProperty("User").GetProperty("PerCodigo").GetInt32().ToString();
            KeyValuePair<string, string>[] Page(string search, int page) =>
            [
                new("PERCODIGO", code), new("TIPOBSQ", "1"), new("FLTBUSCAR", search), new("PAGINA", page.ToString()), new("ESFAVORITO", "0"),
                new("SOLOEXPO", "0"), new("FLTACTIVOS", "0"), new("SECCODIGO", "0"), new("SECSUBCOD", "0"), new("CATCODIGO", "0"),
            ];
            HttpRequestMessage Directory(string search, int page) => LoadGenerator.Form(server.BaseUrl + Routes.Directorio, AppId, Page(search, page), token);
            HttpRequestMessage List(string route, string search, int page) => LoadGenerator.Form(server.BaseUrl + route, AppId,
                [new("PERCODIGO", code), new("FLTBUSCAR", search), new("PAGINA", page.ToString()), new("SECCODIGO", "0"), new("SECSUBCOD", "0")], token);
            static bool Ok(string b) => b.Contains("\"ERROR\":false", StringComparison.Ordinal);
            // Stricter than Ok: a page without people counts as a failure here, while Ok accepts
            // an empty list.
            static bool Rows(string b) => b.Contains("\"PerCodigo\"", StringComparison.Ordinal);

            // Pages count from 0 and the division drops the remainder: 300 participants give 298 /
            // 50 = page 5, 3000 give page 59.
            var lastPage = (participants - 2) / 50;
            using (var probe = await http.SendAsync(Directory("", lastPage)))
                Console.WriteLine($"  last page {lastPage}: {(await probe.Content.ReadAsByteArrayAsync()).Length:N0} bytes");
            using (var probe = await http.SendAsync(Directory("", 0)))
                Console.WriteLine($"  first page: {(await probe.Content.ReadAsByteArrayAsync()).Length:N0} bytes");

            // The profile types test must stay first, as results[0] is the base of the
            // percentages. The second argument of Make is a request number shared by all loops, so
            // n % 4 cycles through pages 0 to 3 and 1 + n % 12 through 1 to 12.
            var tests = new List<(string Name, Func<int, int, HttpRequestMessage> Make, Func<string, bool> Check)>
            {
                ("profile types (cheapest)", (_, _) => LoadGenerator.Form(server.BaseUrl + Routes.PerfilTipos, AppId, [new("PERCODIGO", "0")]), b => b.Contains("\"Tipos\"")),
                ("directory first pages", (_, n) => Directory("", n % 4), Rows),
                ("directory last page", (_, _) => Directory("", lastPage), Rows),
                ("directory search \"garcia\"", (_, _) => Directory("garcia", 0), Rows),
                ("directory search \"ez\"", (_, _) => Directory("ez", 0), Ok),
                ("exhibitors first pages", (_, n) => List(Routes.Expositores, "", n % 2), Ok),
                ("partners first page", (_, _) => List(Routes.NosAcompanian, "", 0), Ok),
                ("community first pages", (_, n) => List(Routes.Comunidad, "", n % 4), Ok),
                ("community search \"garcia\"", (_, _) => List(Routes.Comunidad, "garcia", 0), Ok),
                ("representatives of a sponsor", (_, n) => LoadGenerator.Form(server.BaseUrl + Routes.Representantes, AppId,
                    [new("PERCODIGO", code), new("EXPREG", (1 + n % 12).ToString())], token), b => b.Contains("\"Codigo\"", StringComparison.Ordinal)),
            };
            var warm = TimeSpan.FromSeconds(1);
            // The checks read the envelope and the first row, within the reply's first 2 kB.
            const int checkedBytes = 2048;
            // All tests warm up before the first is measured, so the early ones don't bear the
            // cost of cold code; these results are dropped.
            foreach (var t in tests) await LoadGenerator.RunAsync("warm-up", http, loops, 2_000_000, warm, t.Make, t.Check, checkedBytes);
            var results = new List<LoadGenerator.Result>();
            // A test stops at the time limit or at 2,000,000 requests, whichever comes first; in 6
            // s the cap matters only above some 333,000 requests per second.
            foreach (var t in tests)
                results.Add(await LoadGenerator.RunAsync(t.Name, http, loops, 2_000_000, TimeSpan.FromSeconds(seconds), t.Make, t.Check, checkedBytes));
            foreach (var res in results)
                Console.WriteLine($"  {res}   {res.PerSecond / results[0].PerSecond,5:P0} of cheapest");
        }
        finally
        {
            // The server goes first because its database file lies in the folder deleted next.
            await server.DisposeAsync();
            // The full name is needed since the local function Directory hides the class. A failed
            // delete only leaves a temporary folder behind.
            try { System.IO.Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    private static string LoadAverage()
    {
        // The first field is the one-minute average. Where the file doesn't exist, the exception
        // is an IOException and the heading shows "?".
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (IOException) { return "?"; }
    }
}
