using System.Diagnostics;
using Ronda.Client.Navigation;
using Ronda.Client.Profile;
using Ronda.Desktop.Text;
using Ronda.Desktop.Window;
using Ronda.Platform.Hosting;
using Ronda.Platform.Net;
using Ronda.Platform.Ui;
using Ronda.Server;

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
        string output = args.Length > 0 ? args[0] : Path.Combine(Path.GetTempPath(), "ronda-shots");
        Directory.CreateDirectory(output);
        string folder = Directory.CreateTempSubdirectory("ronda-session-shots-").FullName;
        await using var server = await EventServer.StartAsync(SessionClient.ServerOptions(Path.Combine(folder, "server"), 1000));
        using var http = new HttpTransport();
        using var fonts = FontSet.Prepare(FontLocator.Locate(null, null), false, w => Console.Error.WriteLine("warning: " + w));

        DisplayProbe.EnsureDisplay();
        using var window = DesktopWindow.Open("Ronda");
        window.UseFonts(fonts, w => Console.Error.WriteLine("warning: " + w));

        SessionClient Start() => new(new AppHost(new FontTextMeasurer(fonts), new MemoryClipboard()), http, server, Path.Combine(folder, "client"));
        var c = Start();

        void Frame(Action<byte[]>? capture = null)
        {
            var transform = window.UpdateTransform();
            c.Host.SetCanvasSize(transform.CanvasSize);
            c.Host.RunFrame(1 / 60f);
            window.Draw(c.Host.DrawList, capture);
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
        void Settle() => Until(() => c.App.Backend.InFlight == 0, "the backend calls");
        void CloseDialog() => c.Host.Execute(() => c.App.Message.hidenMessage());

        Frame();
        Settle();
        Shot("01-entrada");

        var ingresar = c.FillSignIn("ana", SessionClient.Password);
        Shot("02-ingreso");
        c.Tap(ingresar);
        Until(() => c.Menu.ScreenActive == ScreenId.ScreenPerfilDatos && c.App.Backend.InFlight == 0, "the own profile");
        Shot("03-mi-perfil");

        c.Host.Execute(() => c.App.Controller<PerfilController>().guardarPerfil(1));
        Settle();
        Shot("04-guardado-demo");
        c.Host.Execute(() => { c.Menu.backDemo(); c.App.Message.hidenMessage(); });
        Shot("05-inicio");

        // Quit and start again on the same data folder: signed in again by itself one second later.
        c = Start();
        Frame();
        Shot("06-reinicio");
        Until(() => c.Menu.ScreenActive == ScreenId.ScreenHome && c.App.Backend.InFlight == 0, "the automatic sign-in");
        Shot("07-reingreso-automatico");

        c.Host.Execute(() => c.Menu.showDatosUtiles());
        Shot("08-datos-utiles");

        c.Host.Execute(() => c.Menu.showPerfilDatos(0));
        c.Host.Execute(() => c.Idioma.ComboIdioma.Value = c.Language("ENG"));
        Shot("09-perfil-english");
        c.Host.Execute(() => c.Menu.closePerfil());
        Shot("10-sign-out-question-english");
        c.Host.Execute(() => c.App.Message.showAceptarFunction());
        Shot("11-signed-out-english");
        CloseDialog();

        c.Host.Execute(() => c.Idioma.ComboIdiomaInicio.Value = c.Language("POR"));
        Shot("12-entrada-portugues");
        c.Host.Execute(() => c.Idioma.ComboIdiomaInicio.Value = c.Language("ESP"));
        Shot("13-entrada-espanol");

        c.Tap(c.Screen(ScreenId.ScreenPreLogin).Require("opciones/btninvitado"));
        var guest = c.Screen(ScreenId.ScreenLogin).Require(LoginNodes.NoRegistrados);
        c.TypeInto(guest.Require(LoginNodes.Usuario), "Visitante");
        c.TypeInto(guest.Require(LoginNodes.Correo), "visita@example.com");
        Shot("14-invitado-form");
        c.Tap(guest.Require("btningresar"));
        Until(() => c.Menu.ScreenActive == ScreenId.ScreenHome, "the guest home");
        Shot("15-inicio-invitado");

        c.Host.Execute(() => c.Menu.showPerfilDatos(2));
        Settle();
        Shot("16-registracion");
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }
}
