using Ronda.Client;
using Ronda.Client.Core;
using Ronda.Client.Installation;
using Ronda.Client.Navigation;
using Ronda.Client.Profile;
using Ronda.Platform.Hosting;
using Ronda.Platform.Net;
using Ronda.Platform.Storage;
using Ronda.Platform.Ui;
using Ronda.Server;

namespace Ronda.EndToEnd.Tests.Support;

/// <summary>
/// The headless client against a running event server over real loopback HTTP, on a data folder
/// and key file of its own (kept by the caller, so a second client on it is a restart of the first).
/// </summary>
internal sealed class LiveClient : IDisposable
{
    private readonly HttpTransport _http = new();

    /// <summary>
    /// How long a pump waits on real I/O against a real server: on a loaded machine the seeded
    /// pictures alone can take longer than the host's default bound.
    /// </summary>
    public static readonly TimeSpan IoTimeout = TimeSpan.FromSeconds(60);

    /// <param name="measurer">How text is measured; the fixed test metrics unless a test measures with the real fonts.</param>
    public LiveClient(RunningServer server, string appId, string dataFolder, Func<InstallationSettings, InstallationSettings>? settingsOverride = null,
        ITextMeasurer? measurer = null)
    {
        DataFolder = dataFolder;
        Http = new CountingTransport(_http);
        Host = new AppHost(measurer ?? new FixedTextMeasurer(), new MemoryClipboard()) { PumpTimeout = IoTimeout };
        var settings = InstallationSettings.Defaults()
            .With("AppController.UrlGlobal", server.BaseUrl)
            .With("AppController.AppID", appId)
            .With("ChatClientBehavior.host", server.ChatHost)
            .With("ChatClientBehavior.port", server.ChatPort);
        if (settingsOverride != null) settings = settingsOverride(settings);
        App = RondaApp.Build(Host, new ClientEnvironment
        {
            Settings = settings,
            Http = Http,
            DataFolder = dataFolder,
            LogSinks = [Log],
            Secrets = new KeyFileSecretStore(new DataFolder(dataFolder)),
        });
        Host.Pump(2);
    }

    public string DataFolder { get; }
    public AppHost Host { get; }
    public RondaApp App { get; }
    public CountingTransport Http { get; }
    public MemoryDiagnosticSink Log { get; } = new();
    public AppController Controllers => App.AppController;
    public MenuController Menu => App.Menu;
    public PerfilController Perfil => App.Controller<PerfilController>();
    public UiNode Screen(ScreenId id) => Menu.Screen(id);
    public bool ProfileFileExists => File.Exists(Path.Combine(DataFolder, ProfileFile.FileName));
    public string DialogText => App.Message.Text;

    /// <summary>Pumps frames, waiting for real I/O between them, until the condition holds.</summary>
    public void WaitFor(Func<bool> condition, string what, int maxFrames = 3000)
    {
        if (!Host.PumpUntil(condition, maxFrames))
            throw new Xunit.Sdk.XunitException($"Timed out waiting for {what}. Last log lines:\n" + string.Join("\n", Log.Lines.TakeLast(8)));
    }

    /// <summary>Also waits for the demo's slides, which download in the background from the start.</summary>
    public void Settle() => WaitFor(() => App.Backend.InFlight == 0 && Controllers.demoController.cargasPendientes == 0, "the backend calls and the demo's slides");

    public void Tap(UiNode node)
    {
        Host.Tree.UpdateLayout();
        if (!Host.Tap(node)) throw new Xunit.Sdk.XunitException($"The tap did not reach {node.Path}");
    }

    public void TypeInto(UiNode input, string text)
    {
        input.RequireComponent<TextInput>().Text = "";
        if (text.Length > 0 && !Host.Type(input.Path, text)) throw new Xunit.Sdk.XunitException($"Could not type into {input.Path}");
    }

    /// <summary>The entry screen's sign-in, typed and tapped as a user does; returns when the reply was handled.</summary>
    public void SignInFromTheForm(string user, string password)
    {
        Settle();
        Tap(Screen(ScreenId.ScreenPreLogin).Require("opciones/btningresar"));
        var login = Screen(ScreenId.ScreenLogin);
        TypeInto(login.Require($"{LoginNodes.Registrados}/{LoginNodes.Usuario}"), user);
        TypeInto(login.Require($"{LoginNodes.Registrados}/{LoginNodes.Clave}"), password);
        Tap(login.Require($"{LoginNodes.Registrados}/btningresar"));
        WaitFor(() => Log.Lines.Contains("getPerfilData: fin"), "the sign-in reply");
        Settle();
    }

    /// <summary>Signs in over the wire and hands the session to the app, as the sign-in screen does.</summary>
    public async Task SignInAsync(string user, string password)
    {
        var reply = await _http.PostFormAsync(App.Backend.UrlGlobal + Routes.PerfilLogin,
            [new("PERUSUACC", user), new("PERPASACC", password), new("PERUSUCOR", ""), new("PERCPF", ""), new("TIPOLOGIN", "1"),
             new("uid", ""), new("provider", ""), new("id", "")],
            [new("APPID", App.Backend.AppID)]);
        Assert.True(JsonRecords.TryRead<SignInReply>(reply.Text, out var record, out var error), error + " " + reply.Text);
        Assert.False(record.ERROR, record.MESSAGE);
        Host.Execute(() =>
        {
            App.Backend.SessionToken = record.SessionToken;
            Controllers.perfilController.User = record.User;
        });
    }

    public void Dispose() => _http.Dispose();

    private sealed class SignInReply : ResponseEnvelope
    {
        public PerfilData User = new();
        public string SessionToken = "";
    }
}
