using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Ronda.Client;
using Ronda.Desktop.Startup;
using Ronda.Platform.Hosting;
using Ronda.Platform.Net;
using Ronda.Server;
using Ronda.Server.Core;

namespace Ronda.Desktop;

/// <summary>
/// The event server started inside the desktop program when no --server is given: loopback only,
/// free ports, its database in the data folder (seeded with the demo event on first start). The
/// client's addresses, chat host and port and the entry screen's demo accounts come from it.
/// </summary>
public sealed class EmbeddedServer : IDisposable
{
    public const string FolderName = "server";
    public const string DatabaseFile = "ronda.db";
    public const string PasswordFile = "demo-password";
    public const string PasswordSetting = "Client.DemoPassword";

    /// <summary>
    /// Picks the server's ports; <see cref="Start"/> starts it. The addresses are known at once, so
    /// the app is built and drawn without waiting; its requests wait in <see cref="Gate"/>.
    /// </summary>
    public static EmbeddedServer Begin(ClientLaunch launch, Action<string> warn)
    {
        var folder = Path.Combine(launch.DataFolder, FolderName);
        var database = Path.Combine(folder, DatabaseFile);
        Socket? http = null, chat = null;
        try
        {
            Directory.CreateDirectory(folder);
            var password = ResolvePassword(launch.Settings.Text(PasswordSetting), folder, File.Exists(database), warn);
            // The ports stay bound from here to the server's start: another program's connection or
            // server could otherwise take one in the second in between, and the start would fail.
            http = BoundSocket.Bind(IPAddress.Loopback, 0);
            chat = BoundSocket.Bind(IPAddress.Loopback, 0);
            var options = new ServerOptions
            {
                Urls = $"http://127.0.0.1:{BoundSocket.PortOf(http)}",
                HttpSocket = http,
                ChatHost = "127.0.0.1",
                ChatPort = BoundSocket.PortOf(chat),
                ChatSocket = chat,
                DatabasePath = database,
                AppId = launch.Settings.Text("AppController.AppID"),
                DemoPassword = password,
                LogLevel = "Warning",
            };
            return new EmbeddedServer(options, password, folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SocketException)
        {
            http?.Dispose();
            chat?.Dispose();
            throw new StartupException($"cannot start the embedded event server in {folder}: {e.Message}");
        }
    }

    private readonly ServerOptions _options;
    private readonly string _password;
    private readonly TaskCompletionSource<RunningServer> _started = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly string _folder;
    private Task? _startTask;
    private bool _accountsShown;

    private EmbeddedServer(ServerOptions options, string password, string folder)
    {
        _options = options;
        _password = password;
        _folder = folder;
    }

    /// <summary>
    /// Starts the server on the thread pool. Called once the window is open: the server's native
    /// libraries loading while the GL driver initialises made one start in five crash in the driver.
    /// </summary>
    public void Start()
    {
        _startTask ??= Task.Run(async () =>
        {
            try
            {
                _started.SetResult(await EventServer.StartAsync(_options));
            }
            catch (Exception e)
            {
                _started.SetException(e);
            }
        });
    }

    /// <summary>The client's settings pointed at this server; the demo accounts follow once it is up.</summary>
    public ClientLaunch Apply(ClientLaunch launch) => launch with
    {
        Settings = launch.Settings
            .With("AppController.UrlGlobal", _options.Urls)
            .With("ChatClientBehavior.host", _options.ChatHost)
            .With("ChatClientBehavior.port", _options.ChatPort),
    };

    /// <summary>The client's HTTP access, holding each request until the server listens.</summary>
    public IHttpTransport Gate(IHttpTransport inner) => new ReadyGate(inner, _started.Task);

    /// <summary>
    /// Called every frame: once the server is up, its demo accounts go on the entry screen; a start
    /// that failed ends the program with its reason.
    /// </summary>
    public void Poll(AppHost host, RondaApp? app)
    {
        // Controllers take their screens in the first frame; the accounts wait for it.
        if (_accountsShown || !_started.Task.IsCompleted || host.FrameCount == 0) return;
        _accountsShown = true;
        if (!_started.Task.IsCompletedSuccessfully)
        {
            var e = _started.Task.Exception?.GetBaseException();
            throw new StartupException($"cannot start the embedded event server in {_folder}: {e?.Message}");
        }
        var accounts = _started.Task.Result.DemoAccounts;
        if (app != null && accounts.Count > 0)
            host.Execute(() => app.Menu.setCuentasDemo(string.Join(", ", accounts), _password));
    }

    /// <summary>The app has settled: the server's idle database connections go (nothing before it has started).</summary>
    public void ReleaseIdle()
    {
        if (_started.Task.IsCompletedSuccessfully) _started.Task.Result.ReleaseIdleConnections();
    }

    /// <summary>
    /// Requests wait for the server's start; a failed start answers them as a refused connection.
    /// Its awaits leave the caller's context, the frame's: resuming there would hold every reply
    /// back by a frame before the caller's own continuation is even queued.
    /// </summary>
    private sealed class ReadyGate(IHttpTransport inner, Task<RunningServer> ready) : IHttpTransport
    {
        public async Task<HttpReply> PostFormAsync(string url, IReadOnlyList<KeyValuePair<string, string>> form, IReadOnlyList<KeyValuePair<string, string>> headers) =>
            await Started().ConfigureAwait(false) is { } error ? HttpReply.Failed(error) : await inner.PostFormAsync(url, form, headers).ConfigureAwait(false);

        public async Task<HttpReply> GetAsync(string url, IReadOnlyList<KeyValuePair<string, string>> headers) =>
            await Started().ConfigureAwait(false) is { } error ? HttpReply.Failed(error) : await inner.GetAsync(url, headers).ConfigureAwait(false);

        private async Task<string?> Started()
        {
            try
            {
                await ready.ConfigureAwait(false);
                return null;
            }
            catch (Exception e)
            {
                return "the embedded event server did not start: " + e.GetBaseException().Message;
            }
        }
    }

    /// <summary>
    /// The setting's password, else the one made for this database when it was seeded; a new
    /// database gets a fresh random one (nothing built in), kept beside it for the user alone.
    /// </summary>
    internal static string ResolvePassword(string fromSetting, string folder, bool databaseExists, Action<string> warn)
    {
        if (fromSetting.Length > 0) return fromSetting;
        var file = Path.Combine(folder, PasswordFile);
        if (File.Exists(file)) return File.ReadAllText(file).Trim();
        if (databaseExists)
            warn($"the demo password of {Path.Combine(folder, DatabaseFile)} is unknown; delete the folder {folder} to seed the demo event again");
        const string alphabet = "abcdefghjkmnpqrstuvwxyz23456789";
        var password = new string(RandomNumberGenerator.GetItems<char>(alphabet, 10));
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var writer = new StreamWriter(file, options)) writer.Write(password);
        return password;
    }

    public void Dispose()
    {
        try
        {
            // A server never started or whose start failed has nothing to stop; an error was reported where it was awaited.
            if (_startTask is null) return;
            try { _started.Task.Wait(); } catch (AggregateException) { return; }
            var server = _started.Task.Result;
            // Only this app, which is quitting, waits for its answers: a picture still being sent must not hold up the exit.
            server.StopGrace = TimeSpan.FromMilliseconds(500);
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
        finally
        {
            // The server closes the sockets it took; these are for one that never took them.
            _options.HttpSocket?.Dispose();
            _options.ChatSocket?.Dispose();
        }
    }
}
