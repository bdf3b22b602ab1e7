/*
 * Walks one client, and then a second one on the same data folder, through a fixed script and
 * saves a numbered image after each step. Start builds a client and attaches it to the shared
 * window; taps, typing and controller calls change the app, and the window's waits let it catch up
 * before a shot. The steps depend on their order: the restart needs the profile saved by the first
 * sign-in, and the guest part needs the sign-out before it.
 */
using Ronda.Client.Navigation;
using Ronda.Client.Profile;
using Ronda.Desktop.Text;
using Ronda.Platform.Hosting;
using Ronda.Platform.Net;
using Ronda.Platform.Ui;
using Ronda.Server;
using Ronda.Bench.Support;

namespace Ronda.Bench.Session;

/// <summary>
/// A tool more than a benchmark: drives the real window (under xvfb-run) through the session as a
/// user does (entry screen, sign-in, own profile, save, restart with the automatic sign-in, guest,
/// languages, useful information, sign-out) against a seeded server, one screenshot per step.
/// Arguments: the folder for the PNGs (default: the temporary folder).
/// </summary>
public sealed class SessionScreenshots
{
    public static async Task Run(string[] args)
    {
        string output = ScreenshotWindow.OutputFolder(args);
        string folder = Directory.CreateTempSubdirectory("ronda-session-shots-").FullName;
        // The low iteration count keeps password sign-ins quick; nothing is timed here.
        await using var server = await EventServer.StartAsync(BenchClient.ServerOptions(Path.Combine(folder, "server"), iterations: 1000));
        using var http = new HttpTransport();
        using var fonts = FontSet.Prepare(FontLocator.Locate(null, null), false, w => Console.Error.WriteLine("warning: " + w));
        using var window = new ScreenshotWindow(fonts, output);

        // Each call makes a new host and app but keeps the server, the transport and the client
        // folder, which is what turns the second call into a restart. The window must be pointed
        // at the new host, or it would go on showing the old one.
        BenchClient Start()
        {
            var client = BenchClient.ForSession(new AppHost(new FontTextMeasurer(fonts), new MemoryClipboard()), http, server, Path.Combine(folder, "client"));
            window.Host = client.Host;
            return client;
        }
        var c = Start();

        // Both helpers capture the variable c and not its present value, so after the restart they
        // act on the new client.
        void Settle() => window.Until(() => c.App.Backend.InFlight == 0, "the backend calls");
        void CloseDialog() => c.Host.Execute(() => c.App.Message.hidenMessage());

        window.Frame();
        Settle();
        window.Shot("01-entrada");

        // The button comes back untapped, which leaves time to photograph the filled form.
        var ingresar = c.FillSignIn("ana", BenchClient.Password);
        window.Shot("02-ingreso");
        c.Tap(ingresar);
        // The screen can become active while calls are still running, so both conditions are
        // needed for a complete picture.
        window.Until(() => c.Menu.ScreenActive == ScreenId.ScreenPerfilDatos && c.App.Backend.InFlight == 0, "the own profile");
        window.Shot("03-mi-perfil");

        // Controller calls go through Host.Execute instead of being made directly from this
        // method.
        c.Host.Execute(() => c.App.Controller<PerfilController>().guardarPerfil(1));
        Settle();
        window.Shot("04-guardado-demo");
        c.Host.Execute(() => { c.Menu.backDemo(); c.App.Message.hidenMessage(); });
        window.Shot("05-inicio");

        // Quit and start again on the same data folder: signed in again by itself one second later.
        c = Start();
        window.Frame();
        window.Shot("06-reinicio");
        // Nothing is typed or tapped here: reaching home shows that the credential stored by the
        // first client was accepted.
        window.Until(() => c.Menu.ScreenActive == ScreenId.ScreenHome && c.App.Backend.InFlight == 0, "the automatic sign-in");
        window.Shot("07-reingreso-automatico");

        c.Host.Execute(() => c.Menu.showDatosUtiles());
        window.Shot("08-datos-utiles");

        c.Host.Execute(() => c.Menu.showPerfilDatos(0));
        // The profile has its own language combo; the entry screen's, ComboIdiomaInicio, is used
        // after the sign-out.
        c.Host.Execute(() => c.Idioma.ComboIdioma.Value = c.Language("ENG"));
        window.Shot("09-perfil-english");
        c.Host.Execute(() => c.Menu.closePerfil());
        window.Shot("10-sign-out-question-english");
        // Accepts the question raised by closePerfil, as its button would; this is the step that
        // signs out.
        c.Host.Execute(() => c.App.Message.showAceptarFunction());
        window.Shot("11-signed-out-english");
        CloseDialog();

        c.Host.Execute(() => c.Idioma.ComboIdiomaInicio.Value = c.Language("POR"));
        window.Shot("12-entrada-portugues");
        // Back to Spanish, so the guest screens that follow are taken in that language.
        c.Host.Execute(() => c.Idioma.ComboIdiomaInicio.Value = c.Language("ESP"));
        window.Shot("13-entrada-espanol");

        c.Tap(c.Screen(ScreenId.ScreenPreLogin).Require("opciones/btninvitado"));
        // The login screen holds separate forms for registered users and guests, so the fields and
        // the button must be looked up under this node.
        var guest = c.Screen(ScreenId.ScreenLogin).Require(LoginNodes.NoRegistrados);
        c.TypeInto(guest.Require(LoginNodes.Usuario), "Visitante");
        c.TypeInto(guest.Require(LoginNodes.Correo), "visita@example.com");
        window.Shot("14-invitado-form");
        c.Tap(guest.Require("btningresar"));
        window.Until(() => c.Menu.ScreenActive == ScreenId.ScreenHome, "the guest home");
        window.Shot("15-inicio-invitado");

        c.Host.Execute(() => c.Menu.showPerfilDatos(2));
        Settle();
        window.Shot("16-registracion");
        // The server and the window are disposed only when the method returns, so files may still
        // be open; an IOException then leaves the folder behind without failing a finished run.
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }
}
