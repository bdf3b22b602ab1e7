using Ronda.Platform.Ui;

namespace Ronda.Client.Core;

/// <summary>
/// A feature controller: a behaviour on a node beneath "AppController" (or, for the two found
/// anywhere, elsewhere in the tree). It takes its <see cref="AppController"/> when first activated.
/// </summary>
public abstract class FeatureController : Behaviour
{
    /// <summary>The application controller; set when the controller first starts.</summary>
    public AppController appController = null!;

    /// <summary>The app this controller was built into (services: backend, log, settings, bindings).</summary>
    public RondaApp App { get; internal set; } = null!;

    protected override void Start()
    {
        appController = Node.Parent?.GetComponent<AppController>()
            ?? Node.Tree?.FindAnywhere(AppController.NodeName)?.GetComponent<AppController>()
            ?? App.AppController;
        OnStart();
    }

    /// <summary>The controller's own start-up, after <see cref="appController"/> is known.</summary>
    protected virtual void OnStart() { }

    /// <summary>Releases what the controller holds (a connection, a file) when the app ends; no frame runs after it.</summary>
    protected internal virtual void OnShutdown() { }

    protected DiagnosticLog Log => App.Log;

    /// <summary>A paged list's feedback: the navigator's loading overlay, the accept dialog and the log, looked up when used.</summary>
    protected Lists.ListFeedback ListFeedback() => new(() => appController.menuController.showLoading(), () => appController.menuController.hidenLoading(),
        m => appController.messageController.showMessageAceptar(m), m => Log.Write(m));
}
