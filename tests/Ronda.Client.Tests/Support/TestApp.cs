using Ronda.Client.Core;
using Ronda.Client.Core.Pictures;
using Ronda.Client.Installation;
using Ronda.Client.Navigation;
using Ronda.Platform.Hosting;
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

    private readonly string _dataFolder;

    private TestApp(ScriptedBackend backend, InstallationSettings settings, TestDevice device)
    {
        Backend = backend;
        Device = device;
        _dataFolder = Path.Combine(Path.GetTempPath(), "ronda-client-tests", Guid.NewGuid().ToString("N"));
        System.IO.Directory.CreateDirectory(_dataFolder);
        Host = new AppHost(new FixedTextMeasurer(), new MemoryClipboard());
        backend.UseFrames(Host.Scheduler);
        App = RondaApp.Build(Host, new ClientEnvironment
        {
            Settings = settings,
            Http = backend,
            DataFolder = _dataFolder,
            LogSinks = [Log],
            Device = device,
            BackgroundWork = InlineWork.Instance,
        });
    }

    /// <summary>
    /// Builds the app. The configuration call answers <see cref="DefaultConfig"/> and the parameters
    /// call <see cref="DefaultParametros"/> unless the
    /// <paramref name="script"/> says otherwise; <paramref name="settings"/> may change defaults.
    /// </summary>
    public static TestApp Start(Action<ScriptedBackend>? script = null, Func<InstallationSettings, InstallationSettings>? settings = null,
        bool runFirstFrame = true)
    {
        var backend = new ScriptedBackend().OnJson(AppController.ConfigPath, DefaultConfig)
            .OnJson(InstallationSettings.Defaults().Text("ParametrosController.ApiName"), DefaultParametros);
        script?.Invoke(backend);
        var app = new TestApp(backend, settings?.Invoke(InstallationSettings.Defaults()) ?? InstallationSettings.Defaults(), new TestDevice());
        if (runFirstFrame) app.Pump(2);
        return app;
    }

    public ScriptedBackend Backend { get; }
    public TestDevice Device { get; }
    public AppHost Host { get; }
    public RondaApp App { get; }
    public MemoryDiagnosticSink Log { get; } = new();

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
