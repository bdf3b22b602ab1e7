using System.Diagnostics;
using Ronda.Client.Directories;
using Ronda.Client.Navigation;
using Ronda.Desktop.Text;
using Ronda.Desktop.Window;
using Ronda.Platform.Hosting;
using Ronda.Platform.Net;
using Ronda.Platform.Ui;
using Ronda.Server;

namespace Ronda.Bench.Directories;

/// <summary>
/// A tool more than a benchmark: drives the real window (under xvfb-run) through the directory, its
/// filter panel and a profile against a seeded server, and writes one screenshot of each.
/// Arguments: the folder for the PNGs (default: the temporary folder).
/// </summary>
public sealed class DirectoryScreenshots
{
    public static async Task Run(string[] args)
    {
        string output = args.Length > 0 ? args[0] : Path.Combine(Path.GetTempPath(), "ronda-shots");
        System.IO.Directory.CreateDirectory(output);
        string folder = System.IO.Directory.CreateTempSubdirectory("ronda-shots-").FullName;
        await using var server = await EventServer.StartAsync(BenchClient.ServerOptions(Path.Combine(folder, "server"), 300));
        using var http = new HttpTransport();

        using var fonts = FontSet.Prepare(FontLocator.Locate(null, null), false, w => Console.Error.WriteLine("warning: " + w));
        var host = new AppHost(new FontTextMeasurer(fonts), new MemoryClipboard());
        var client = new BenchClient(host, http, server.BaseUrl, Path.Combine(folder, "client"));
        await client.SignInAsync(http, "ana");

        // The window is opened after the last await: its GL context belongs to the thread that made it.
        DisplayProbe.EnsureDisplay();
        using var window = DesktopWindow.Open("Ronda");
        window.UseFonts(fonts, w => Console.Error.WriteLine("warning: " + w));

        void Frame(Action<byte[]>? capture = null)
        {
            var transform = window.UpdateTransform();
            host.SetCanvasSize(transform.CanvasSize);
            host.RunFrame(1 / 60f);
            window.Draw(host.DrawList, capture);
        }
        void Until(Func<bool> condition, string what)
        {
            var clock = Stopwatch.StartNew();
            while (!condition())
            {
                if (clock.Elapsed > TimeSpan.FromSeconds(30)) throw new TimeoutException("timed out waiting for " + what);
                Frame();
            }
            for (int i = 0; i < 3; i++) Frame();
        }
        void Shot(string name)
        {
            string file = Path.Combine(output, name + ".png");
            Frame(png => File.WriteAllBytes(file, png));
            Console.WriteLine($"wrote {file} ({window.Width} x {window.Height})");
        }

        host.Execute(() => client.App.Menu.showHome());
        host.Execute(() => client.App.Menu.showDirectorio());
        Until(() => client.RowCount > 0 && client.Directory.AllDirectorio.Take(8).All(d => d.TxAvatar is not null), "the first rows");
        Shot("directorio");

        host.Execute(() => client.App.Menu.showDirectorioFiltros());
        Until(() => client.App.AppController.sectoresController.Sectores.Length > 0, "the sectors");
        host.Execute(() => client.Screen.Require(DirectorioNodes.DropSector).RequireComponent<Dropdown>().Value = 2);
        Until(() => client.App.Backend.InFlight == 0, "the sub-sectors");
        Shot("filtros");

        host.Execute(() => client.Screen.Require(DirectorioNodes.BtnAceptar).RequireComponent<Button>().Click());
        Until(() => client.App.Backend.InFlight == 0 && client.RowCount > 0, "the filtered list");
        Shot("directorio-filtrado");

        var first = client.Directory.AllDirectorio.First(d => d.Sectores.Length > 1 || d.SitioWeb.Length > 0);
        Until(() => first.TxAvatar is not null, "the profile's picture");
        host.Execute(() => client.App.Menu.showPerfil(first.PerCodigo));
        Shot("perfil");

        host.Execute(() => client.App.Menu.showRecomendados());
        Until(() => client.App.Backend.InFlight == 0, "the recommendations");
        Shot("recomendados");
        try { System.IO.Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }
}
