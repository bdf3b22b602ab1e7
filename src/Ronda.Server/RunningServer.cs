namespace Ronda.Server;

/// <summary>A started event server. Dispose it to stop the HTTP and chat listeners.</summary>
public sealed class RunningServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private int _disposed;

    internal RunningServer(WebApplication app, string baseUrl, string chatHost, int chatPort, string databasePath, IReadOnlyList<string> demoAccounts, Task ready)
    {
        Ready = ready;
        _app = app;
        BaseUrl = baseUrl;
        ChatHost = chatHost;
        ChatPort = chatPort;
        DatabasePath = databasePath;
        DemoAccounts = demoAccounts;
    }

    /// <summary>Base address of the HTTP API without a trailing "/", e.g. "http://127.0.0.1:41234".</summary>
    public string BaseUrl { get; }

    public string ChatHost { get; }

    public int ChatPort { get; }

    public string DatabasePath { get; }

    /// <summary>
    /// Sign-in names of the seeded demo accounts that hold a password, in code order ("ana", "bruno", ...):
    /// the password they were seeded with, <see cref="ServerOptions.DemoPassword"/> when the database was made.
    /// Empty when the server runs without a demo password.
    /// </summary>
    public IReadOnlyList<string> DemoAccounts { get; }

    internal IServiceProvider Services => _app.Services;

    /// <summary>The event database the server uses.</summary>
    public Storage.Database Database => _app.Services.GetRequiredService<Storage.Database>();

    /// <summary>Gives back what the idle database connections hold (see <see cref="Storage.Database.ReleaseIdleConnections"/>).</summary>
    public void ReleaseIdleConnections()
    {
        Database.ReleaseIdleConnections();
        _app.Services.GetRequiredService<Core.StateDatabase>().Db.ReleaseIdleConnections();
    }

    /// <summary>
    /// Completes once the database is migrated and seeded: at once, unless a PostgreSQL server was down
    /// at start-up (requests are refused with an error reply until then).
    /// </summary>
    public Task Ready { get; }

    /// <summary>Completes when the server stops (Ctrl+C in the executable, or <see cref="DisposeAsync"/>).</summary>
    public Task WaitForShutdownAsync(CancellationToken cancellationToken = default) => _app.WaitForShutdownAsync(cancellationToken);

    /// <summary>How long a stop lets requests in progress finish.</summary>
    public TimeSpan StopGrace { get; set; } = TimeSpan.FromSeconds(5);

    public async ValueTask DisposeAsync()
    {
        // Callers stopping a server on several paths (a test's fixture and its finally) must not fault.
        if (Interlocked.Exchange(ref _disposed, 1) == 1) return;
        try
        {
            await _app.StopAsync(StopGrace);
        }
        finally
        {
            var db = _app.Services.GetRequiredService<Storage.Database>();
            await _app.DisposeAsync();
            db.ClosePool();
        }
    }
}
