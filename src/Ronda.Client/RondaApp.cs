using System.Diagnostics;
using Ronda.Client.Core;
using Ronda.Client.Installation;
using Ronda.Client.Navigation;
using Ronda.Client.Screens.Layout;
using Ronda.Platform.Hosting;
using Ronda.Platform.Ui;

namespace Ronda.Client;

/// <summary>
/// The whole client built into a host's tree: every screen and controller exists from the start and
/// the controllers start in the host's first frame, the application controller first.
/// </summary>
public sealed class RondaApp : IBackendFeedback
{
    private readonly AppHost _host;
    private readonly Dictionary<Type, FeatureController> _controllers = [];
    private readonly Dictionary<ScreenId, UiNode> _panels = [];
    private readonly List<Exception> _errors = [];
    private bool _shutDown;

    private RondaApp(AppHost host, ClientEnvironment environment, DiagnosticLog log)
    {
        _host = host;
        Environment = environment;
        Settings = environment.Settings;
        Log = log;
    }

    public ClientEnvironment Environment { get; }
    public InstallationSettings Settings { get; }
    public DiagnosticLog Log { get; }
    public BackendRequest Backend { get; private set; } = null!;
    public AppHost Host => _host;
    public UiTree Tree => _host.Tree;
    public AppController AppController { get; private set; } = null!;
    public MenuController Menu => Controller<MenuController>();
    public MessageController Message => Controller<MessageController>();

    /// <summary>Every binding of the layout files, with where it was written.</summary>
    public IReadOnlyList<BoundOperation> Bindings { get; private set; } = [];

    /// <summary>Exceptions thrown by a reply's handling; the app went on.</summary>
    public IReadOnlyList<Exception> Errors => _errors;

    /// <summary>Build time, layout files and controllers, in milliseconds.</summary>
    public double BuildMilliseconds { get; private set; }

    /// <summary>Set on a tablet: the UI root scales with the window's height instead of its width.</summary>
    public bool ScaleFollowsHeight { get; set; }

    public bool QuitRequested { get; private set; }

    public string DeviceModel => Environment.Device?.ModelName ?? "";

    public IReadOnlyDictionary<ScreenId, UiNode> Panels => _panels;

    public T Controller<T>() where T : FeatureController => (T)_controllers[typeof(T)];

    public IEnumerable<FeatureController> Controllers => _controllers.Values;

    /// <summary>Builds the app on a host; the desktop and the tests call this once per run.</summary>
    public static RondaApp Build(AppHost host, ClientEnvironment environment)
    {
        var clock = Stopwatch.StartNew();
        if (string.IsNullOrWhiteSpace(environment.DataFolder))
            throw new ArgumentException("The client needs a data folder.", nameof(environment));
        var (prepared, notes) = PrepareDataFolder(environment.DataFolder);
        var app = new RondaApp(host, environment, CreateLog(environment));
        foreach (var note in notes) app.Log.Write(note);
        if (prepared > 0) app.Log.Write($"Data folder: {prepared} stale temporary files removed");
        app.BuildTree();
        app.BuildMilliseconds = clock.Elapsed.TotalMilliseconds;
        return app;
    }

    /// <summary>The data folder made private, without what an interrupted save left; before anything is written in it.</summary>
    private static (int Removed, List<string> Notes) PrepareDataFolder(string path)
    {
        var folder = new Ronda.Platform.Storage.DataFolder(path);
        var notes = new List<string>();
        folder.Failed += notes.Add;
        return (folder.Prepare(), notes);
    }

    private static DiagnosticLog CreateLog(ClientEnvironment env)
    {
        if (env.LogSinks is { } sinks) return new DiagnosticLog([.. sinks]);
        var file = env.Settings.Text("Client.LogFile");
        var list = new List<IDiagnosticSink> { new StandardErrorSink() };
        if (file.Length > 0 && env.DataFolder.Length > 0)
        {
            try
            {
                list.Add(new FileDiagnosticSink(Path.Combine(env.DataFolder, file)));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"Diagnostic log file not writable ({e.Message}); logging to standard error only.");
            }
        }
        return new DiagnosticLog([.. list]);
    }

    private void BuildTree()
    {
        var root = Tree.Root;
        // Controllers exist before the layouts so that bindings resolve while the files load.
        foreach (var slot in ControllerTable.All)
        {
            var controller = (FeatureController)Activator.CreateInstance(slot.Type)!;
            controller.App = this;
            _controllers[slot.Type] = controller;
        }

        var appNode = root.AddChild(AppController.NodeName);
        AppController = appNode.AddComponent(new AppController { App = this });
        foreach (var slot in ControllerTable.All.Where(s => !s.Anywhere))
            appNode.AddChild(slot.NodeName).AddComponent(_controllers[slot.Type]);
        root.AddChild("quitApp").AddComponent(new quitApp { App = this });

        var loader = new LayoutLoader(LayoutLibrary.Embedded, Core.Bindings.Table, t => _controllers.GetValueOrDefault(t));
        loader.Load("MapaView", root);
        root.AddChild("QRController");
        foreach (var id in LayoutOrder()) _panels[id] = loader.Load(ScreenCatalog.LayoutOf(id), root);
        var message = loader.Load(ScreenCatalog.MessageLayout, root);
        Bindings = loader.Bound;
        Navigation.SearchFields.Mark(root);

        foreach (var slot in ControllerTable.All.Where(s => s.Anywhere))
        {
            var node = Tree.FindAnywhere(slot.NodeName) ?? throw new InvalidOperationException($"No node \"{slot.NodeName}\" for {slot.Type.Name}.");
            node.AddComponent(_controllers[slot.Type]);
        }

        Menu.AssignPanels(_panels);
        var msg = Message;
        msg.ScreenMessage = message;
        msg.MsgAceptar = message.Require(MessageNodes.Aceptar);
        msg.MsgAceptarCancelar = message.Require(MessageNodes.AceptarCancelar);
        msg.MsgAdvertir = message.Require(MessageNodes.Advertir);
        AppController.solicitarDiaBase = _panels[ScreenId.ScreenSolicitar].Require(Meetings.SlotGridNodes.DayTemplate);
        AppController.coordinarDiaBase = _panels[ScreenId.ScreenCoordinar].Require(Meetings.SlotGridNodes.DayTemplate);

        Settings.ApplyTo([AppController, .. _controllers.Values]);
        Backend = new BackendRequest(Environment.Http, _host.Scheduler, Log, this,
            new BackendLimits(Settings.Int("Client.MaxReplyBytes"), Settings.Int("Client.MaxJsonDepth")),
            () => AppController.UrlGlobal, () => AppController.AppID, Settings.Text("Client.SessionHeader"));
        Backend.HandlerFailed += (_, e) => _errors.Add(e);
    }

    /// <summary>
    /// Tree order is drawing order: the map camera and the bottom bar lie beneath the screens (a
    /// screen that leaves the bar's strip uncovered shows it), the loading overlay and the demo above them.
    /// </summary>
    private static IEnumerable<ScreenId> LayoutOrder()
    {
        yield return ScreenId.CamaraMapa;
        yield return ScreenId.BarraBotones;
        foreach (var id in ScreenCatalog.Managed)
            if (id is not (ScreenId.ScreenLoading or ScreenId.ScreenDemo)) yield return id;
        yield return ScreenId.ScreenLoading;
        yield return ScreenId.ScreenDemo;
    }

    /// <summary>Runs a bound operation by name (a question's pending operation, another feature's entry).</summary>
    public bool TryRun(string operation, object? argument)
    {
        var entry = Core.Bindings.Table.Find(operation);
        if (entry is null || !_controllers.TryGetValue(entry.Owner, out var controller)) return false;
        object? value = entry.Argument switch
        {
            BindingArgument.None => null,
            BindingArgument.Int when argument is int => argument,
            BindingArgument.Float when argument is float or int => Convert.ToSingle(argument),
            BindingArgument.Text when argument is string => argument,
            BindingArgument.Bool when argument is bool => argument,
            BindingArgument.Node when argument is UiNode => argument,
            _ => null,
        };
        if (entry.Argument != BindingArgument.None && value is null)
        {
            Log.Write($"{operation}: argumento no valido {argument}");
            return false;
        }
        entry.Bind(controller, value)();
        return true;
    }

    /// <summary>Runs a navigator operation by name (a question's pending operation).</summary>
    public bool TryRunMenuOperation(string operation, object? argument) =>
        Core.Bindings.Table.Find(operation)?.Owner == typeof(MenuController) && TryRun(operation, argument);

    public bool BackPressedThisFrame() => _host.BackPressedThisFrame;

    public void Focus(TextInput input) => _host.Tree.Focus(input);

    /// <summary>Ends the application after this frame.</summary>
    public void Quit()
    {
        QuitRequested = true;
        Environment.Device?.Quit();
    }

    /// <summary>
    /// Lets every controller release what it holds; the desktop calls it once the window closed or the
    /// app quit. Runs once; a controller that fails is logged and the others still run.
    /// </summary>
    public void Shutdown()
    {
        if (_shutDown) return;
        _shutDown = true;
        foreach (var controller in Tree.Root.GetComponentsInChildren<FeatureController>())
        {
            try
            {
                _host.Execute(controller.OnShutdown);
            }
            catch (Exception e)
            {
                Log.Write($"{controller.GetType().Name}: error al cerrar: {e.Message}");
            }
        }
    }

    void IBackendFeedback.ShowMessage(string message) => Message.showMessageAceptar(message);

    void IBackendFeedback.HideLoading() => Menu.hidenLoading();
}
