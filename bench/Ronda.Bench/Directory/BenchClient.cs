/*
 * Builds the client app on a given host and transport and wraps what the benchmarks need from it:
 * sign-in, a row count and a bounded wait. Construction comes first, then SignInAsync, which posts
 * the credentials itself and puts the resulting token and profile into the app, so no sign-in
 * screen is driven. SignInRawAsync does only the wire part and serves callers that have no app.
 * The server options come from the same constants as the client's settings, so both sides agree on
 * app id and password.
 */
using Ronda.Client;
using Ronda.Client.Core;
using Ronda.Client.Core.Pictures;
using Ronda.Client.Directories;
using Ronda.Client.Installation;
using Ronda.Client.Navigation;
using Ronda.Client.Profile;
using Ronda.Platform.Hosting;
using Ronda.Platform.Net;
using Ronda.Platform.Ui;
using Ronda.Server;

namespace Ronda.Bench.Directories;

/// <summary>
/// The client app on a host (headless or the desktop's), signed in to an event server, with the
/// helpers the directory benchmarks and the screenshot tool share.
/// </summary>
internal sealed class BenchClient
{
    /// <summary>
    /// Goes into the client's settings, the server's options and the APPID header of the raw
    /// sign-in; all three must match.
    /// </summary>
    public const string AppId = "bench-app";
    public const string Password = "clave-bench";

    /// <summary>
    /// When no background work is passed, the app uses the shared thread pool one.
    /// </summary>
    public BenchClient(AppHost host, IHttpTransport http, string baseUrl, string dataFolder, IBackgroundWork? work = null)
    {
        Host = host;
        var settings = InstallationSettings.Defaults()
            .With("AppController.UrlGlobal", baseUrl)
            .With("AppController.AppID", AppId)
            .With("Client.LogFile", "");
        // Log can be handed over here because property initialisers run before the constructor
        // body.
        App = RondaApp.Build(host, new ClientEnvironment
        {
            Settings = settings,
            Http = http,
            DataFolder = dataFolder,
            LogSinks = [Log],
            BackgroundWork = work ?? ThreadPoolWork.Instance,
        });
        Host.Pump(2);
    }

    public AppHost Host { get; }

    /// <summary>The feed this client was built on, when a benchmark holds its pages.</summary>
    public DirectoryFeed? FeedForReuse { get; set; }
    public RondaApp App { get; }
    public MemoryDiagnosticSink Log { get; } = new();
    public DirectorioController Directory => App.AppController.directorioController;
    public UiNode Screen => App.Menu.Screen(ScreenId.ScreenDirectorio);

    /// <summary>
    /// Inactive children and children with another tag are left out, so the number is of rows
    /// switched on, not of records loaded.
    /// </summary>
    public int RowCount => Screen.Require(DirectorioNodes.Content).Children.Count(n => n.Tag == DirectorioController.Tag && n.ActiveSelf);

    /// <summary>
    /// Port 0 lets the system choose a free port, so callers must take the address from the started
    /// server's BaseUrl.
    /// </summary>
    public static ServerOptions ServerOptions(string folder, int participants) => new()
    {
        Urls = "http://127.0.0.1:0",
        ChatPort = 0,
        DatabasePath = Path.Combine(folder, "ronda.db"),
        AppId = AppId,
        DemoPassword = Password,
        PasswordIterations = 1000,
        SeedParticipants = participants,
        LogLevel = "Warning",
    };

    /// <summary>Signs in over the wire as the sign-in screen would, and hands the session to the app.</summary>
    public async Task SignInAsync(IHttpTransport http, string user)
    {
        var (profile, token) = await SignInRawAsync(http, App.Backend.UrlGlobal, user);
        // Token and profile are set in one Execute call, so they change together from the host's
        // point of view.
        Host.Execute(() =>
        {
            App.Backend.SessionToken = token;
            App.AppController.perfilController.User = profile;
        });
    }

    public static async Task<(PerfilData User, string Token)> SignInRawAsync(IHttpTransport http, string baseUrl, string user)
    {
        var reply = await http.PostFormAsync(baseUrl + Routes.PerfilLogin,
            [new("PERUSUACC", user), new("PERPASACC", Password), new("PERUSUCOR", ""), new("PERCPF", ""), new("TIPOLOGIN", "1"),
             new("uid", ""), new("provider", ""), new("id", "")],
            [new("APPID", AppId)]);
        // An unreadable reply and a readable one with ERROR set both end here; the message carries
        // the raw text because error may be empty in the second case.
        if (!JsonRecords.TryRead<SignInReply>(reply.Text, out var record, out var error) || record.ERROR)
            throw new InvalidOperationException($"sign-in failed: {error} {reply.Text}");
        return (record.User, record.SessionToken);
    }

    /// <summary>
    /// Pumps the host itself while waiting, and gives up after 20000 frames with what in the
    /// message.
    /// </summary>
    public void WaitFor(Func<bool> condition, string what)
    {
        if (!Host.PumpUntil(condition, maxFrames: 20000))
            throw new TimeoutException($"timed out waiting for {what}");
    }

    private sealed class SignInReply : ResponseEnvelope
    {
        public PerfilData User = new();
        public string SessionToken = "";
    }
}
