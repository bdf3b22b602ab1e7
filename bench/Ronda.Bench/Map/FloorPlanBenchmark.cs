/*
 * Measures the floor plan without a window, from loading to panning, zooming and searching. Run
 * starts one client against PlanTransport, which answers from memory, and waits for all pins; that
 * client serves the decode, rebuild, frame and typing measurements. The opening measurement starts
 * further clients on the same data folder, so they find the picture the first one stored. Measure
 * collects samples for repeatable actions, the interactive loops keep their own lists, and Figures
 * turns either into a median and p99.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Ronda.Bench.Support;
using Ronda.Platform.Hosting;
using Ronda.Platform.Media;
using Ronda.Platform.Net;
using Ronda.Platform.Ui;
using Ronda.Server.Pictures;

namespace Ronda.Bench.Map;

/// <summary>
/// The floor plan with 500 stands on a 1600 × 1000 plan, headless: building the pins from a reply,
/// opening the plan with its picture on disk (the app started again on the same folder), frames
/// while panning and zooming, and the frame that updates the suggestions after a key. The picture is
/// the seeded hall drawn at the density the client asks for; decoding it and building its mipmaps,
/// which the window does off the frame and at upload, are timed apart.
/// </summary>
public sealed class FloorPlanBenchmark
{
    private const int Stands = 500;

    public static void Run()
    {
        var folder = Directory.CreateTempSubdirectory("ronda-bench-plan-").FullName;
        try
        {
            var http = new PlanTransport();
            var first = Start(http, folder);
            var map = first.App.AppController.mapaDataController;
            // Both conditions matter: the plan task covers the load, and the pin count shows that
            // all 500 stands were turned into pins.
            first.Host.PumpUntil(() => map.PlanTask is { IsCompleted: true } && map.Pins.Count == Stands, 2000);
            Console.WriteLine($"{map.Pins.Count} pins on a {map.Mapa.Node.Size.X} × {map.Mapa.Node.Size.Y} plan, picture of {map.Mapa.Bitmap?.Width} × {map.Mapa.Bitmap?.Height} pixels" +
                $" (load average {string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ')[..3])} on {Environment.ProcessorCount} cores)");
            // Single throws unless the folder holds exactly one file, so a missing or second
            // stored plan stops the run here.
            var stored = File.ReadAllBytes(Directory.GetFiles(Path.Combine(folder, Ronda.Client.Map.MapaDataController.PlanFolder)).Single());
            var decode = Measure(() => PictureCodec.TryDecode(stored, out _, out _), 8);
            Console.WriteLine($"stored plan picture ({stored.Length / 1024} KiB) decoded, off the frame: {Figures(decode)}");
            var pixels = map.Mapa.Bitmap!;
            // The buffer is allocated once, outside the timed action, so the samples cover the
            // building of the mipmaps and not this allocation.
            var chain = new byte[Ronda.Desktop.Rendering.MipChain.Bytes(pixels.Width, pixels.Height)];
            var mips = Measure(() => Ronda.Desktop.Rendering.MipChain.Build(pixels.Rgba, pixels.Width, pixels.Height, chain), 8);
            Console.WriteLine($"its mipmaps built for the upload ({chain.Length / (1024 * 1024.0):F1} MiB with them): {Figures(mips)}");

            var build = Measure(() => map.crearAutoComplete(), 30);
            Console.WriteLine($"pins and names rebuilt from the stands in memory: {Figures(build)}");

            // Opening with the picture on disk: a new app on the same data folder asks for the stands again.
            var open = new List<double>();
            for (int run = 0; run < 5; run++)
            {
                // Client start-up and its first load finish before the clock starts; only the
                // second load, the menu call and one frame are timed.
                var again = Start(http, folder);
                var m = again.App.AppController.mapaDataController;
                again.Host.PumpUntil(() => m.PlanTask is { IsCompleted: true } && m.Pins.Count == Stands, 2000);
                long t0 = Stopwatch.GetTimestamp();
                again.Host.Execute(() => m.loadMapa());
                again.Host.PumpUntil(() => m.PlanTask is { IsCompleted: true } && m.Pins.Count == Stands, 2000);
                again.Host.Execute(() => again.App.Menu.showMapa());
                again.Host.RunFrame(1 / 60f);
                open.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
            Console.WriteLine($"reply in hand to the plan drawn with pins, picture from disk (target < 100 ms): {Figures(open)}");

            first.Host.Execute(() => first.App.Menu.showMapa());
            first.Host.RunFrame(1 / 60f);
            var canvas = first.App.Tree.FindAnywhere("CanvasMapa")!;
            var centre = new Vector2(360, 700);
            var pan = new List<double>();
            var zoom = new List<double>();
            for (int i = 0; i < 300; i++)
            {
                // The pointer wanders on sine and cosine paths up to 200 units from the centre, so
                // x stays within 160 to 560 and y within 500 to 900.
                var at = centre + new Vector2(MathF.Sin(i / 10f) * 200, MathF.Cos(i / 13f) * 200);
                first.Host.PointerDown(at);
                first.Host.RunFrame(1 / 60f);
                first.Host.PointerMove(at + new Vector2(40, 30));
                // The press had its own frame above, so this sample holds only the frame that
                // handles the 40 by 30 drag.
                long t0 = Stopwatch.GetTimestamp();
                first.Host.RunFrame(1 / 60f);
                pan.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                first.Host.PointerUp(at + new Vector2(40, 30));
                first.Host.RunFrame(1 / 60f);
                // Ten wheel steps one way are followed by ten the other way: i from 0 to 9 gives
                // 1, 10 to 19 gives -1. The zoom therefore does not keep drifting in one direction
                // over the 300 rounds.
                first.Host.Wheel(i % 20 < 10 ? 1 : -1, at);
                t0 = Stopwatch.GetTimestamp();
                first.Host.RunFrame(1 / 60f);
                zoom.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
            // The first 30 samples are dropped as warm-up, leaving 270.
            Console.WriteLine($"frame while panning (target p99 < 8 ms): {Figures(pan.Skip(30).ToList())}");
            Console.WriteLine($"frame after a wheel zoom (target p99 < 8 ms): {Figures(zoom.Skip(30).ToList())}");

            var input = map.Buscador;
            var typing = new List<double>();
            // Each entry replaces the whole search text, as if typed key by key; the empty ones
            // clear it between words, and those frames are timed too.
            string[] words = ["c", "co", "con", "cons", "consu", "", "a", "ag", "agr", "agro", ""];
            for (int round = 0; round < 20; round++)
                foreach (var w in words)
                {
                    long t0 = Stopwatch.GetTimestamp();
                    first.Host.Execute(() => input.Text = w);
                    first.Host.RunFrame(1 / 60f);
                    typing.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                }
            // Skipping 11 samples drops exactly the first round of words, so 209 of the 220
            // remain.
            Console.WriteLine($"key to suggestions drawn, {Stands} names (one frame): {Figures(typing.Skip(11).ToList())}");
        }
        finally
        {
            // A folder that can't be deleted is ignored, so cleanup neither fails a finished run
            // nor hides an earlier exception.
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Every client gets its own host but shares the given transport and folder, which is what lets
    /// a later client reuse the stored picture.
    /// </summary>
    private static BenchClient Start(IHttpTransport http, string folder)
    {
        var client = new BenchClient(new AppHost(new FixedTextMeasurer(), new MemoryClipboard()), http, "http://plan.invalid", folder);
        client.Host.Pump(2);
        return client;
    }

    /// <summary>
    /// Runs the action n times and discards the first three samples as warm-up, so n = 8 yields
    /// five. It must be above 3, since Figures can't index an empty list.
    /// </summary>
    private static List<double> Measure(Action action, int n)
    {
        var list = new List<double>();
        for (int i = 0; i < n; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            action();
            list.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        return list.Skip(3).ToList();
    }

    /// <summary>
    /// Sorts a copy and picks by index without interpolation. For 270 samples the median is index
    /// 135 and p99 is index 267; for five samples p99 is index 4, simply the slowest.
    /// </summary>
    private static string Figures(List<double> ms)
    {
        var sorted = ms.Order().ToArray();
        return $"median {sorted[sorted.Length / 2]:F2} ms, p99 {sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * 0.99))]:F2} ms (n = {sorted.Length})";
    }

    /// <summary>
    /// Answers the configuration, the parameters with a plan, the 500 stands and the plan picture at
    /// the density asked (the seeded hall, drawn at 1 or 2 pixels per plan unit).
    /// </summary>
    internal sealed class PlanTransport : IHttpTransport
    {
        private static readonly FloorLayout Layout = new();
        /// <summary>
        /// Index 0 holds density 1 and index 1 density 2. Each picture is drawn on first request
        /// and then reused, so a density that is never asked for costs nothing.
        /// </summary>
        private readonly Lazy<byte[]>[] _plans = [.. Enumerable.Range(1, 2).Select(d => new Lazy<byte[]>(() => Draw(d)))];

        private static byte[] Draw(int density)
        {
            var names = Layout.Stands.ToDictionary(s => s.Code, s => $"Expositor {s.Index + 1:000} Consultora del Litoral S.A.");
            using var plan = Painters.FloorPlan(Layout, names, density);
            return plan.EncodePng();
        }

        /// <summary>
        /// Pins form a grid of 25 columns, the row coming from integer division. Stand 1 lies at
        /// (102, 40), stand 25 starts the next row at (40, 86) and stand 500 lies at (40, 960), so
        /// all stay inside the plan. The reply is serialised once and served to every client.
        /// </summary>
        private readonly byte[] _stands = Encoding.UTF8.GetBytes(JsonSerializer.Serialize(new
        {
            PlanoAncho = Layout.Width,
            MapaExpositores = Enumerable.Range(1, Stands).Select(i => new
            {
                Reg = i, Nombre = $"Expositor {i:000} {(i % 3 == 0 ? "Agro" : i % 3 == 1 ? "Consultora" : "Logística")}",
                PointX = 40 + i % 25 * 62f, PointY = 40 + i / 25 * 46f, Tipo = "Stand", Rubro = "Servicios", ImgAvatar = "logo.png",
                PerCodigo = i, PerNombre = "Contacto " + i,
            }),
        }));

        /// <summary>
        /// The address ending selects the reply, and any other POST gets an application error
        /// inside a 200 response.
        /// </summary>
        public Task<HttpReply> PostFormAsync(string url, IReadOnlyList<KeyValuePair<string, string>> form, IReadOnlyList<KeyValuePair<string, string>> headers) =>
            Task.FromResult(HttpReply.FromResponse(200, Encoding.UTF8.GetBytes(url.EndsWith("/parametros", StringComparison.Ordinal)
                ? """{"ERROR":false,"MESSAGE":"","EXCEPTION":"","Parametros":[{"Reg":1,"Codigo":"NameImagePlano","Valor":"plano.png"}]}"""
                : url.EndsWith("/config", StringComparison.Ordinal)
                    ? """{"ERROR":false,"MESSAGE":"","EXCEPTION":"","Configuracion":[{"SisEventoDiaInicio":"28/12/2026","SisEventoDuracionDias":"3","SisEventoHorario":"09:00-18:00","SisEventoHorarioIntervalo":"30"}]}"""
                    : """{"ERROR":true,"MESSAGE":"","EXCEPTION":""}""")));

        /// <summary>
        /// The density 2 picture is recognised by its query string, so a change in how the client
        /// asks for it must be matched here. Unknown addresses get status 200 with an empty body,
        /// not a 404.
        /// </summary>
        public Task<HttpReply> GetAsync(string url, IReadOnlyList<KeyValuePair<string, string>> headers) =>
            Task.FromResult(HttpReply.FromResponse(200, url.EndsWith("/mapa", StringComparison.Ordinal) ? _stands
                : url.EndsWith("plano.png", StringComparison.Ordinal) ? _plans[0].Value
                : url.EndsWith("plano.png?densidad=2", StringComparison.Ordinal) ? _plans[1].Value : []));
    }
}
