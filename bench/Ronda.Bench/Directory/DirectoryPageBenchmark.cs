/*
 * Times how long the client needs to turn a complete directory reply into rows on screen. Run
 * fetches 100 records from the real server once, then Measure serves those same bytes through a
 * DirectoryFeed that holds the page until it is released, so server and network time stay out of
 * the figure. Within a run the order of the Measure calls makes the three cases: a new client on
 * an empty folder, the same client again, then another new client on the folder the first one
 * filled. Each measurement also checks its result and throws rather than report a frame that
 * showed nothing.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using System.Text.Json;
using System.Text;
using Ronda.Bench.Support;
using Ronda.Client.Core.Pictures;
using Ronda.Client.Directories;
using Ronda.Platform.Hosting;
using Ronda.Platform.Net;
using Ronda.Platform.Ui;
using Ronda.Server;

namespace Ronda.Bench.Directories;

/// <summary>
/// A 100-row directory page from the seeded server: from the moment its reply is complete to the
/// end of the frame that has the rows laid out and in the draw list. Three cases: pictures not yet
/// downloaded (they follow off the frame), pictures in memory (the list loaded again), pictures on
/// disk only (the app started again on the same data folder; the disk reads are synchronous).
/// </summary>
public sealed class DirectoryPageBenchmark
{
    public static async Task Run()
    {
        string folder = System.IO.Directory.CreateTempSubdirectory("ronda-bench-page-").FullName;
        try
        {
            await using var server = await EventServer.StartAsync(BenchClient.ServerOptions(Path.Combine(folder, "server")));
            using var http = new HttpTransport();
            var page = await HundredRows(http, server.BaseUrl);

            var cold = new List<double>();
            var memory = new List<double>();
            var disk = new List<double>();
            // Run 0 only warms the code up and its times are dropped. That leaves 5 cold, 25
            // memory and 5 disk samples.
            for (int run = 0; run < 6; run++)
            {
                // A folder per run, so the first client of each run finds no pictures from the run
                // before.
                string data = Path.Combine(folder, "client" + run);
                var (first, client) = await Measure(http, server.BaseUrl, data, page, null);
                if (run > 0) cold.Add(first);
                // The cases below depend on this wait: once every record has its picture,
                // reloading finds them in memory and a restart finds them on disk.
                client.WaitFor(() => client.Directory.AllDirectorio.All(d => d.TxAvatar is not null), "the pictures");
                for (int again = 0; again < 5; again++)
                {
                    var (ms, _) = await Measure(http, server.BaseUrl, data, page, client);
                    if (run > 0) memory.Add(ms);
                }
                // Passing null builds a second client, with nothing in memory, on the same data
                // folder.
                var (fromDisk, restarted) = await Measure(http, server.BaseUrl, data, page, null);
                // No frame is run between the measurement and this check, so a picture present
                // here was loaded by the end of the timed frame.
                if (restarted.Directory.List.Page.Length != 100 || restarted.Directory.AllDirectorio.Any(d => d.TxAvatar is null))
                    throw new InvalidOperationException("the restarted list did not show its pictures from disk");
                if (run > 0) disk.Add(fromDisk);
            }
            // With so few samples the nearest-rank p99 is the maximum: for 5 samples the index is
            // ceil(4.95) - 1 = 4, for 25 it is ceil(24.75) - 1 = 24, the last one in both cases.
            Console.WriteLine($"100-row page, reply complete to rows laid out and drawn (target < 30 ms):");
            Console.WriteLine($"  pictures not downloaded yet: {DirectoryFeed.Figures(cold)}");
            Console.WriteLine($"  pictures in memory:          {DirectoryFeed.Figures(memory)}");
            Console.WriteLine($"  pictures on disk (restart):  {DirectoryFeed.Figures(disk)}");
        }
        finally
        {
            // Only an IOException is swallowed, so that a file still in use does not hide the
            // benchmark's own result.
            try { System.IO.Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>Loads the list once with the page held back, then times the frame that handles it.</summary>
    private static async Task<(double Ms, BenchClient Client)> Measure(HttpTransport http, string baseUrl, string data, byte[] page, BenchClient? client)
    {
        // Recorded before client is assigned below, because it decides how the list is loaded.
        bool fresh = client is null;
        if (client is null)
        {
            // Directory pages come from the fixed bytes; every other request, pictures included,
            // goes on to the real server through http.
            var feed = new DirectoryFeed(http) { FixedPage = page };
            client = new BenchClient(new AppHost(new FixedTextMeasurer(), new MemoryClipboard()), feed, baseUrl, data);
            await client.SignInAsync(http, "ana");
            feed.HoldPages = true;
            client.FeedForReuse = feed;
        }
        var f = client.FeedForReuse!;
        var c = client;
        // A new client opens the screen, which loads the list; a reused one already shows it and
        // must be told to load again.
        if (fresh) c.Host.Execute(() => c.App.Menu.showDirectorio());
        else c.Host.Execute(() => c.Directory.loadDirectorio(DirectorioController.General));
        // This frame is outside the timing and must come before Release, which needs a request
        // already held.
        client.Host.RunFrame(1 / 60f);
        if (!f.HasHeldPage) throw new InvalidOperationException("no page request was held");
        // Release joins its thread, so the reply is complete before the next frame starts. The
        // timestamp is taken just before the result is set, so handing it over counts in the time.
        long released = f.Release();
        client.Host.RunFrame(1 / 60f);
        // Read before the checks below, so they cost the measurement nothing.
        double ms = Stopwatch.GetElapsedTime(released).TotalMilliseconds;
        if (client.RowCount != 100) throw new InvalidOperationException($"{client.RowCount} rows on screen instead of 100");
        if (!client.Host.DrawList.Commands.Any()) throw new InvalidOperationException("nothing drawn");
        return (ms, client);
    }

    /// <summary>Pages 0 and 1 of the seeded server's directory as one reply of 100 records.</summary>
    private static async Task<byte[]> HundredRows(HttpTransport http, string baseUrl)
    {
        // Signs in without an app, since only the token and the person's code are needed for the
        // requests.
        var (user, token) = await BenchClient.SignInRawAsync(http, baseUrl, "ana");
        int code = user.PerCodigo;
        var rows = new JsonArray();
        for (int p = 0; p < 2; p++)
        {
            var reply = await http.PostFormAsync(baseUrl + Routes.Directorio,
                [new("PERCODIGO", code.ToString()), new("TIPOBSQ", "1"), new("FLTBUSCAR", ""), new("PAGINA", p.ToString()), new("ESFAVORITO", "0"),
                 new("SOLOEXPO", "0"), new("FLTACTIVOS", "0"), new("SECCODIGO", "0"), new("SECSUBCOD", "0"), new("CATCODIGO", "0")],
                [new("APPID", BenchClient.AppId), new(Routes.SessionHeader, token)]);
            // A JsonNode can have only one parent, so each row is cloned before it joins the new
            // array.
            foreach (var row in JsonNode.Parse(reply.Text)!["Directorio"]!.AsArray().ToArray()) rows.Add(row!.DeepClone());
        }
        // Measure insists on exactly 100 rows, so a server seeded with too few people is caught
        // here, before any timing.
        if (rows.Count != 100) throw new InvalidOperationException($"the server gave {rows.Count} records for two pages");
        var body = new JsonObject { ["ERROR"] = false, ["MESSAGE"] = "", ["EXCEPTION"] = "", ["Directorio"] = rows };
        return Encoding.UTF8.GetBytes(body.ToJsonString(new JsonSerializerOptions { WriteIndented = false }));
    }
}
