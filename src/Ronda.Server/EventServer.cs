/*
 * Assembles and starts the server. Build configures logging, Kestrel, the services and the routes;
 * StartAsync then tries to prepare the database and begins listening. If the database cannot be
 * reached, the server starts anyway and a background loop repeats the preparation with growing
 * waits. DatabaseReady is the state both paths share: it is set once preparation has succeeded,
 * and until then requests are refused.
 */
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Ronda.Server.Activities;
using Ronda.Server.Catalogue;
using Ronda.Server.Challenges;
using Ronda.Server.Chat;
using Ronda.Server.Content;
using Ronda.Server.Core;
using Ronda.Server.Directories;
using Ronda.Server.Map;
using Ronda.Server.Meetings;
using Ronda.Server.Pages;
using Ronda.Server.Pictures;
using Ronda.Server.Profile;
using Ronda.Server.Qr;
using Ronda.Server.Seed;
using Ronda.Server.Storage;

namespace Ronda.Server;

/// <summary>
/// Starts the whole event server in-process: database (migrated, seeded when empty), HTTP API,
/// pictures, web pages and the chat server. Used by the server's own executable and by hosts
/// that embed it.
/// </summary>
public static class EventServer
{
    /// <summary>
    /// Returns once the server is listening, which may be before the database is usable; the ready
    /// task handed to RunningServer tells the caller when it is. The cancellation token covers only
    /// the host's start, not the preparation before it.
    /// </summary>
    public static async Task<RunningServer> StartAsync(ServerOptions options, CancellationToken cancellationToken = default)
    {
        var app = Build(options);
        var ready = app.Services.GetRequiredService<DatabaseReady>();
        var db = app.Services.GetRequiredService<Database>();
        try
        {
            // Tried before listening, so that in the normal case the first request already finds a
            // migrated database.
            if (TryPrepare(app)) ready.Set();
            await app.StartAsync(cancellationToken);
        }
        catch
        {
            // The caller never receives the app when start-up fails, so its services must be
            // released here.
            await app.DisposeAsync();
            throw;
        }
        if (!ready.IsSet)
        {
            app.Logger.LogWarning("Database {Db} unreachable at start-up: requests are refused until it answers", db.Description);
            // Not awaited, so start-up is not held back; the loop handles its own failures and
            // ends with the application. A negative setting counts as 0.
            _ = PrepareWhenReachableAsync(app, ready, TimeSpan.FromSeconds(Math.Max(0, options.DatabaseRetrySeconds)));
        }
        var chat = app.Services.GetRequiredService<ChatServer>();
        // Read only after the start, when the addresses hold the port really bound, for example
        // when port 0 was asked for.
        var baseUrl = app.Urls.First().TrimEnd('/');
        app.Logger.LogInformation("Event server listening on {Urls}; chat server on {ChatHost}:{ChatPort}; database {Db}",
            string.Join(", ", app.Urls), options.ChatHost, chat.Port, db.Description);
        // The demo account names are looked up only when the database is ready; after a late
        // preparation the list stays empty.
        return new RunningServer(app, baseUrl, options.ChatHost, chat.Port, db.Path,
            ready.IsSet ? DemoSeeder.DemoAccountNames(db, options) : [], ready.Task);
    }

    /// <summary>Prepares the database; false when it cannot be reached (PostgreSQL down), to be tried again later.</summary>
    private static bool TryPrepare(WebApplication app)
    {
        var db = app.Services.GetRequiredService<Database>();
        // Only an outage, a busy database or a 503 becomes false. Any other exception passes
        // through: it aborts StartAsync, but the background loop logs it and tries again.
        try
        {
            Prepare(app);
            return true;
        }
        catch (Exception e) when (db.Dialect.IsOutage(e) || db.Dialect.IsBusy(e) || e is ApiException { StatusCode: StatusCodes.Status503ServiceUnavailable })
        {
            return false;
        }
    }

    private static async Task PrepareWhenReachableAsync(WebApplication app, DatabaseReady ready, TimeSpan longestWait)
    {
        var stopping = app.Lifetime.ApplicationStopping;
        // With a longest wait of 5 s the delays are 250, 500, 1000, 2000, 4000 and then 5000 ms
        // each time. With 0 the floor of 20 ms applies to every round.
        var wait = TimeSpan.FromMilliseconds(250);
        while (!stopping.IsCancellationRequested)
        {
            // Doubling up to the longest wait, and never a busy loop.
            wait = TimeSpan.FromMilliseconds(Math.Max(20, Math.Min(wait.TotalMilliseconds, longestWait.TotalMilliseconds)));
            try
            {
                await Task.Delay(wait, stopping);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            try
            {
                // Each attempt runs the whole preparation from its first step, so every step in
                // Prepare must tolerate being repeated.
                if (await Task.Run(() => TryPrepare(app)))
                {
                    // Set only after full success, so no request is let through to a half-prepared
                    // database.
                    ready.Set();
                    app.Logger.LogInformation("Database reachable again: serving requests");
                    return;
                }
                app.Logger.LogInformation("Database still unreachable; next attempt in {Wait} s", (wait * 2).TotalSeconds);
            }
            catch (Exception e)
            {
                // Not an outage (a half-applied start, a lost race with another instance): logged, and tried again.
                app.Logger.LogError(e, "Preparing the database failed");
            }
            wait *= 2;
        }
    }

    /// <summary>
    /// Database calls block their thread, and a cold directory list makes its concurrent callers wait for
    /// the one reading it: without threads at hand, a burst waits for the pool to grow one thread at a time
    /// and every request of the instance stalls with it.
    /// </summary>
    private const int MinWorkerThreads = 256;

    /// <summary>
    /// Configures everything but neither starts the host nor prepares the database; StartAsync does
    /// both.
    /// </summary>
    internal static WebApplication Build(ServerOptions options)
    {
        ThreadPool.GetMinThreads(out var workers, out var io);
        // The minimum applies to the whole process, including a host that embeds the server, so it
        // is only ever raised; the I/O minimum is passed back unchanged.
        if (workers < MinWorkerThreads) ThreadPool.SetMinThreads(MinWorkerThreads, io);
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            // The options are read once (Program.cs); watching the host's settings files for changes
            // only adds a thread whose blocked read pins a buffer, which inside the desktop app kept
            // 4 MB of young heap from ever being compacted.
            Args = ["--hostBuilder:reloadConfigOnChange=false"],
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole(o => { o.SingleLine = true; o.TimestampFormat = "HH:mm:ss "; });
        if (options.ExtraLogProvider is { } extra) builder.Logging.AddProvider(extra);
        // A level that does not parse falls back to Information instead of stopping the start.
        builder.Logging.SetMinimumLevel(Enum.TryParse<LogLevel>(options.LogLevel, true, out var level) ? level : LogLevel.Information);
        builder.Logging.AddFilter("Microsoft.AspNetCore", options.LogRequests ? LogLevel.Information : LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.Hosting.Lifetime", LogLevel.Warning);

        builder.WebHost.UseUrls(options.Urls);
        // A host may hand over a socket it has already bound, which keeps its port from being
        // taken before the start. It is used only for the endpoint it is bound to; other addresses
        // get a default socket.
        if (options.HttpSocket is { } reserved)
            builder.WebHost.UseSockets(o => o.CreateBoundListenSocket = endpoint =>
                endpoint.Equals(reserved.LocalEndPoint) ? reserved : SocketTransportOptions.CreateDefaultBoundListenSocket(endpoint));
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Limits.MaxRequestBodySize = options.MaxBodyBytes;
            k.AddServerHeader = false;
        });
        // The form limits follow the body limit, otherwise the framework's own defaults could
        // refuse a form that Kestrel accepts.
        builder.Services.Configure<FormOptions>(f =>
        {
            // This limit is an int, so a larger body size is capped: 3,000,000,000 becomes
            // 2,147,483,647 instead of overflowing in the cast.
            f.ValueLengthLimit = (int)Math.Min(int.MaxValue, options.MaxBodyBytes);
            f.MultipartBodyLengthLimit = options.MaxBodyBytes;
            f.ValueCountLimit = 256;
        });

        var s = builder.Services;
        s.AddSingleton(options);
        s.AddSingleton(TimeProvider.System);
        s.AddSingleton(_ => Database.For(options));
        s.AddSingleton<DatabaseReady>();
        s.AddSingleton<StateDatabase>();
        s.AddSingleton<SessionStore>();
        s.AddSingleton<ReplyCache>();
        s.AddSingleton<PublicAddress>();
        s.AddSingleton<PasswordHasher>();
        s.AddSingleton<SignInLimiter>();
        s.AddSingleton<ProfileStore>();
        s.AddSingleton<SignInCache>();
        s.AddHostedService<SignInWarmup>();
        s.AddSingleton<DirectoryStore>();
        s.AddSingleton<QrStore>();
        s.AddSingleton<QrScanLimiter>();
        s.AddSingleton<ProductStore>();
        s.AddSingleton<CouponStore>();
        s.AddSingleton<PageStore>();
        s.AddSingleton<SpeakerSponsorStore>();
        s.AddSingleton<RepresentativeStore>();
        s.AddSingleton<ActivityStore>();
        s.AddSingleton<ActivityCalendar>();
        s.AddSingleton<EventClock>();
        s.AddSingleton<MeetingStore>();
        s.AddSingleton<MeetingLists>();
        s.AddSingleton<MeetingCalendar>();
        s.AddSingleton<CalendarFeedKeys>();
        s.AddSingleton<ChallengeStore>();
        s.AddSingleton<PitchStore>();
        s.AddSingleton(new PictureStore(options.ResolvedPictureFolder));
        PictureFonts.Use(options.FontPath);
        s.AddSingleton<ChatStore>();
        // PostgreSQL can be shared by several instances, so the relay is chosen by the database in
        // use; ChatServer only sees the interface.
        if (options.UsesPostgres) s.AddSingleton<IChatRelay, PostgresChatRelay>();
        else s.AddSingleton<IChatRelay, LocalChatRelay>();
        s.AddSingleton<ChatServer>();
        // Hosts the singleton registered above, so the instance that is started is the one
        // StartAsync asks for its port. Registering the type again would create a second server.
        s.AddHostedService(sp => sp.GetRequiredService<ChatServer>());

        var app = builder.Build();
        ErrorReplies.Use(app);
        DatabaseReady.Use(app);

        // Filters run in the order added, so the app id is checked before the session. Routes
        // mapped on api pass both; those mapped on app below, such as pictures and pages, pass
        // neither.
        var api = app.MapGroup("").AddEndpointFilter<AppIdFilter>().AddEndpointFilter<SessionFilter>();
        ContentEndpoints.Map(api);
        ProfileEndpoints.Map(api);
        CatalogueEndpoints.Map(api);
        DirectoryEndpoints.Map(api);
        MapEndpoints.Map(api);
        SpeakerSponsorEndpoints.Map(api);
        ListEndpoints.Map(api);
        ActivityEndpoints.Map(api);
        QrEndpoints.Map(api);
        ChallengeEndpoints.Map(api);
        PitchEndpoints.Map(api);
        ChatEndpoints.Map(api);
        MeetingEndpoints.Map(api);
        PictureEndpoints.Map(app);
        PageEndpoints.Map(app);
        PitchEndpoints.MapPages(app);
        ActivityPages.Map(app);
        MeetingPages.Map(app);
        MeetingEndpoints.MapFeed(app);
        ProductEndpoints.Map(api);
        CouponEndpoints.Map(api);
        CouponStaffPage.Map(app);
        return app;
    }

    /// <summary>Brings the schema up to date and seeds the demo event into an empty database.</summary>
    internal static void Prepare(WebApplication app)
    {
        var db = app.Services.GetRequiredService<Database>();
        var options = app.Services.GetRequiredService<ServerOptions>();
        // Migration comes first because the later steps work on the tables it brings up to date.
        Migrator.Run(db, app.Logger);
        app.Services.GetRequiredService<SessionStore>().EnsurePruned();
        DirectoryStore.FillMissingSortKeys(db);
        if (options.Seed)
            DemoSeeder.SeedIfEmpty(db, options, app.Services.GetRequiredService<PictureStore>(),
                app.Services.GetRequiredService<PasswordHasher>(), app.Logger);
        // The seeders run in this order after the demo event, and turning Seed off skips all of
        // them while migration still runs.
        if (options.Seed) ContentSeeder.SeedIfEmpty(db, app.Services.GetRequiredService<PictureStore>(), app.Logger);
        if (options.Seed) ListSeed.SeedIfEmpty(db);
    }
}
