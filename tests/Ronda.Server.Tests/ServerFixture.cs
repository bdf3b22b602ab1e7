using System.Text.Json;
using Ronda.Server;

namespace Ronda.Server.Tests;

/// <summary>
/// A real event server on a free loopback port with a fresh temporary database, seeded small
/// and with a cheap password hash so that the suite stays fast.
/// </summary>
public sealed class ServerFixture : IAsyncLifetime, IAsyncDisposable
{
    private readonly Action<ServerOptions>? _tweak;

    public ServerFixture()
    {
    }

    /// <summary>A server of its own with changed options (a test that must not share its state).</summary>
    internal ServerFixture(Action<ServerOptions> tweak) => _tweak = tweak;

    /// <summary>Starts a server of its own; dispose it at the end of the test.</summary>
    internal static async Task<ServerFixture> StartOwnAsync(Action<ServerOptions> tweak)
    {
        var own = new ServerFixture(tweak);
        await own.InitializeAsync();
        return own;
    }

    /// <summary>
    /// A second instance on the first one's database, as a second server process behind the same
    /// address would be; the first one's owner removes the folder.
    /// </summary>
    internal static async Task<ServerFixture> StartBesideAsync(ServerFixture first)
    {
        var second = new ServerFixture(first._tweak ?? (_ => { })) { Folder = first.Folder, _ownsFolder = false, _first = first };
        await second.InitializeAsync();
        return second;
    }

    private bool _ownsFolder = true;
    private ServerFixture? _first;

    public const string AppId = "test-app";
    public const string DemoPassword = "clave-de-prueba";

    public string Folder { get; private init; } = Path.Combine(Path.GetTempPath(), "ronda-server-tests", Guid.NewGuid().ToString("N"));
    public RunningServer Server { get; private set; } = null!;
    public HttpClient Http { get; } = new();
    public ServerOptions Options { get; private set; } = null!;

    /// <summary>Options of a test server; its database is new, on the engine this test project runs on.</summary>
    public static ServerOptions TestOptions(string folder) => TestDatabase.Create(BaseOptions(folder));

    private static ServerOptions BaseOptions(string folder) => new()
    {
        Urls = "http://127.0.0.1:0",
        ChatPort = 0,
        DatabasePath = Path.Combine(folder, "ronda.db"),
        AppId = AppId,
        DemoPassword = DemoPassword,
        PasswordIterations = 1000,
        SeedParticipants = 40,
        SeedEventStart = "03/06/2019",
        LogLevel = "Warning",
        MaxBodyBytes = 8 * 1024,
        ChatMaxLineBytes = 4096,
    };

    public async Task InitializeAsync()
    {
        if (_first is null) Options = TestOptions(Folder);
        else
        {
            Options = BaseOptions(Folder);
            Options.DatabaseEngine = _first.Options.DatabaseEngine;
            Options.PostgresConnectionString = _first.Options.PostgresConnectionString;
        }
        _tweak?.Invoke(Options);
        Server = await EventServer.StartAsync(Options);
    }

    ValueTask IAsyncDisposable.DisposeAsync() => new(DisposeAsync());

    public async Task DisposeAsync()
    {
        Http.Dispose();
        // Never started when every test of its class was skipped.
        if (Server is null) return;
        await Server.DisposeAsync();
        if (_ownsFolder)
        {
            TestDatabase.Drop(Options);
            try { Directory.Delete(Folder, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// An open connection to the server's database, whichever its engine: these tests also run on
    /// PostgreSQL (tests/Ronda.Server.Tests.Postgres), so they reach the database through this or
    /// Database.For(options), never through a SQLite file of their own.
    /// </summary>
    public System.Data.Common.DbConnection Db() => Server.Database.Open();

    /// <summary>Posts a url-encoded form the way the client does and parses the JSON reply.</summary>
    public async Task<JsonElement> PostAsync(string path, (string Name, string Value)[] fields, string? token = null, string appId = AppId)
    {
        var (_, body) = await PostRawAsync(path, fields, token, appId);
        return JsonDocument.Parse(body).RootElement.Clone();
    }

    public async Task<(int Status, string Body)> PostRawAsync(string path, (string Name, string Value)[] fields, string? token = null, string appId = AppId)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, Server.BaseUrl + path)
        {
            Content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value))),
        };
        request.Headers.Add("APPID", appId);
        if (token != null) request.Headers.Add(Routes.SessionHeader, token);
        using var response = await Http.SendAsync(request);
        return ((int)response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    public static (string, string)[] SignInForm(string user, string password, string correo = "", int tipoLogin = 1) =>
    [
        ("PERUSUACC", user), ("PERPASACC", password), ("PERUSUCOR", correo), ("PERCPF", ""),
        ("TIPOLOGIN", tipoLogin.ToString()), ("uid", ""), ("provider", ""), ("id", ""),
    ];

    public async Task<(int Codigo, string Token, string Credential)> SignInAsync(string user)
    {
        var reply = await PostAsync(Routes.PerfilLogin, SignInForm(user, DemoPassword));
        Assert.False(reply.GetProperty("ERROR").GetBoolean(), reply.ToString());
        var u = reply.GetProperty("User");
        return (u.GetProperty("PerCodigo").GetInt32(), reply.GetProperty(Routes.SessionTokenKey).GetString()!, u.GetProperty("PerPasAcc").GetString()!);
    }
}

[CollectionDefinition(Name)]
public sealed class ServerCollection : ICollectionFixture<ServerFixture>
{
    public const string Name = "server";
}
