namespace Ronda.Server;

/// <summary>
/// The event server executable. Settings come from appsettings.json, environment variables
/// (Ronda__ChatPort=...) and the command line (--Ronda:ChatPort=..., or the shortcuts below).
/// </summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        var config = new ConfigurationBuilder()
            .SetBasePath(AppContext.BaseDirectory)
            .AddJsonFile("appsettings.json", optional: true)
            .AddEnvironmentVariables()
            .AddCommandLine(args, new Dictionary<string, string>
            {
                ["--urls"] = "Ronda:Urls",
                ["--chat-port"] = "Ronda:ChatPort",
                ["--db"] = "Ronda:DatabasePath",
                ["--app-id"] = "Ronda:AppId",
            })
            .Build();
        var options = new ServerOptions();
        config.GetSection(ServerOptions.Section).Bind(options);

        await using var server = await EventServer.StartAsync(options);
        // Ctrl+C and SIGTERM stop the host; then the listeners close and the database is released.
        await server.WaitForShutdownAsync();
        return 0;
    }
}
