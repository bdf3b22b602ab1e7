using System.Security.Cryptography;
using Microsoft.Data.Sqlite;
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

    /// <summary>The seeded demo accounts are the first participants with a password.</summary>
    private const int DemoAccountsShown = 6;

    private readonly RunningServer _server;

    private EmbeddedServer(RunningServer server, string demoPassword, IReadOnlyList<string> demoAccounts)
    {
        _server = server;
        DemoPassword = demoPassword;
        DemoAccounts = demoAccounts;
    }

    public string BaseUrl => _server.BaseUrl;
    public string DemoPassword { get; }
    public IReadOnlyList<string> DemoAccounts { get; }

    public static EmbeddedServer Start(ClientLaunch launch, Action<string> warn)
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
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SqliteException or InvalidOperationException)
        {
            throw new StartupException($"cannot start the embedded event server in {folder}: {e.Message}");
        }
        return new EmbeddedServer(server, password, ReadDemoAccounts(server.DatabasePath, warn));
    }

    /// <summary>The client's settings pointed at this server.</summary>
    public ClientLaunch Apply(ClientLaunch launch) => launch with
    {
        Settings = launch.Settings
            .With("AppController.UrlGlobal", _server.BaseUrl)
            .With("ChatClientBehavior.host", _server.ChatHost)
            .With("ChatClientBehavior.port", _server.ChatPort)
            .With("MenuController.cuentasDemo", string.Join(", ", DemoAccounts))
            .With("MenuController.claveDemo", DemoAccounts.Count > 0 ? DemoPassword : ""),
    };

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

    private static IReadOnlyList<string> ReadDemoAccounts(string database, Action<string> warn)
    {
        try
        {
            using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = database, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = """
                SELECT p.usuario FROM participante p
                WHERE p.usuario IS NOT NULL AND EXISTS (SELECT 1 FROM credencial_clave c WHERE c.participante = p.codigo)
                ORDER BY p.codigo LIMIT $n
                """;
            command.Parameters.AddWithValue("$n", DemoAccountsShown);
            using var reader = command.ExecuteReader();
            var names = new List<string>();
            while (reader.Read()) names.Add(reader.GetString(0));
            return names;
        }
        catch (SqliteException e)
        {
            warn($"the demo accounts could not be listed: {e.Message}");
            return [];
        }
    }

    public void Dispose() => _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
}
