using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Ronda.Bench.Support;
using Ronda.Client.Map;
using Ronda.Desktop.Text;
using Ronda.Desktop.Window;
using Ronda.Platform.Hosting;
using Ronda.Platform.Ui;

namespace Ronda.Bench.Map;

/// <summary>
/// The floor plan in a real window (under xvfb-run -a -s '-screen 0 800x1400x24'): this process's
/// resident memory (the software GL driver keeps textures in it) and managed heap, each after a
/// compacting collection, on the home screen before the plan was shown, with the plan drawn at zoom 1
/// and 3, and back home once the plan's texture has been let go; and the time the window takes to
/// draw a plan frame at each zoom. Argument: the pixels per plan unit the client asks for (default 2;
/// 1 asks for the plain picture).
/// </summary>
public sealed class FloorPlanMemoryBenchmark
{
    public static void Run(string[] args)
    {
        if (!DesktopApp.DisplayAvailable("FloorPlanMemory")) return;
        int density = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 2;
        var folder = Directory.CreateTempSubdirectory("ronda-bench-planmem-").FullName;
        try
        {
            DisplayProbe.EnsureDisplay();
            using var window = DesktopWindow.Open("Ronda bench");
            using var fonts = FontSet.Prepare(FontLocator.Locate(null, null), false, _ => { });
            window.UseFonts(fonts, _ => { });
            var host = new AppHost(new FontTextMeasurer(fonts), new MemoryClipboard());
            var client = BenchClient.WithSettings(host, new FloorPlanBenchmark.PlanTransport(), "http://plan.invalid", folder,
                s => s.With("MapaDataController.Densidad", density));
            var map = client.App.AppController.mapaDataController;
            host.PumpUntil(() => map.PlanTask is { IsCompleted: true }, 2000);

            void Frame()
            {
                window.PollInput();
                host.SetCanvasSize(window.UpdateTransform().CanvasSize);
                host.RunFrame(1 / 60f);
                window.Draw(host.DrawList);
            }
            void Settle()
            {
                var clock = Stopwatch.StartNew();
                for (int i = 0; i < 10 || (window.Textures.Waiting && clock.Elapsed < TimeSpan.FromSeconds(10)); i++) Frame();
            }
            void Report(string what)
            {
                IdleTrim.TrimNow();
                Console.WriteLine($"  {what}: resident {ResidentMiB():F0} MiB, managed heap {GC.GetTotalMemory(false) / 1048576.0:F0} MiB, {window.Textures.Count} textures");
            }
            string DrawTimes()
            {
                var ms = new List<double>();
                for (int i = 0; i < 60; i++)
                {
                    host.RunFrame(1 / 60f);
                    long t0 = Stopwatch.GetTimestamp();
                    window.Draw(host.DrawList);
                    ms.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                }
                ms.Sort();
                return $"window draws a plan frame in median {ms[30]:F2} ms, p99 {ms[59]:F2} ms";
            }

            Console.WriteLine($"plan picture asked at {density} pixel(s) per unit: {map.Mapa.Bitmap?.Width} × {map.Mapa.Bitmap?.Height} pixels for a " +
                $"{map.Mapa.Node.Size.X} × {map.Mapa.Node.Size.Y} plan (load average {string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ')[..3])} on {Environment.ProcessorCount} cores)");
            Settle();
            Report("home, the plan not shown yet");

            host.Execute(() => client.Menu.showMapa());
            Settle();
            Report("plan drawn at zoom 1");
            Console.WriteLine("    " + DrawTimes());

            var view = host.Tree.FindAnywhere(MapNodes.Canvas)!.RequireComponent<PanZoomView>();
            host.Execute(() => view.ZoomAround(3, new Vector2(360, 500)));
            Settle();
            Report("plan drawn at zoom 3");
            Console.WriteLine("    " + DrawTimes());

            host.Execute(() => client.Menu.backHome());
            int textures = window.Textures.Count, frames = 0;
            var gone = Stopwatch.StartNew();
            while (window.Textures.Count >= textures && gone.Elapsed < TimeSpan.FromSeconds(30))
            {
                Frame();
                if (++frames % 60 == 0) GC.Collect();
            }
            Report($"home again, {frames} frames later");
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    private static double ResidentMiB()
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return long.Parse(line["VmRSS:".Length..].Replace("kB", "").Trim(), CultureInfo.InvariantCulture) / 1024.0;
        return double.NaN;
    }
}
