using Ronda.Client.Core;
using Ronda.Client.Core.Pictures;
using Ronda.Client.Installation;
using Ronda.Client.Navigation;
using Ronda.Client.Profile;
using Ronda.Platform.Hosting;
using Ronda.Platform.Media;
using Ronda.Platform.Ui;

namespace Ronda.Client.Tests.Support;

/// <summary>
/// The whole client, headless, against a <see cref="ScriptedBackend"/>: all screens loaded and all
/// controllers wired, driven frame by frame on the manual frame clock.
/// </summary>
public sealed class TestApp : IDisposable
{
    /// <summary>A good configuration: two days of three slots (09:00, 09:30, 10:00).</summary>
    public const string DefaultConfig =
        """{"ERROR":false,"MESSAGE":"","EXCEPTION":"","Configuracion":[{"SisEventoDiaInicio":"03/06/2019","SisEventoDuracionDias":"2","SisEventoHorario":"09:00-10:00","SisEventoHorarioIntervalo":"30"}]}""";

    /// <summary>Event parameters without any demo slide, floor plan or vote switch.</summary>
    public const string DefaultParametros = """{"ERROR":false,"MESSAGE":"","EXCEPTION":"","Parametros":[]}""";

    /// <summary>No language besides Spanish: the interface stays as the layouts write it.</summary>
    public const string DefaultIdiomas = """{"ERROR":false,"MESSAGE":"","EXCEPTION":"","Idiomas":[]}""";

    private readonly string _dataFolder;

    private TestApp(ScriptedBackend backend, InstallationSettings settings, TestDevice device, TestApp? previous, IQrCameraScanner? qrScanner,
        TimeProvider? time = null, Func<IVideoPlayer>? videoPlayers = null, ProfileReadAhead? savedProfile = null)
    {
        Backend = backend;
        Device = device;
        _dataFolder = previous?._dataFolder ?? Path.Combine(Path.GetTempPath(), "ronda-client-tests", Guid.NewGuid().ToString("N"));
        Secrets = previous?.Secrets ?? new MemorySecretStore();
        System.IO.Directory.CreateDirectory(_dataFolder);
        Host = new AppHost(new FixedTextMeasurer(), new MemoryClipboard());
        backend.UseFrames(Host.Scheduler);
        App = RondaApp.Build(Host, new ClientEnvironment
        {
            Settings = settings,
            Http = backend,
            DataFolder = _dataFolder,
            SavedProfile = savedProfile,
            LogSinks = [Log],
            Device = device,
            BackgroundWork = InlineWork.Instance,
            Secrets = Secrets,
            WebView = WebView,
            Browser = Browser,
            FileOpener = Files,
            Notifications = Notifications,
            WindowFocused = () => Focused,
            QrScanner = qrScanner,
            Time = time ?? TimeProvider.System,
            VideoPlayers = videoPlayers,
        });
    }

    /// <summary>
    /// Builds the app. The configuration call answers <see cref="DefaultConfig"/> and the parameters
    /// call <see cref="DefaultParametros"/> unless the
    /// <paramref name="script"/> says otherwise; <paramref name="settings"/> may change defaults.
    /// </summary>
    public static TestApp Start(Action<ScriptedBackend>? script = null, Func<InstallationSettings, InstallationSettings>? settings = null,
        bool runFirstFrame = true, IQrCameraScanner? qrScanner = null, TimeProvider? time = null, Func<IVideoPlayer>? videoPlayers = null) =>
        Start(null, script, settings, runFirstFrame, qrScanner, time, videoPlayers);

    /// <summary>
    /// The app started again on the data folder and key store of <paramref name="previous"/> (a restart of the device's app);
    /// <paramref name="savedProfile"/> is the profile file as the program read it before building the app.
    /// </summary>
    public static TestApp Restart(TestApp previous, Action<ScriptedBackend>? script = null,
        Func<InstallationSettings, InstallationSettings>? settings = null, bool runFirstFrame = true, ProfileReadAhead? savedProfile = null)
    {
        previous._keepData = true;
        return Start(previous, script, settings, runFirstFrame, null, savedProfile: savedProfile);
    }

    private static TestApp Start(TestApp? previous, Action<ScriptedBackend>? script, Func<InstallationSettings, InstallationSettings>? settings,
        bool runFirstFrame, IQrCameraScanner? qrScanner, TimeProvider? time = null, Func<IVideoPlayer>? videoPlayers = null,
        ProfileReadAhead? savedProfile = null)
    {
        var defaults = InstallationSettings.Defaults();
        var backend = new ScriptedBackend().OnJson(AppController.ConfigPath, DefaultConfig)
            .OnJson(defaults.Text("ParametrosController.ApiName"), DefaultParametros)
            .OnJson(defaults.Text("IdiomaController.ApiName"), DefaultIdiomas);
        script?.Invoke(backend);
        var app = new TestApp(backend, settings?.Invoke(Isolated()) ?? Isolated(), new TestDevice(), previous, qrScanner, time, videoPlayers, savedProfile);
        if (runFirstFrame) app.Pump(2);
        return app;
    }

    /// <summary>The defaults with a chat port where nothing listens, so that no test reaches a chat server running on this machine.</summary>
    private static InstallationSettings Isolated() => InstallationSettings.Defaults().With("ChatClientBehavior.port", FakeChatServer.ClosedPort());

    public ScriptedBackend Backend { get; }
    public TestDevice Device { get; }
    public AppHost Host { get; }
    public RondaApp App { get; }
    public MemoryDiagnosticSink Log { get; } = new();
    public MemorySecretStore Secrets { get; }
    public RecordingWebView WebView { get; } = new();
    public RecordingBrowser Browser { get; } = new();
    public RecordingFileOpener Files { get; } = new();
    public RecordingNotifications Notifications { get; } = new();

    /// <summary>Whether the app's window has the focus (notifications are for a window not looked at).</summary>
    public bool Focused { get; set; } = true;

    /// <summary>The private data folder of this run.</summary>
    public string DataFolder => _dataFolder;

    private bool _keepData;

    public MenuController Menu => App.Menu;
    public MessageController Message => App.Message;
    public AppController AppController => App.AppController;

    public void Pump(int frames = 1) => Host.Pump(frames);

    public bool PumpUntil(Func<bool> condition, int maxFrames = 600) => Host.PumpUntil(condition, maxFrames);

    /// <summary>Pumps until no backend call is in flight.</summary>
    public void Settle(int maxFrames = 600)
    {
        if (!Host.PumpUntil(() => App.Backend.InFlight == 0, maxFrames))
            throw new TimeoutException($"Backend calls still in flight after {maxFrames} frames.");
        Pump();
    }

    public UiNode Screen(ScreenId id) => Menu.Screen(id);

    /// <summary>The managed screens that are active now.</summary>
    public IReadOnlyList<ScreenId> ActiveScreens =>
        ScreenCatalog.Managed.Where(id => Screen(id).ActiveSelf).ToArray();

    /// <summary>Taps a node as a user would (through hit testing); fails the test when the tap does not reach it.</summary>
    public void Tap(UiNode node)
    {
        if (!Host.Tap(node)) throw new Xunit.Sdk.XunitException($"The tap did not reach \"{node.Path}\".");
    }

    public void Dispose()
    {
        if (_keepData) return;
        try
        {
            System.IO.Directory.Delete(_dataFolder, recursive: true);
        }
        catch (IOException)
        {
            // A log file still open on some platforms; the temporary folder is cleaned by the system.
        }
    }
}
