/*
 * Measures the requests per second of several server routes under concurrent load and reports each
 * as a share of what a minimal endpoint reaches in the same run. Run starts both endpoints, warms
 * them up, collects device credentials and a session token, then plays all the tests in three
 * interleaved rounds through one shared HTTP client. Each test is a tuple of name, request cap,
 * request factory and reply check, and the load generator turns it into a result. The bare
 * endpoint has to stay first in the list, because the ratios divide by index 0.
 */
using System.Text.Json;
using Ronda.Bench.Support;
using Ronda.Server;

namespace Ronda.Bench.Server;

/// <summary>
/// HTTP throughput and latency of the event server on the seeded demo event, beside a bare
/// Kestrel endpoint measured in the same run. Args: [seconds per test, default 10] [loops, default 64].
/// The server executable runs with the server garbage collector; run with DOTNET_gcServer=1 to
/// measure it the same way (the benchmark process otherwise uses the workstation collector).
/// </summary>
public sealed class ServerHttpBenchmark
{
    private const string AppId = "bench";
    private const string Password = "bench-password";

    public async Task Run(string[] args)
    {
        var seconds = args.Length > 0 ? int.Parse(args[0]) : 10;
        var loops = args.Length > 1 ? int.Parse(args[1]) : 64;
        var time = TimeSpan.FromSeconds(seconds);
        // The random suffix gives each run its own database, so accounts and sessions left by an
        // earlier run cannot influence this one.
        var folder = Path.Combine(Path.GetTempPath(), "ronda-bench-" + Guid.NewGuid().ToString("N"));
        Console.WriteLine($"Event server HTTP benchmark: {loops} concurrent loops, up to {seconds} s per test, {Environment.ProcessorCount} cores");
        // Port 0 lets the system choose a free port, so requests must be built from server.BaseUrl
        // after the start and not from this address.
        var options = new ServerOptions
        {
            Urls = "http://127.0.0.1:0", ChatPort = 0, DatabasePath = Path.Combine(folder, "ronda.db"), AppId = AppId,
            DemoPassword = Password, SeedParticipants = 300, LogLevel = "Warning",
        };
        await using var server = await EventServer.StartAsync(options);
        var (bare, bareUrl) = await BareKestrel.StartAsync();
        using var http = LoadGenerator.Client(loops);
        try
        {
            // Searches the text instead of parsing it, which keeps JSON decoding out of the
            // measured load. It depends on the compact spelling: a reply with a space after the
            // colon would not match.
            static bool Ok(string body) => body.Contains("\"ERROR\":false", StringComparison.Ordinal);
            // Warm-up: JIT and connection pool.
            await LoadGenerator.RunAsync("warm-up", http, loops, 5000, TimeSpan.FromSeconds(3),
                (_, _) => LoadGenerator.Form(bareUrl + "/bare", AppId, [new("PERCODIGO", "0")]), Ok);
            await LoadGenerator.RunAsync("warm-up", http, loops, 5000, TimeSpan.FromSeconds(3),
                (_, _) => LoadGenerator.Form(server.BaseUrl + Routes.Sectores, AppId, [new("PERCODIGO", "0"), new("IDICODIGO", "ESP")]), Ok);

            // Separate demo accounts per test: password sign-ins replace old device credentials and
            // sign-ins retire old sessions, which must not touch what another test relies on.
            var accounts = new[] { "ana", "bruno", "carla" };
            // The automatic sign-in test uses the three accounts above, the password test these
            // two, and the directory tests a sixth, fermin, so no account is shared between tests.
            var passwordAccounts = new[] { "diego", "elena" };
            var credentials = new string[accounts.Length];
            // One password sign-in per account (type 1) returns a device credential in
            // User.PerPasAcc. The automatic test later sends that value in the password field with
            // type 0, so this loop must finish before the tests run.
            for (var i = 0; i < accounts.Length; i++)
            {
                using var r = await http.SendAsync(SignIn(server.BaseUrl, accounts[i], Password, 1));
                credentials[i] = JsonDocument.Parse(await r.Content.ReadAsStringAsync()).RootElement.GetProperty("User").GetProperty("PerPasAcc").GetString()!;
            }
            var directory = await DirectoryTestsAsync(server, http);

            // Requests spread over the accounts by loop number: with three accounts, loops 0, 1, 2
            // and 3 use ana, bruno, carla and ana again. The password test has a far lower cap,
            // 500 against 2,000,000, since each of its requests costs the server a full key
            // derivation.
            var tests = new List<(string Name, int Max, Func<int, int, HttpRequestMessage> Make, Func<string, bool> Check)>
            {
                ("bare Kestrel form + JSON", 2_000_000, (_, _) => LoadGenerator.Form(bareUrl + "/bare", AppId, [new("PERCODIGO", "0")]), Ok),
                ("catalogue: sectors (ENG)", 2_000_000,
                    (_, _) => LoadGenerator.Form(server.BaseUrl + Routes.Sectores, AppId, [new("PERCODIGO", "0"), new("IDICODIGO", "ENG")]), Ok),
                ("catalogue: profile types", 2_000_000,
                    (_, _) => LoadGenerator.Form(server.BaseUrl + Routes.PerfilTipos, AppId, [new("PERCODIGO", "0")]), b => b.Contains("\"Tipos\"")),
                ("automatic sign-in (device credential)", 2_000_000,
                    (loop, _) => SignIn(server.BaseUrl, accounts[loop % accounts.Length], credentials[loop % accounts.Length], 0), Ok),
                ("password sign-in (PBKDF2 600k)", 500,
                    (loop, _) => SignIn(server.BaseUrl, passwordAccounts[loop % passwordAccounts.Length], Password, 1), Ok),
            };
            tests.AddRange(directory);

            // Rounds interleave the tests, so that a change of load on the machine hits all of them
            // alike; each test reports its median round and its median ratio to the bare endpoint.
            const int rounds = 3;
            // The requested time is shared among the rounds: 10 seconds gives about 3.3 per round.
            // The floor of one second means that asking for 2 seconds still runs three rounds of
            // one second each.
            var perRound = TimeSpan.FromSeconds(Math.Max(1, seconds / (double)rounds));
            // Results are addressed as byTest[test][round], with the same test order as in the
            // list, so equal round numbers can be compared across tests.
            var byTest = tests.Select(_ => new List<LoadGenerator.Result>()).ToList();
            for (var round = 0; round < rounds; round++)
                for (var t = 0; t < tests.Count; t++)
                    byTest[t].Add(await LoadGenerator.RunAsync(tests[t].Name, http, loops, tests[t].Max, perRound, tests[t].Make, tests[t].Check));

            // Picks the whole result of the round with the middle throughput (index 3 / 2 = 1
            // after sorting), so the figures on a printed line belong to one real round and are
            // not mixed from several.
            var results = byTest.Select(r => r.OrderBy(x => x.PerSecond).ElementAt(r.Count / 2)).ToList();
            var baseline = results[0];
            Console.WriteLine();
            foreach (var r in results) Console.WriteLine(r);
            Console.WriteLine();
            for (var t = 1; t < tests.Count; t++)
            {
                // Divides within each round before taking the median, so a slow moment that hits
                // both sides cancels out. For example, bare rates of 100, 200, 300 and test rates
                // of 50, 40, 150 give 50%, 20%, 50% and a median of 50%, whereas dividing the two
                // medians would give 25%.
                var ratios = Enumerable.Range(0, rounds).Select(i => byTest[t][i].PerSecond / byTest[0][i].PerSecond).Order().ToList();
                Console.WriteLine($"{tests[t].Name,-38} {ratios[rounds / 2],6:P0} of bare Kestrel (rounds: {string.Join(", ", ratios.Select(x => x.ToString("P0")))})");
            }
            _ = baseline;
        }
        finally
        {
            await bare.DisposeAsync();
            // The declaration's own disposal comes only after this block, so the server is stopped
            // here, before its database folder is deleted. DisposeAsync therefore runs twice on
            // the normal path.
            await server.DisposeAsync();
            // A file still in use only leaves the folder behind; other exception types propagate.
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    /// <summary>Directory pages read as a signed-in user.</summary>
    private static async Task<List<(string, int, Func<int, int, HttpRequestMessage>, Func<string, bool>)>> DirectoryTestsAsync(RunningServer server, HttpClient http)
    {
        // The token from this single sign-in serves both directory tests for the whole run, so no
        // other test may sign in as this user.
        using var r = await http.SendAsync(SignIn(server.BaseUrl, "fermin", Password, 1));
        var reply = JsonDocument.Parse(await r.Content.ReadAsStringAsync()).RootElement;
        var token = reply.GetProperty(Routes.SessionTokenKey).GetString()!;
        var code = reply.GetProperty("User").GetProperty("PerCodigo").GetInt32().ToString();
        // Builds a fresh set of fields per request; only the search text and the page vary, while
        // the user code comes from the sign-in reply above.
        KeyValuePair<string, string>[] Page(string search, int page) =>
        [
            new("PERCODIGO", code), new("TIPOBSQ", "1"), new("FLTBUSCAR", search), new("PAGINA", page.ToString()), new("ESFAVORITO", "0"),
            new("SOLOEXPO", "0"), new("FLTACTIVOS", "0"), new("SECCODIGO", "0"), new("SECSUBCOD", "0"), new("CATCODIGO", "0"),
        ];
        static bool Ok(string b) => b.Contains("\"ERROR\":false", StringComparison.Ordinal);
        // The request number cycles through pages 0 to 5, so request 7 asks for page 1. The 300
        // seeded participants, at the 50 rows in the test's name, fill exactly those six pages.
        return
        [
            ("directory page (50 rows)", 2_000_000, (_, n) => LoadGenerator.Form(server.BaseUrl + Routes.Directorio, AppId, Page("", n % 6), token), Ok),
            ("directory search \"garcia\"", 2_000_000, (_, _) => LoadGenerator.Form(server.BaseUrl + Routes.Directorio, AppId, Page("garcia", 0), token), Ok),
        ];
    }

    /// <summary>
    /// The type tells the server how to read the password field: callers pass 1 with a real
    /// password and 0 with a device credential.
    /// </summary>
    private static HttpRequestMessage SignIn(string baseUrl, string user, string password, int tipoLogin) =>
        LoadGenerator.Form(baseUrl + Routes.PerfilLogin, AppId, BenchClient.SignInForm(user, password, tipoLogin));
}
