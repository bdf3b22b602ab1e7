using Ronda.Server;

namespace Ronda.EndToEnd.Tests.Support;

/// <summary>
/// A real event server on a free loopback port with a fresh database: a demo event of 160
/// participants (four pages of the server's 50), cheap password hashes so the suite stays fast.
/// </summary>
public sealed class EventServerFixture : IAsyncLifetime
{
    public const string AppId = "e2e-app";
    public const string Password = "clave-e2e";
    public const int Participants = 160;

    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "ronda-e2e", Guid.NewGuid().ToString("N"));
    public RunningServer Server { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        Server = await EventServer.StartAsync(new ServerOptions
        {
            Urls = "http://127.0.0.1:0",
            ChatPort = 0,
            DatabasePath = Path.Combine(Folder, "ronda.db"),
            AppId = AppId,
            DemoPassword = Password,
            PasswordIterations = 1000,
            SeedParticipants = Participants,
            LogLevel = "Warning",
        });
    }

    public async Task DisposeAsync()
    {
        await Server.DisposeAsync();
        try { System.IO.Directory.Delete(Folder, true); } catch (IOException) { }
    }

    /// <summary>A data folder for one client, removed with the fixture.</summary>
    public string NewDataFolder() => Path.Combine(Folder, "client-" + Guid.NewGuid().ToString("N"));
}
