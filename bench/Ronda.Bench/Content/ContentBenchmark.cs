/*
 * Measures how long the content screens take to rebuild, against a server started in this process
 * over a temporary folder. Run signs in once, then times two kinds of work: the array from
 * Programme handed straight to its controller instead of being loaded, and the speakers' and
 * sponsors' loads, which go through Time and its pumped frames. Both kinds leave their first five
 * of thirty runs out of the printed figures. Server and transport are disposed at the end of the
 * try block, before the folder is deleted.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Ronda.Bench.Directories;
using Ronda.Bench.Support;
using Ronda.Client.Activities;
using Ronda.Client.Directories;
using Ronda.Platform.Hosting;
using Ronda.Platform.Net;
using Ronda.Platform.Ui;
using Ronda.Server;

namespace Ronda.Bench.Content;

/// <summary>
/// The programme and the speakers' and sponsors' pages: a 300-activity programme drawn from its
/// reply (rows, speakers' chips, laid out and in the draw list; target &lt; 20 ms), and the seeded
/// server's speaker and sponsor pages from the request to their rows drawn (target &lt; 30 ms).
/// </summary>
public sealed class ContentBenchmark
{
    public static async Task Run()
    {
        string folder = Directory.CreateTempSubdirectory("ronda-bench-content-").FullName;
        try
        {
            await using var server = await EventServer.StartAsync(BenchClient.ServerOptions(Path.Combine(folder, "server")));
            using var http = new HttpTransport();
            var client = new BenchClient(new AppHost(new FixedTextMeasurer(), new MemoryClipboard()), http, server.BaseUrl, Path.Combine(folder, "client"));
            await client.SignInAsync(http, "ana");

            var programme = Programme(300);
            var build = new List<double>();
            var controller = client.App.AppController.actividadesController;
            for (int run = 0; run < 30; run++)
            {
                // The clock covers both the row building inside Execute and the frame that lays
                // the rows out and draws them, so neither cost can hide in the other.
                var clock = Stopwatch.StartNew();
                client.Host.Execute(() =>
                {
                    controller.Actividades = programme;
                    controller.crearActividades();
                });
                client.Host.RunFrame(1 / 60f);
                // Runs 0 to 4 warm up the JIT and caches; 25 samples remain.
                if (run >= 5) build.Add(clock.Elapsed.TotalMilliseconds);
            }
            Console.WriteLine($"Programme of 300 activities (1 to 3 speakers each), rows built, laid out and drawn (target < 20 ms): {DirectoryFeed.Figures(build)}");

            var speakers = new List<double>();
            var sponsors = new List<double>();
            for (int run = 0; run < 30; run++)
            {
                speakers.Add(Time(client, () => client.App.AppController.speakersController.loadSpeakers(),
                    () => client.App.AppController.speakersController.AllSpeakers.Count > 0));
                sponsors.Add(Time(client, () => client.App.AppController.sponsorsController.loadSponsors(0),
                    () => client.App.AppController.sponsorsController.AllSponsors.Count > 0));
            }
            Console.WriteLine($"Speakers' page, request to rows drawn (target < 30 ms): {DirectoryFeed.Figures(speakers.Skip(5).ToList())}");
            Console.WriteLine($"Sponsors' page, request to rows drawn (target < 30 ms): {DirectoryFeed.Figures(sponsors.Skip(5).ToList())}");
        }
        finally
        {
            // A folder that cannot be removed is left behind, so a clean-up failure does not
            // replace the benchmark's own result or exception.
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>From the load to the end of the frame that has the new rows in its draw list (pictures come later, off the frame).</summary>
    private static double Time(BenchClient client, Action load, Func<bool> hasRows)
    {
        var clock = Stopwatch.StartNew();
        client.Host.Execute(load);
        while (client.App.Backend.InFlight > 0) client.Host.RunFrame(1 / 60f);
        // The loop above can stop as soon as the last reply is taken in, so one more frame is run
        // to get the new rows laid out and drawn before the clock is read.
        client.Host.RunFrame(1 / 60f);
        // A load that ended without rows would look very fast; throwing keeps it out of the
        // figures.
        if (!hasRows()) throw new InvalidOperationException("no rows");
        return clock.Elapsed.TotalMilliseconds;
    }

    private static ActividadesData[] Programme(int count)
    {
        var list = new ActividadesData[count];
        // Values cycle with the index so the rows differ but repeat exactly from run to run. For i
        // = 14: Reg 15, day 28 + 2 = 30, "Sala 2", Pregunta "S", no link, and three speakers whose
        // Reg wraps past 16: 15, 16, 1.
        for (int i = 0; i < count; i++)
            list[i] = new ActividadesData
            {
                Reg = i + 1, Fecha = $"{28 + i % 3:00}/12/2026", Titulo = $"Charla número {i + 1} sobre exportaciones y logística",
                Descripcion = "Experiencias de empresas que llegaron a nuevos mercados sin salir de su provincia.",
                Lugar = "Sala " + (i % 4), Hora = "10:00 - 11:00", HoraInicio = "10:00", HoraFin = "11:00",
                Pregunta = i % 2 == 0 ? "S" : "N", YoutubeLink = i % 3 == 0 ? "http://video" : "",
                Speakers = Enumerable.Range(0, 1 + i % 3).Select(k => new SpeakersData { Reg = 1 + (i + k) % 16, Nombre = "Orador " + k }).ToArray(),
            };
        return list;
    }
}
