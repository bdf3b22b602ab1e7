using Ronda.Client;
using Ronda.Client.Core;
using Ronda.Client.Installation;
using Ronda.Client.Profile;
using Ronda.Platform.Hosting;
using Ronda.Platform.Net;
using Ronda.Platform.Ui;
using Ronda.Server;

namespace Ronda.EndToEnd.Tests.Directories;

/// <summary>Counts the requests that leave the client, so a test can tell a download from a disk hit.</summary>
internal sealed class CountingTransport(IHttpTransport inner) : IHttpTransport
{
    private readonly object _gate = new();
    private readonly List<string> _gets = [];

    public IReadOnlyList<string> Gets
    {
        get { lock (_gate) return [.. _gets]; }
    }

    public Task<HttpReply> PostFormAsync(string url, IReadOnlyList<KeyValuePair<string, string>> form, IReadOnlyList<KeyValuePair<string, string>> headers)
        => inner.PostFormAsync(url, form, headers);

    public Task<HttpReply> GetAsync(string url, IReadOnlyList<KeyValuePair<string, string>> headers)
    {
        lock (_gate) _gets.Add(url);
        return inner.GetAsync(url, headers);
    }
}

/// <summary>
/// The headless client against a running event server over real loopback HTTP, with its own data
/// folder (kept by the caller, so a second client on it is a restart of the first).
/// </summary>
internal sealed class LiveClient : IDisposable
{
    private readonly HttpTransport _http = new();

    public LiveClient(RunningServer server, string appId, string dataFolder)
    {
        Http = new CountingTransport(_http);
        Host = new AppHost(new FixedTextMeasurer(), new MemoryClipboard());
        var settings = InstallationSettings.Defaults()
            .With("AppController.UrlGlobal", server.BaseUrl)
            .With("AppController.AppID", appId);
        App = RondaApp.Build(Host, new ClientEnvironment
        {
            Settings = settings,
            Http = Http,
            DataFolder = dataFolder,
            LogSinks = [Log],
        });
        Host.Pump(2);
    }

    public AppHost Host { get; }
    public RondaApp App { get; }
    public CountingTransport Http { get; }
    public MemoryDiagnosticSink Log { get; } = new();
    public AppController Controllers => App.AppController;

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

    /// <summary>Pumps frames, waiting for real I/O between them, until the condition holds.</summary>
    public void WaitFor(Func<bool> condition, string what)
    {
        if (!Host.PumpUntil(condition, maxFrames: 3000))
            throw new Xunit.Sdk.XunitException($"Timed out waiting for {what}. Last log lines:\n" + string.Join("\n", Log.Lines.TakeLast(8)));
    }

    /// <summary>Also waits for the demo's slides, which download in the background from the start.</summary>
    public void Settle() => WaitFor(() => App.Backend.InFlight == 0 && Controllers.demoController.cargasPendientes == 0, "the backend calls and the demo's slides");

    public void Dispose() => _http.Dispose();

    private sealed class SignInReply : ResponseEnvelope
    {
        public PerfilData User = new();
        public string SessionToken = "";
    }
}
