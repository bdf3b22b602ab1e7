using System.Text.Json;
using Ronda.Server;

namespace Ronda.Bench.Server;

/// <summary>
/// HTTP throughput and latency of the event server on the seeded demo event, beside a bare
/// Kestrel endpoint measured in the same run. Args: [seconds per test, default 10] [loops, default 64].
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
        var folder = Path.Combine(Path.GetTempPath(), "ronda-bench-" + Guid.NewGuid().ToString("N"));
        Console.WriteLine($"Event server HTTP benchmark: {loops} concurrent loops, up to {seconds} s per test, {Environment.ProcessorCount} cores");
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
            static bool Ok(string body) => body.Contains("\"ERROR\":false", StringComparison.Ordinal);
            // Warm-up: JIT and connection pool.
            await LoadGenerator.RunAsync("warm-up", http, loops, 5000, TimeSpan.FromSeconds(3),
                (_, _) => LoadGenerator.Form(bareUrl + "/bare", AppId, [new("PERCODIGO", "0")]), Ok);
            await LoadGenerator.RunAsync("warm-up", http, loops, 5000, TimeSpan.FromSeconds(3),
                (_, _) => LoadGenerator.Form(server.BaseUrl + Routes.Sectores, AppId, [new("PERCODIGO", "0"), new("IDICODIGO", "ESP")]), Ok);

            var results = new List<LoadGenerator.Result>();
            var baseline = await LoadGenerator.RunAsync("bare Kestrel form + JSON", http, loops, 2_000_000, time,
                (_, _) => LoadGenerator.Form(bareUrl + "/bare", AppId, [new("PERCODIGO", "0")]), Ok);
            results.Add(baseline);
            results.Add(await LoadGenerator.RunAsync("catalogue: sectors (ENG)", http, loops, 2_000_000, time,
                (_, _) => LoadGenerator.Form(server.BaseUrl + Routes.Sectores, AppId, [new("PERCODIGO", "0"), new("IDICODIGO", "ENG")]), Ok));
            results.Add(await LoadGenerator.RunAsync("catalogue: profile types", http, loops, 2_000_000, time,
                (_, _) => LoadGenerator.Form(server.BaseUrl + Routes.PerfilTipos, AppId, [new("PERCODIGO", "0")]), b => b.Contains("\"Tipos\"")));

            // Device credentials of the six demo accounts, from one password sign-in each.
            var accounts = new[] { "ana", "bruno", "carla", "diego", "elena", "fermin" };
            var credentials = new string[accounts.Length];
            for (var i = 0; i < accounts.Length; i++)
            {
                using var r = await http.SendAsync(SignIn(server.BaseUrl, accounts[i], Password, 1));
                credentials[i] = JsonDocument.Parse(await r.Content.ReadAsStringAsync()).RootElement.GetProperty("User").GetProperty("PerPasAcc").GetString()!;
            }
            results.Add(await LoadGenerator.RunAsync("automatic sign-in (device credential)", http, loops, 2_000_000, time,
                (loop, _) => SignIn(server.BaseUrl, accounts[loop % accounts.Length], credentials[loop % accounts.Length], 0), Ok));
            results.Add(await LoadGenerator.RunAsync("password sign-in (PBKDF2 600k)", http, loops, 2_000, time,
                (loop, _) => SignIn(server.BaseUrl, accounts[loop % accounts.Length], Password, 1), Ok));
            await ExtraAsync(server, http, loops, time, results);

            Console.WriteLine();
            foreach (var r in results) Console.WriteLine(r);
            Console.WriteLine();
            foreach (var r in results.Skip(1))
                Console.WriteLine($"{r.Name,-34} {r.PerSecond / baseline.PerSecond,6:P0} of bare Kestrel");
        }
        finally
        {
            await bare.DisposeAsync();
            await server.DisposeAsync();
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    /// <summary>Further endpoints measured in the same run (directory pages).</summary>
    private static async Task ExtraAsync(RunningServer server, HttpClient http, int loops, TimeSpan time, List<LoadGenerator.Result> results)
    {
        using var r = await http.SendAsync(SignIn(server.BaseUrl, "ana", Password, 1));
        var reply = JsonDocument.Parse(await r.Content.ReadAsStringAsync()).RootElement;
        var token = reply.GetProperty(Routes.SessionTokenKey).GetString()!;
        var code = reply.GetProperty("User").GetProperty("PerCodigo").GetInt32().ToString();
        KeyValuePair<string, string>[] Page(string search, int page) =>
        [
            new("PERCODIGO", code), new("TIPOBSQ", "1"), new("FLTBUSCAR", search), new("PAGINA", page.ToString()), new("ESFAVORITO", "0"),
            new("SOLOEXPO", "0"), new("FLTACTIVOS", "0"), new("SECCODIGO", "0"), new("SECSUBCOD", "0"), new("CATCODIGO", "0"),
        ];
        var probe = await http.SendAsync(LoadGenerator.Form(server.BaseUrl + Routes.Directorio, AppId, Page("", 0), token));
        if (!(await probe.Content.ReadAsStringAsync()).Contains("\"Directorio\"")) return;
        results.Add(await LoadGenerator.RunAsync("directory page (50 rows)", http, loops, 2_000_000, time,
            (_, n) => LoadGenerator.Form(server.BaseUrl + Routes.Directorio, AppId, Page("", n % 6), token), b => b.Contains("\"ERROR\":false")));
        results.Add(await LoadGenerator.RunAsync("directory search \"garcia\"", http, loops, 2_000_000, time,
            (_, _) => LoadGenerator.Form(server.BaseUrl + Routes.Directorio, AppId, Page("garcia", 0), token), b => b.Contains("\"ERROR\":false")));
    }

    private static HttpRequestMessage SignIn(string baseUrl, string user, string password, int tipoLogin) =>
        LoadGenerator.Form(baseUrl + Routes.PerfilLogin, AppId,
        [
            new("PERUSUACC", user), new("PERPASACC", password), new("PERUSUCOR", ""), new("PERCPF", ""),
            new("TIPOLOGIN", tipoLogin.ToString()), new("uid", ""), new("provider", ""), new("id", ""),
        ]);
}
