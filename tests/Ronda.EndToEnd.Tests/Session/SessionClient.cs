/*
 * Builds the whole client application without a window, points it at a given server and lets a
 * test drive it like a user, by tapping nodes and typing into inputs. Time advances when the host
 * is pumped, so a test acts and then calls WaitFor or Settle to let replies arrive before it
 * checks anything. The log is kept in memory, both to detect the end of a sign-in and to explain a
 * timeout.
 */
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

namespace Ronda.EndToEnd.Tests.Session;

/// <summary>
/// The headless client against a running event server over loopback, on a data folder and key file
/// of its own; a second client on the same folder is the same installation started again.
/// </summary>
internal sealed class SessionClient : IDisposable
{
    private readonly HttpTransport _http = new();

    public SessionClient(RunningServer server, string appId, string dataFolder, ITextMeasurer? measurer = null)
    {
        DataFolder = dataFolder;
        Host = new AppHost(measurer ?? new FixedTextMeasurer(), new MemoryClipboard());
        var settings = InstallationSettings.Defaults()
            .With("AppController.UrlGlobal", server.BaseUrl)
            .With("AppController.AppID", appId)
            .With("ChatClientBehavior.host", server.ChatHost)
            .With("ChatClientBehavior.port", server.ChatPort);
        App = RondaApp.Build(Host, new ClientEnvironment
        {
            Settings = settings,
            Http = _http,
            DataFolder = dataFolder,
            LogSinks = [Log],
            Secrets = new KeyFileSecretStore(new DataFolder(dataFolder)),
        });
        // The first frames run here, so a test receives a client that has already started.
        Host.Pump(2);
    }

    public string DataFolder { get; }
    public AppHost Host { get; }
    public RondaApp App { get; }
    public MemoryDiagnosticSink Log { get; } = new();
    public MenuController Menu => App.Menu;
    public PerfilController Perfil => App.Controller<PerfilController>();
    public UiNode Screen(ScreenId id) => Menu.Screen(id);
    public bool ProfileFileExists => File.Exists(Path.Combine(DataFolder, ProfileFile.FileName));

    /// <summary>
    /// The limit is a number of frames, not a time. On failure the last eight log lines go into the
    /// message, as the condition alone would not show what went wrong.
    /// </summary>
    public void WaitFor(Func<bool> condition, string what, int maxFrames = 3000)
    {
        if (!Host.PumpUntil(condition, maxFrames))
            throw new Xunit.Sdk.XunitException($"Timed out waiting for {what}. Last log lines:\n" + string.Join("\n", Log.Lines.TakeLast(8)));
    }

    public void Settle() => WaitFor(() => App.Backend.InFlight == 0, "the backend calls");

    /// <summary>
    /// Layout is brought up to date first, because a tap is aimed at the node's position; a tap
    /// that misses or is covered fails here instead of in a later check.
    /// </summary>
    public void Tap(UiNode node)
    {
        Host.Tree.UpdateLayout();
        if (!Host.Tap(node)) throw new Xunit.Sdk.XunitException($"The tap did not reach {node.Path}");
    }

    /// <summary>
    /// Replaces the old content instead of adding to it; an empty text just clears the input.
    /// </summary>
    public void TypeInto(UiNode input, string text)
    {
        input.RequireComponent<TextInput>().Text = "";
        if (text.Length > 0 && !Host.Type(input.Path, text)) throw new Xunit.Sdk.XunitException($"Could not type into {input.Path}");
    }

    /// <summary>The entry screen's sign-in, typed and tapped as a user does; returns when the reply was handled.</summary>
    public void SignInFromTheForm(string user, string password)
    {
        // Start-up calls are finished first, and the entry screen must be showing because the
        // first tap goes to its button.
        Settle();
        Tap(Screen(ScreenId.ScreenPreLogin).Require("opciones/btningresar"));
        var login = Screen(ScreenId.ScreenLogin);
        TypeInto(login.Require($"{LoginNodes.Registrados}/{LoginNodes.Usuario}"), user);
        TypeInto(login.Require($"{LoginNodes.Registrados}/{LoginNodes.Clave}"), password);
        Tap(login.Require($"{LoginNodes.Registrados}/btningresar"));
        // The whole log line has to match. Handling the reply may start more backend calls, which
        // the Settle after it waits for.
        WaitFor(() => Log.Lines.Contains("getPerfilData: fin"), "the sign-in reply");
        Settle();
    }

    public string DialogText => App.Message.Text;

    /// <summary>
    /// Releases the HTTP transport and leaves the data folder in place, so that another client can
    /// be started on it.
    /// </summary>
    public void Dispose() => _http.Dispose();
}
