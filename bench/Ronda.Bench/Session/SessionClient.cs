/*
 * Wraps a client app built on a given host and offers the steps of a session as calls that either
 * succeed or throw. The constructor points the settings at a running server and builds the app;
 * the tap, typing and wait helpers then drive it through the host. ServerOptions uses the same app
 * id and password as the client settings, so a server started with it accepts this client.
 */
using Ronda.Client;
using Ronda.Client.Content;
using Ronda.Client.Core;
using Ronda.Client.Installation;
using Ronda.Client.Navigation;
using Ronda.Client.Profile;
using Ronda.Platform.Hosting;
using Ronda.Platform.Net;
using Ronda.Platform.Storage;
using Ronda.Platform.Ui;
using Ronda.Server;

namespace Ronda.Bench.Session;

/// <summary>The client on a host, against an event server, with the session steps a user takes.</summary>
internal sealed class SessionClient
{
    public const string AppId = "bench-session";
    public const string Password = "clave-bench";

    public SessionClient(AppHost host, IHttpTransport http, RunningServer server, string dataFolder)
    {
        Host = host;
        // The server's ports are known only once it runs, so it must be started before a client is
        // constructed.
        var settings = InstallationSettings.Defaults()
            .With("AppController.UrlGlobal", server.BaseUrl)
            .With("AppController.AppID", AppId)
            .With("ChatClientBehavior.host", server.ChatHost)
            .With("ChatClientBehavior.port", server.ChatPort)
            .With("MenuController.cuentasDemo", "ana, bruno, carla, diego, elena, fermin")
            .With("MenuController.claveDemo", Password)
            .With("Client.LogFile", "");
        // Log can be used here because property initializers run before the constructor body. The
        // secret store keeps its key in the data folder, so a second client on the same folder can
        // open the credential saved by the first.
        App = RondaApp.Build(host, new ClientEnvironment
        {
            Settings = settings,
            Http = http,
            DataFolder = dataFolder,
            LogSinks = [Log],
            Secrets = new KeyFileSecretStore(new DataFolder(dataFolder)),
        });
        // The host is advanced two frames before any caller can act on the new app.
        Host.Pump(2);
    }

    public static ServerOptions ServerOptions(string folder, int iterations) => new()
    {
        Urls = "http://127.0.0.1:0",
        ChatPort = 0,
        DatabasePath = Path.Combine(folder, "ronda.db"),
        AppId = AppId,
        DemoPassword = Password,
        PasswordIterations = iterations,
        SeedParticipants = 300,
        LogLevel = "Warning",
    };

    public AppHost Host { get; }
    public RondaApp App { get; }
    public MemoryDiagnosticSink Log { get; } = new();
    public MenuController Menu => App.Menu;
    public IdiomaController Idioma => App.Controller<IdiomaController>();
    public UiNode Screen(ScreenId id) => Menu.Screen(id);

    public void Tap(UiNode node)
    {
        // Layout is refreshed first so that the tap is aimed at the node's current position, not
        // at one from before the last change.
        Host.Tree.UpdateLayout();
        if (!Host.Tap(node)) throw new InvalidOperationException($"the tap did not reach {node.Path}");
    }

    public void TypeInto(UiNode input, string text)
    {
        // Emptied first so that earlier content cannot mix with the typed text.
        Host.Execute(() => input.RequireComponent<TextInput>().Text = "");
        if (!Host.Type(input.Path, text)) throw new InvalidOperationException($"could not type into {input.Path}");
    }

    /// <summary>Opens the registered form and types the credentials; the tap on "Ingresar" is the caller's.</summary>
    public UiNode FillSignIn(string user, string password)
    {
        // Needs the entry screen to be showing, since this tap is what leads to the login form
        // filled in below.
        Tap(Screen(ScreenId.ScreenPreLogin).Require("opciones/btningresar"));
        var form = Screen(ScreenId.ScreenLogin).Require(LoginNodes.Registrados);
        TypeInto(form.Require(LoginNodes.Usuario), user);
        TypeInto(form.Require(LoginNodes.Clave), password);
        return form.Require("btningresar");
    }

    public void WaitFor(Func<bool> condition, string what)
    {
        // The limit counts frames, not time, so how long it lasts depends on how fast the host
        // pumps.
        if (!Host.PumpUntil(condition, maxFrames: 20000)) throw new TimeoutException($"timed out waiting for {what}");
    }

    /// <summary>
    /// The condition also holds before a call has begun, so use this after the step that starts
    /// one.
    /// </summary>
    public void Settle() => WaitFor(() => App.Backend.InFlight == 0, "the backend calls");

    /// <summary>
    /// Positions in the combo are one higher than in the array: a language at index 2 gives 3. An
    /// unknown code gives -1 + 1 = 0 and no exception.
    /// </summary>
    public int Language(string codigo) => Array.FindIndex(Idioma.Idiomas, i => i.Codigo == codigo) + 1;
}
