using Ronda.Bench.Directories;
using Ronda.Client;
using Ronda.Client.Content;
using Ronda.Client.Core;
using Ronda.Client.Core.Pictures;
using Ronda.Client.Directories;
using Ronda.Client.Installation;
using Ronda.Client.Navigation;
using Ronda.Client.Profile;
using Ronda.Platform.Hosting;
using Ronda.Platform.Net;
using Ronda.Platform.Storage;
using Ronda.Platform.Ui;
using Ronda.Server;

namespace Ronda.Bench.Support;

/// <summary>
/// The client app on a host (headless or the desktop's) against an event server, with the steps
/// the benchmarks and the screenshot tools take: signing in over the wire or from the form, taps,
/// typing and waits.
/// </summary>
internal sealed class BenchClient
{
    public const string AppId = "bench-app";
    public const string Password = "clave-bench";

    public BenchClient(AppHost host, IHttpTransport http, string baseUrl, string dataFolder, IBackgroundWork? work = null)
        : this(host, http, dataFolder, Settings(baseUrl), secrets: null, work ?? ThreadPoolWork.Instance)
    {
    }

    private BenchClient(AppHost host, IHttpTransport http, string dataFolder, InstallationSettings settings, ISecretStore? secrets, IBackgroundWork work,
        Func<Ronda.Platform.Media.IVideoPlayer>? videoPlayers = null)
    {
        Host = host;
        App = RondaApp.Build(host, new ClientEnvironment
        {
            Settings = settings,
            Http = http,
            DataFolder = dataFolder,
            LogSinks = [Log],
            BackgroundWork = work,
            Secrets = secrets,
            VideoPlayers = videoPlayers,
        });
        Host.Pump(2);
    }

    /// <summary>
    /// The client a user signs in to: chat on the server's port, the demo accounts offered, and the
    /// credential sealed by a key file in the data folder, so a second client on it is a restart.
    /// </summary>
    public static BenchClient ForSession(AppHost host, IHttpTransport http, RunningServer server, string dataFolder) =>
        new(host, http, dataFolder,
            Settings(server.BaseUrl)
                .With("ChatClientBehavior.host", server.ChatHost)
                .With("ChatClientBehavior.port", server.ChatPort)
                .With("MenuController.cuentasDemo", "ana, bruno, carla, diego, elena, fermin")
                .With("MenuController.claveDemo", Password),
            new KeyFileSecretStore(new DataFolder(dataFolder)), ThreadPoolWork.Instance);

    /// <summary>A client whose sponsors' sheet plays its videos with <paramref name="videoPlayers"/>.</summary>
    public static BenchClient WithVideo(AppHost host, IHttpTransport http, string baseUrl, string dataFolder, Func<Ronda.Platform.Media.IVideoPlayer> videoPlayers) =>
        new(host, http, dataFolder, Settings(baseUrl), secrets: null, ThreadPoolWork.Instance, videoPlayers);

    /// <summary>A client whose settings <paramref name="change"/> alters from the benchmarks' own.</summary>
    public static BenchClient WithSettings(AppHost host, IHttpTransport http, string baseUrl, string dataFolder,
        Func<InstallationSettings, InstallationSettings> change) =>
        new(host, http, dataFolder, change(Settings(baseUrl)), secrets: null, ThreadPoolWork.Instance);

    /// <summary>The client as the desktop app builds it on that data folder (its settings and key store), pointed at the server.</summary>
    public static BenchClient ForDesktop(AppHost host, IHttpTransport http, string baseUrl, string dataFolder) =>
        new(host, http, dataFolder, InstallationSettings.Defaults().With("AppController.UrlGlobal", baseUrl).With("Client.LogFile", ""),
            secrets: null, ThreadPoolWork.Instance);

    private static InstallationSettings Settings(string baseUrl) => InstallationSettings.Defaults()
        .With("AppController.UrlGlobal", baseUrl)
        .With("AppController.AppID", AppId)
        .With("Client.LogFile", "");

    public static ServerOptions ServerOptions(string folder, int participants = 300, int iterations = 1000) => new()
    {
        Urls = "http://127.0.0.1:0",
        ChatPort = 0,
        DatabasePath = Path.Combine(folder, "ronda.db"),
        AppId = AppId,
        DemoPassword = Password,
        PasswordIterations = iterations,
        SeedParticipants = participants,
        LogLevel = "Warning",
    };

    public AppHost Host { get; }

    /// <summary>The feed this client was built on, when a benchmark holds its pages.</summary>
    public DirectoryFeed? FeedForReuse { get; set; }
    public RondaApp App { get; }
    public MemoryDiagnosticSink Log { get; } = new();
    public MenuController Menu => App.Menu;
    public IdiomaController Idioma => App.Controller<IdiomaController>();
    public DirectorioController Directory => App.AppController.directorioController;
    public UiNode Screen(ScreenId id) => Menu.Screen(id);
    public UiNode DirectoryScreen => Screen(ScreenId.ScreenDirectorio);

    public int RowCount => DirectoryScreen.Require(DirectorioNodes.Content).Children.Count(n => n.Tag == DirectorioController.Tag && n.ActiveSelf);

    /// <summary>The sign-in form's fields as the client sends them for a registered user.</summary>
    public static List<KeyValuePair<string, string>> SignInForm(string user, string password, int tipoLogin = 1) =>
    [
        new("PERUSUACC", user), new("PERPASACC", password), new("PERUSUCOR", ""), new("PERCPF", ""),
        new("TIPOLOGIN", tipoLogin.ToString()), new("uid", ""), new("provider", ""), new("id", ""),
    ];

    /// <summary>Signs in over the wire as the sign-in screen would, and hands the session to the app.</summary>
    public async Task SignInAsync(IHttpTransport http, string user)
    {
        var (profile, token) = await SignInRawAsync(http, App.Backend.UrlGlobal, user);
        Host.Execute(() =>
        {
            App.Backend.SessionToken = token;
            App.AppController.perfilController.User = profile;
        });
    }

    public static async Task<(PerfilData User, string Token)> SignInRawAsync(IHttpTransport http, string baseUrl, string user)
    {
        var reply = await http.PostFormAsync(baseUrl + Routes.PerfilLogin, SignInForm(user, Password), [new("APPID", AppId)]);
        if (!JsonRecords.TryRead<SignInReply>(reply.Text, out var record, out var error) || record.ERROR)
            throw new InvalidOperationException($"sign-in failed: {error} {reply.Text}");
        return (record.User, record.SessionToken);
    }

    public void Tap(UiNode node)
    {
        Host.Tree.UpdateLayout();
        if (!Host.Tap(node)) throw new InvalidOperationException($"the tap did not reach {node.Path}");
    }

    public void TypeInto(UiNode input, string text)
    {
        Host.Execute(() => input.RequireComponent<TextInput>().Text = "");
        if (!Host.Type(input.Path, text)) throw new InvalidOperationException($"could not type into {input.Path}");
    }

    /// <summary>Opens the registered form and types the credentials; the tap on "Ingresar" is the caller's.</summary>
    public UiNode FillSignIn(string user, string password)
    {
        Tap(Screen(ScreenId.ScreenPreLogin).Require("opciones/btningresar"));
        var form = Screen(ScreenId.ScreenLogin).Require(LoginNodes.Registrados);
        TypeInto(form.Require(LoginNodes.Usuario), user);
        TypeInto(form.Require(LoginNodes.Clave), password);
        return form.Require("btningresar");
    }

    public void WaitFor(Func<bool> condition, string what)
    {
        if (!Host.PumpUntil(condition, maxFrames: 20000))
            throw new TimeoutException($"timed out waiting for {what}");
    }

    public void Settle() => WaitFor(() => App.Backend.InFlight == 0, "the backend calls");

    public int Language(string codigo) => Array.FindIndex(Idioma.Idiomas, i => i.Codigo == codigo) + 1;

    private sealed class SignInReply : ResponseEnvelope
    {
        public PerfilData User = new();
        public string SessionToken = "";
    }
}
