using System.Data.Common;
using System.Security.Cryptography;
using Ronda.Desktop.Startup;
using Ronda.Server;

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

    /// <summary>Starts the server on the thread pool, so that it comes up while the window opens.</summary>
    public static EmbeddedServer Begin(ClientLaunch launch, Action<string> warn) => new(Task.Run(() => Start(launch, warn)));

    private readonly Task<Started> _starting;

    private EmbeddedServer(Task<Started> starting) => _starting = starting;

    private sealed record Started(RunningServer Server, string DemoPassword);

    private static Started Start(ClientLaunch launch, Action<string> warn)
    {
        var folder = Path.Combine(launch.DataFolder, FolderName);
        var database = Path.Combine(folder, DatabaseFile);
        RunningServer server;
        string password;
        try
        {
            Directory.CreateDirectory(folder);
            password = ResolvePassword(launch.Settings.Text(PasswordSetting), folder, File.Exists(database), warn);
            server = EventServer.StartAsync(new ServerOptions
            {
                Urls = "http://127.0.0.1:0",
                ChatHost = "127.0.0.1",
                ChatPort = 0,
                DatabasePath = database,
                AppId = launch.Settings.Text("AppController.AppID"),
                DemoPassword = password,
                LogLevel = "Warning",
            }).GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DbException or InvalidOperationException)
        {
            throw new StartupException($"cannot start the embedded event server in {folder}: {e.Message}");
        }
        return new Started(server, password);
    }

    /// <summary>The client's settings pointed at this server, once it is up.</summary>
    public ClientLaunch Apply(ClientLaunch launch)
    {
        var (server, password) = _starting.GetAwaiter().GetResult();
        var accounts = server.DemoAccounts;
        return launch with
        {
            Settings = launch.Settings
                .With("AppController.UrlGlobal", server.BaseUrl)
                .With("ChatClientBehavior.host", server.ChatHost)
                .With("ChatClientBehavior.port", server.ChatPort)
                .With("MenuController.cuentasDemo", string.Join(", ", accounts))
                .With("MenuController.claveDemo", accounts.Count > 0 ? password : ""),
        };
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
        // A start that failed has nothing to stop; its error was reported where it was awaited.
        if (_starting.IsCompletedSuccessfully) _starting.Result.Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        else if (!_starting.IsCompleted) _starting.ContinueWith(t => { if (t.IsCompletedSuccessfully) t.Result.Server.DisposeAsync().AsTask().GetAwaiter().GetResult(); }).Wait();
    }
}
