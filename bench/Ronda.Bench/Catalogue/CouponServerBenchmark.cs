/*
 * Compares how many coupon pages and directory pages per second one server on loopback delivers.
 * Run starts the server on a fresh database, has AddCoupons write more rows straight into the
 * database file, signs in one user and then loads the server with one kind of request after
 * another through LoadGenerator. Two passes go over the same table of tests: a one-second warm-up
 * whose results are dropped, then the timed pass. The printed shares divide by the second entry's
 * rate, so the order of that table matters.
 */
using System.Text.Json;
using Dapper;
using Microsoft.Data.Sqlite;
using Ronda.Bench.Server;
using Ronda.Bench.Support;
using Ronda.Server;

namespace Ronda.Bench.Catalogue;

/// <summary>
/// Coupon pages beside directory pages on one server: the demo event of 3,000 participants with
/// 5,000 more coupons spread over its exhibitors, N concurrent loops. Args: [seconds per test,
/// default 5] [loops, default 64] [extra coupons, default 5000].
/// </summary>
public sealed class CouponServerBenchmark
{
    private const string AppId = "bench";
    private const string Password = "bench-password";

    public async Task Run(string[] args)
    {
        var seconds = args.Length > 0 ? int.Parse(args[0]) : 5;
        var loops = args.Length > 1 ? int.Parse(args[1]) : 64;
        var extra = args.Length > 2 ? int.Parse(args[2]) : 5000;
        var folder = Path.Combine(Path.GetTempPath(), "ronda-bench-coupons-" + Guid.NewGuid().ToString("N"));
        // Port 0 lets the system pick a free port, so requests must be built from server.BaseUrl
        // and not from this address.
        var options = new ServerOptions
        {
            Urls = "http://127.0.0.1:0", ChatPort = 0, DatabasePath = Path.Combine(folder, "ronda.db"), AppId = AppId,
            DemoPassword = Password, SeedParticipants = 3000, LogLevel = "Warning",
        };
        await using var server = await EventServer.StartAsync(options);
        // This has to follow the start, because it copies coupons and exhibitors that the server's
        // seeding put in the database. It ends before the first request, so all the tests see the
        // same number of rows.
        var coupons = AddCoupons(options.DatabasePath, extra);
        Console.WriteLine($"Coupon server: 3,000 participants, {coupons:N0} coupons, {loops} concurrent loops, {seconds} s per test, {Environment.ProcessorCount} cores");
        using var http = LoadGenerator.Client(loops);
        try
        {
            // One sign-in serves the whole run: the token and the participant code taken from this
            // reply go into each directory and coupon request of all the loops.
            using var r = await http.SendAsync(LoadGenerator.Form(server.BaseUrl + Routes.PerfilLogin, AppId, BenchClient.SignInForm("ana", Password, 1)));
            var reply = JsonDocument.Parse(await r.Content.ReadAsStringAsync()).RootElement;
            var token = reply.GetProperty(Routes.SessionTokenKey).GetString()!;
            var code = reply.GetProperty("User").GetProperty("PerCodigo").GetInt32().ToString();
            HttpRequestMessage Directory(int page) => LoadGenerator.Form(server.BaseUrl + Routes.Directorio, AppId,
            [
                new("PERCODIGO", code), new("TIPOBSQ", "1"), new("FLTBUSCAR", ""), new("PAGINA", page.ToString()), new("ESFAVORITO", "0"),
                new("SOLOEXPO", "0"), new("FLTACTIVOS", "0"), new("SECCODIGO", "0"), new("SECSUBCOD", "0"), new("CATCODIGO", "0"),
            ], token);
            HttpRequestMessage Coupons(string search, int page, int clase) => LoadGenerator.Form(server.BaseUrl + Routes.Cupones, AppId,
                [new("PERCODIGO", code), new("FLTBUSCAR", search), new("PAGINA", page.ToString()), new("CUPCLASE", clase.ToString())], token);
            // A plain text search for either key, with no JSON parsing, so that checking costs the
            // load loops little. It proves that a key is present, not how many rows came back.
            static bool Rows(string b) => b.Contains("\"Codigo\"", StringComparison.Ordinal) || b.Contains("\"PerCodigo\"", StringComparison.Ordinal);

            // The second argument of Make varies the request. With n = 7 the one-class test asks
            // for page 7 % 4 = 3 of class 1 + 7 % 5 = 3, so pages run from 0 to 3 and classes from
            // 1 to 5. The directory must stay at index 1, where the report looks for its baseline.
            var tests = new List<(string Name, Func<int, int, HttpRequestMessage> Make, Func<string, bool> Check)>
            {
                ("profile types (cheapest)", (_, _) => LoadGenerator.Form(server.BaseUrl + Routes.PerfilTipos, AppId, [new("PERCODIGO", "0")]), b => b.Contains("\"Tipos\"")),
                ("directory first pages", (_, n) => Directory(n % 4), Rows),
                ("coupon first pages", (_, n) => Coupons("", n % 4, 0), Rows),
                ("coupon pages of one class", (_, n) => Coupons("", n % 4, 1 + n % 5), Rows),
                ("coupon page 100", (_, _) => Coupons("", 100, 0), Rows),
                ("coupon search \"envio\"", (_, _) => Coupons("envio", 0, 0), Rows),
            };
            // All the tests are warmed up before the first is timed, so the early ones don't bear
            // the start-up costs of code that they share with the later ones.
            foreach (var t in tests) await LoadGenerator.RunAsync("warm-up", http, loops, 2_000_000, TimeSpan.FromSeconds(1), t.Make, t.Check);
            var results = new List<LoadGenerator.Result>();
            foreach (var t in tests)
                results.Add(await LoadGenerator.RunAsync(t.Name, http, loops, 2_000_000, TimeSpan.FromSeconds(seconds), t.Make, t.Check));
            // The directory's own line reads 100%. A test at 500 requests per second against 1,000
            // for the directory reads 50%.
            foreach (var res in results)
                Console.WriteLine($"  {res}   {res.PerSecond / results[1].PerSecond,5:P0} of the directory");
        }
        finally
        {
            // Stops the server before the folder holding its database is deleted; the await using
            // on its own would act only when the method ends, after the delete.
            await server.DisposeAsync();
            try { System.IO.Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    /// <summary>Copies the seeded coupons round the exhibitors until there are <paramref name="extra"/> more; returns the total.</summary>
    private static int AddCoupons(string databasePath, int extra)
    {
        using var c = new SqliteConnection($"Data Source={databasePath}");
        c.Open();
        // One transaction spares a commit per inserted row. While it is open, SQLite's provider
        // demands it on each command, hence the tx argument on the queries too.
        using var tx = c.BeginTransaction();
        var exhibitors = c.Query<int>("SELECT codigo FROM participante WHERE es_expositor = 1", transaction: tx).ToList();
        // Only coupons that have not expired are copied, so the added rows are current as well.
        // Dapper fills a tuple by column position, so the SELECT list and the tuple must keep the
        // same order.
        var seeded = c.Query<(int Clase, string Titulo, string Descripcion, string Condiciones, string Imagen, string Valor, string Desde, string Hasta, string Busqueda)>(
            "SELECT clase, titulo, descripcion, condiciones, imagen, valor, desde, hasta, busqueda FROM cupon WHERE hasta >= date('now')", transaction: tx).ToList();
        // New codes continue after the highest existing one; the insert increments before use, so
        // the first copy gets MAX + 1.
        var next = c.ExecuteScalar<int>("SELECT MAX(codigo) FROM cupon", transaction: tx);
        for (int i = 0; i < extra; i++)
        {
            // Both lists are walked round by remainder. With 40 coupons and 300 exhibitors, i = 40
            // copies coupon 0 again but gives it to exhibitor 40. Neither list may be empty when
            // extra is above zero.
            var k = seeded[i % seeded.Count];
            c.Execute(
                """
                INSERT INTO cupon (codigo, expositor, clase, titulo, descripcion, condiciones, imagen, valor, desde, hasta, busqueda)
                VALUES (@codigo, @expositor, @Clase, @Titulo, @Descripcion, @Condiciones, @Imagen, @Valor, @Desde, @Hasta, @Busqueda)
                """,
                new { codigo = ++next, expositor = exhibitors[i % exhibitors.Count], k.Clase, k.Titulo, k.Descripcion, k.Condiciones, k.Imagen, k.Valor, k.Desde, k.Hasta, k.Busqueda }, tx);
        }
        tx.Commit();
        // Counts the whole table, so expired seeded coupons, which were not copied, are in the
        // total too.
        return c.ExecuteScalar<int>("SELECT COUNT(*) FROM cupon");
    }
}
