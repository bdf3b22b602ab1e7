/*
 * Walks the client through its screens in a real window and saves a picture at each stop. Every
 * step has the same shape: change the app inside host.Execute, let the window run until the data
 * has arrived, then take the shot. The steps build on one another, as the filter chosen in the
 * panel determines the list from which the profile is picked.
 */
using Ronda.Client.Directories;
using Ronda.Client.Navigation;
using Ronda.Desktop.Text;
using Ronda.Platform.Hosting;
using Ronda.Platform.Net;
using Ronda.Platform.Ui;
using Ronda.Server;
using Ronda.Bench.Support;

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
        string output = ScreenshotWindow.OutputFolder(args);
        string folder = System.IO.Directory.CreateTempSubdirectory("ronda-shots-").FullName;
        await using var server = await EventServer.StartAsync(BenchClient.ServerOptions(Path.Combine(folder, "server")));
        using var http = new HttpTransport();

        using var fonts = FontSet.Prepare(FontLocator.Locate(null, null), false, w => Console.Error.WriteLine("warning: " + w));
        var host = new AppHost(new FontTextMeasurer(fonts), new MemoryClipboard());
        var client = new BenchClient(host, http, server.BaseUrl, Path.Combine(folder, "client"));
        await client.SignInAsync(http, "ana");

        // The window drives the same host the client was built on, so Until advances the app as
        // well as the drawing.
        using var window = new ScreenshotWindow(fonts, output) { Host = host };

        host.Execute(() => client.App.Menu.showHome());
        host.Execute(() => client.App.Menu.showDirectorio());
        // All is true for an empty sequence, so the row count is tested too; otherwise the wait
        // could end before any record arrived.
        window.Until(() => client.RowCount > 0 && client.Directory.AllDirectorio.Take(8).All(d => d.TxAvatar is not null), "the first rows");
        window.Shot("directorio");

        host.Execute(() => client.App.Menu.showDirectorioFiltros());
        // The dropdown is set by position in the next step, so the sectors have to be loaded
        // first.
        window.Until(() => client.App.AppController.sectoresController.Sectores.Length > 0, "the sectors");
        host.Execute(() => client.DirectoryScreen.Require(DirectorioNodes.DropSector).RequireComponent<Dropdown>().Value = 2);
        // Waiting for no request in flight covers whatever the new selection asked the server for.
        window.Until(() => client.App.Backend.InFlight == 0, "the sub-sectors");
        window.Shot("filtros");

        host.Execute(() => client.DirectoryScreen.Require(DirectorioNodes.BtnAceptar).RequireComponent<Button>().Click());
        window.Until(() => client.App.Backend.InFlight == 0 && client.RowCount > 0, "the filtered list");
        window.Shot("directorio-filtrado");

        // Prefers a record with something to show, several sectors or a web site; First throws
        // when the filtered list has none.
        var first = client.Directory.AllDirectorio.First(d => d.Sectores.Length > 1 || d.SitioWeb.Length > 0);
        // The picture is awaited while the list is still showing, so the profile opens with it
        // already loaded.
        window.Until(() => first.TxAvatar is not null, "the profile's picture");
        host.Execute(() => client.App.Menu.showPerfil(first.PerCodigo));
        window.Shot("perfil");

        host.Execute(() => client.App.Menu.showRecomendados());
        window.Until(() => client.App.Backend.InFlight == 0, "the recommendations");
        window.Shot("recomendados");
        try { System.IO.Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }
}
