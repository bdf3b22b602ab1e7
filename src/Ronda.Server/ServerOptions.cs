namespace Ronda.Server;

/// <summary>
/// Everything an installation sets. Bound from the configuration section "Ronda"
/// (appsettings.json, environment variables "Ronda__Key", command line "--Ronda:Key=value");
/// "--urls" and "--chat-port" are accepted as shortcuts.
/// </summary>
public sealed class ServerOptions
{
    public const string Section = "Ronda";

    /// <summary>Listen addresses of the HTTP server; port 0 picks a free port.</summary>
    public string Urls { get; set; } = "http://127.0.0.1:5080";

    /// <summary>
    /// SQLite database file; created, migrated and seeded on first start. Empty means
    /// "ronda.db" in the user's data folder (<see cref="DefaultDataFolder"/>), never the working directory.
    /// </summary>
    public string DatabasePath { get; set; } = "";

    /// <summary>
    /// "SQLite" (the default: the file <see cref="DatabasePath"/>, nothing to install) or "PostgreSQL"
    /// (the server of <see cref="PostgresConnectionString"/>, which several instances of this server can share).
    /// </summary>
    public string DatabaseEngine { get; set; } = "SQLite";

    /// <summary>
    /// Npgsql connection string of the PostgreSQL database, e.g. "Host=127.0.0.1;Port=5432;Database=ronda;Username=ronda;Password=...";
    /// the database must exist (it is migrated and seeded like the SQLite file).
    /// </summary>
    public string PostgresConnectionString { get; set; } = "";

    /// <summary>
    /// Longest wait, in seconds, between two attempts to reach a PostgreSQL server that is down; the wait
    /// doubles from a quarter of a second after each failure. Requests in between get an error reply at once.
    /// </summary>
    public int DatabaseRetrySeconds { get; set; } = 10;

    /// <summary>Folder of the generated and uploaded pictures; empty means "pictures" beside the database.</summary>
    public string PictureFolder { get; set; } = "";

    /// <summary>
    /// TrueType font file of the drawn pictures (a "-Bold" file beside it gives the bold face); empty
    /// looks for DejaVu Sans in the usual font folders.
    /// </summary>
    public string FontPath { get; set; } = "";

    /// <summary>
    /// Address the server is reached at from outside ("https://ronda.example.com"), the start of the links
    /// it mails; empty means the first of <see cref="Urls"/> as it listens.
    /// </summary>
    public string PublicUrl { get; set; } = "";

    /// <summary>Address the chat server listens on.</summary>
    public string ChatHost { get; set; } = "127.0.0.1";

    /// <summary>TCP port of the chat server; 0 picks a free port.</summary>
    public int ChatPort { get; set; } = 5081;

    /// <summary>Application id that every call must carry in the "APPID" header.</summary>
    public string AppId { get; set; } = "ronda-demo";

    /// <summary>Largest request body accepted, in bytes.</summary>
    public long MaxBodyBytes { get; set; } = 64 * 1024;

    /// <summary>Seed a demo event into an empty database.</summary>
    public bool Seed { get; set; } = true;

    /// <summary>Seed number: the same number gives the same demo event.</summary>
    public int SeedNumber { get; set; } = 2024;

    /// <summary>Number of participants of the demo event.</summary>
    public int SeedParticipants { get; set; } = 300;

    /// <summary>Give every seeded participant (not only the demo accounts) the demo password.</summary>
    public bool SeedPasswordsForAll { get; set; }

    /// <summary>Password of the demo accounts; without one they cannot sign in with a password.</summary>
    public string DemoPassword { get; set; } = "";

    /// <summary>PBKDF2-SHA256 iterations for new password hashes.</summary>
    public int PasswordIterations { get; set; } = 600_000;

    /// <summary>Failed sign-ins allowed per name within <see cref="SignInWindowSeconds"/>.</summary>
    public int SignInMaxFailures { get; set; } = 5;

    /// <summary>
    /// Failed sign-ins allowed per client address within <see cref="SignInWindowSeconds"/>, whatever the
    /// names: higher than the per-name limit, since many attendees may share one address.
    /// </summary>
    public int SignInMaxFailuresPerAddress { get; set; } = 30;

    public int SignInWindowSeconds { get; set; } = 300;

    /// <summary>QR scan reports a participant may make per minute.</summary>
    public int QrScansPerMinute { get; set; } = 20;

    /// <summary>Days a session token stays valid.</summary>
    public int SessionDays { get; set; } = 30;

    /// <summary>Longest chat line accepted before the connection is closed, in bytes.</summary>
    public int ChatMaxLineBytes { get; set; } = 16 * 1024;

    /// <summary>A chat connection silent for this long is closed (the client's keep-alive is far shorter).</summary>
    public int ChatIdleSeconds { get; set; } = 180;

    /// <summary>First day of the seeded event, dd/MM/yyyy; empty means the next Monday after seeding.</summary>
    public string SeedEventStart { get; set; } = "";

    /// <summary>Time zone of the event's place (IANA id); slots are its local times. Empty means the server's own zone.</summary>
    public string EventTimeZone { get; set; } = "America/Argentina/Buenos_Aires";

    /// <summary>
    /// Key of the per-user calendar feed addresses (any text, kept secret). Empty: a random key made on
    /// first start and kept beside the database, readable by the server's user alone.
    /// </summary>
    public string CalendarFeedKey { get; set; } = "";

    /// <summary>Meeting requests a participant may have waiting for an answer at once.</summary>
    public int MaxPendingRequests { get; set; } = 60;

    /// <summary>Address that receives the help-desk requests (through the mail outbox).</summary>
    public string OrganizerMail { get; set; } = "organizacion@ejemplo.com";

    /// <summary>Key of the organizer's pages (the pitch results), given as "?k="; empty keeps those pages closed.</summary>
    public string OrganizerKey { get; set; } = "";

    /// <summary>Lowest log level written: Trace, Debug, Information, Warning, Error.</summary>
    public string LogLevel { get; set; } = "Information";

    /// <summary>Log each HTTP request (off by default: the request log costs throughput).</summary>
    public bool LogRequests { get; set; }

    /// <summary>
    /// Sockets already bound to the ports of <see cref="Urls"/> and <see cref="ChatPort"/>, which the server
    /// listens on and owns from its start; not settings. A caller that hands out the addresses before the
    /// server starts binds them first, so no other program can take a port in between.
    /// </summary>
    public System.Net.Sockets.Socket? HttpSocket { get; set; }

    /// <inheritdoc cref="HttpSocket"/>
    public System.Net.Sockets.Socket? ChatSocket { get; set; }

    /// <summary>An extra log destination beside the console (tests read the log through it); not a setting.</summary>
    internal ILoggerProvider? ExtraLogProvider { get; set; }

    public bool UsesPostgres => DatabaseEngine.Trim().ToUpperInvariant() switch
    {
        "POSTGRESQL" or "POSTGRES" => true,
        "SQLITE" or "" => false,
        _ => throw new InvalidOperationException($"Unknown DatabaseEngine \"{DatabaseEngine}\": use SQLite or PostgreSQL"),
    };

    /// <summary>The database file as an absolute path (with PostgreSQL, the files kept beside the database go beside it).</summary>
    public string ResolvedDatabasePath =>
        Path.GetFullPath(string.IsNullOrWhiteSpace(DatabasePath) ? Path.Combine(DefaultDataFolder(), "ronda.db") : DatabasePath);

    internal string ResolvedPictureFolder =>
        string.IsNullOrWhiteSpace(PictureFolder)
            ? Path.Combine(Path.GetDirectoryName(ResolvedDatabasePath) ?? ".", "pictures")
            : Path.GetFullPath(PictureFolder);

    /// <summary>
    /// The user's data folder of the server: $XDG_DATA_HOME/ronda-server (else ~/.local/share/ronda-server),
    /// %LOCALAPPDATA%\RondaServer on Windows, ~/Library/Application Support/RondaServer on macOS.
    /// </summary>
    public static string DefaultDataFolder()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "RondaServer");
        if (OperatingSystem.IsMacOS())
            return Path.Combine(home, "Library", "Application Support", "RondaServer");
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // A relative XDG_DATA_HOME is invalid and is ignored.
        var dataHome = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".local", "share");
        return Path.Combine(dataHome, "ronda-server");
    }
}
