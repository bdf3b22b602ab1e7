/*
 * Takes numbered pictures of the challenge and pitch screens by steering the controllers and menu
 * directly, against a server started for the run. Host, client and window share one AppHost: Do
 * runs an action in it and waits for the backend calls to end, after which window.Shot saves the
 * picture. The same walk is made once per language with one user and one server, so what a round
 * saves is still there in the next. The steps build on each other: a saved challenge feeds the
 * list of own ones, and dialogs must be closed before the walk goes on.
 */
using Ronda.Bench.Support;
using Ronda.Client.Challenges;
using Ronda.Client.Navigation;
using Ronda.Desktop.Text;
using Ronda.Platform.Hosting;
using Ronda.Platform.Net;
using Ronda.Platform.Ui;
using Ronda.Server;

namespace Ronda.Bench.Challenges;

/// <summary>
/// A tool more than a benchmark: drives the real window (under xvfb-run) through the challenges
/// (menu, every wizard step with and without its messages, the three lists, detail, solution and
/// undo panels) and the pitch vote against a seeded server, in Spanish, English and Portuguese.
/// Arguments: the folder for the PNGs (default: the temporary folder).
/// </summary>
public sealed class ChallengeScreenshots
{
    public static async Task Run(string[] args)
    {
        string output = ScreenshotWindow.OutputFolder(args);
        string folder = Directory.CreateTempSubdirectory("ronda-challenge-shots-").FullName;
        await using var server = await EventServer.StartAsync(BenchClient.ServerOptions(Path.Combine(folder, "server")));
        using var http = new HttpTransport();
        // The text measurer and the window take the same font set, so the layout is computed with
        // the fonts that are drawn.
        using var fonts = FontSet.Prepare(FontLocator.Locate(null, null), false, w => Console.Error.WriteLine("warning: " + w));
        var host = new AppHost(new FontTextMeasurer(fonts), new MemoryClipboard());
        var c = new BenchClient(host, http, server.BaseUrl, Path.Combine(folder, "client"));
        await c.SignInAsync(http, "ana");
        using var window = new ScreenshotWindow(fonts, output) { Host = host };

        var des = c.App.AppController.desafiosController;
        var pit = c.App.AppController.pitcherController;
        // Waits until no backend call is in flight; without it a picture could show a list before
        // its reply has arrived.
        void Settle() => window.Until(() => c.App.Backend.InFlight == 0, "the backend calls");
        void Do(Action action) { host.Execute(action); Settle(); }
        void CloseDialog() => host.Execute(() => c.App.Message.hidenMessage());

        // The first value is the code that the client's translation takes, the second begins the
        // file names, which keeps one language from overwriting another's pictures.
        foreach (var (lang, prefix) in new[] { ("ESP", "es"), ("ENG", "en"), ("POR", "pt") })
        {
            Do(() => { c.Menu.showHome(); c.Idioma.traducirPantalla(lang); });
            Do(() => c.Menu.showDesafiosMenu());
            window.Shot($"{prefix}-01-menu");

            // Starts a new challenge in each round. The pictures of missing input below count on
            // the wizard holding no choices from the language before.
            Do(() => des.nuevoDesafio());
            window.Shot($"{prefix}-02-paso1");
            Do(() => c.Menu.showCrearDesafiosP2());
            window.Shot($"{prefix}-03-paso2");
            // Asks for step 3 with no area or sector chosen, on purpose: the picture is of the
            // message that holds the user at step 2.
            Do(() => c.Menu.showCrearDesafiosP3());
            window.Shot($"{prefix}-04-paso2-falta");
            CloseDialog();
            Do(() =>
            {
                // The sector rows are siblings of the base node; the active and prefix tests leave
                // out the others. Indexes 2 and 4 are the third and fifth rows, so at least five
                // sectors must be shown.
                des.objDropAreas.Value = 4;
                var rows = des.objSectoresBase.Parent!.Children.Where(n => n.ActiveSelf && n.Name.StartsWith(DesafiosNodes.SectorPrefix)).ToList();
                rows[2].RequireComponent<Toggle>().IsOn = true;
                rows[4].RequireComponent<Toggle>().IsOn = true;
            });
            window.Shot($"{prefix}-05-paso2-elegido");
            Do(() => c.Menu.showCrearDesafiosP3());
            window.Shot($"{prefix}-06-paso3");
            // The same for step 3: title and description are still empty, so the message about
            // them appears.
            Do(() => c.Menu.showCrearDesafiosP4());
            window.Shot($"{prefix}-07-paso3-falta");
            CloseDialog();
            Do(() =>
            {
                des.inputTitulo.Text = "Sensores para invernaderos";
                des.inputDescripcion.Text = "Buscamos sensores de humedad y temperatura que envíen alertas al celular. Queremos probarlos en dos invernaderos antes de fin de año.";
                c.Menu.showCrearDesafiosP4();
            });
            window.Shot($"{prefix}-08-paso4");
            // Writes to the server. The list of own challenges opened next needs this record, as
            // its first entry is shown and deleted.
            Do(() => des.guardarDesafio());
            window.Shot($"{prefix}-09-guardado");
            CloseDialog();

            Do(() => c.Menu.showDesafiosPropios());
            window.Shot($"{prefix}-10-propios");
            // The lambda reads Desafios when it runs, after the list's calls have settled. The
            // controller's list belongs to the screen opened last, so index 0 is a different
            // challenge further down.
            Do(() => des.showVerDesafio(des.Desafios[0]));
            window.Shot($"{prefix}-11-propio-detalle");
            // The detail is closed first so that the list and its undo panel are visible. The undo
            // comes after the picture, so the round doesn't end with its challenge deleted.
            Do(() => { des.cerrarVerDesafios(); des.borrarDesafioData(des.Desafios[0].Reg); });
            window.Shot($"{prefix}-12-propios-deshacer");
            Do(() => des.deshacerBorrarDesafio());

            Do(() => c.Menu.showDesafiosIndividuales());
            window.Shot($"{prefix}-13-individuales");
            Do(() => c.Menu.showDesafiosIndividualesFiltros());
            window.Shot($"{prefix}-14-individuales-filtros");
            Do(() =>
            {
                // Hides the filter panel directly, so that it doesn't stay in the picture of the
                // detail.
                c.Screen(ScreenId.ScreenDesafiosIndividual).Require(DesafiosNodes.Filtros).SetActive(false);
                des.showVerDesafio(des.Desafios[0]);
            });
            window.Shot($"{prefix}-15-individual-detalle");
            Do(() => { des.cerrarVerDesafios(); des.showIngresarSolucion(des.Desafios[0].Reg, des.Desafios[0].PerCodigo); });
            window.Shot($"{prefix}-16-solucion");
            // Sends a solution with nothing typed in, to bring up the message about the missing
            // text.
            Do(() => des.confirmarSolcuion());
            window.Shot($"{prefix}-17-solucion-falta");
            CloseDialog();
            Do(() => des.closeIngresarSolucion());

            Do(() => c.Menu.showDesafiosOpen());
            window.Shot($"{prefix}-18-abiertos");
            Do(() => des.showIngresarSolucion(des.Desafios[0].Reg, des.Desafios[0].PerCodigo));
            window.Shot($"{prefix}-19-abierto-solucion");
            Do(() => des.closeIngresarSolucion());

            Do(() => c.Menu.showPitchers());
            // Idle backend calls are not enough here, as the pictures must have been turned into
            // textures. The count test is needed because All is true for an empty list.
            window.Until(() => pit.AllPitcher.Count > 0 && pit.AllPitcher.All(p => p.TxImagen is not null), "the pitch pictures");
            window.Shot($"{prefix}-20-pitches");
            Do(() => c.Menu.showVerPitcher(pit.AllPitcher[1].Pitcodigo));
            window.Shot($"{prefix}-21-pitch");
            // The vote changes data on the server that all three rounds share with the same user,
            // so it is cast once, in the first round. The later languages picture the pitches
            // after that vote.
            if (lang == "ESP")
            {
                Do(() => pit.votarPitcherMsg());
                window.Shot($"{prefix}-22-pitch-pregunta");
                Do(() => c.App.Message.showAceptarFunction());
                // Accepting the question casts the vote and the list is loaded again; the picture
                // waits until it has entries.
                window.Until(() => pit.AllPitcher.Count > 0, "the list again");
                window.Shot($"{prefix}-23-pitch-votado");
                CloseDialog();
            }
        }
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }
}
