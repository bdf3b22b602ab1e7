/*
 * Turns the parsed options into what the client runs on, in two stages. Prepare settles the data
 * folder, starts the profile read, loads the settings and lays the server override over them;
 * Environment then joins that result with a transport and a device. A folder or settings failure
 * leaves Prepare as a StartupException with its default exit code 1.
 */
using Ronda.Client;
using Ronda.Client.Installation;
using Ronda.Client.Profile;

namespace Ronda.Desktop.Startup;

/// <summary>
/// What the command line makes of the client's environment: data folder, settings, server address,
/// and the saved profile, whose reading starts as soon as the data folder is known.
/// </summary>
public sealed record ClientLaunch(string DataFolder, InstallationSettings Settings, DesktopSettings Desktop, ProfileReadAhead? SavedProfile = null)
{
    public static ClientLaunch Prepare(DesktopOptions options)
    {
        var dataFolder = Path.GetFullPath(options.DataDir ?? Ronda.Platform.Storage.DataFolder.DefaultRoot());
        try
        {
            Directory.CreateDirectory(dataFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StartupException($"cannot use the data folder {dataFolder}: {e.Message}");
        }
        // Needs the folder made absolute and created above. A gallery run starts no read, so
        // SavedProfile stays null there.
        var savedProfile = options.Gallery ? null : ProfileReadAhead.Start(dataFolder);

        InstallationSettings settings;
        try
        {
            settings = InstallationSettings.Load(options.SettingsFile, AppContext.BaseDirectory, dataFolder);
            if (options.ServerUrl is { } server)
            {
                settings = settings
                    .With("AppController.UrlGlobal", server.GetLeftPart(UriPartial.Path).TrimEnd('/'))
                    .With("ChatClientBehavior.host", server.Host);
            }
        }
        catch (SettingsException e)
        {
            throw new StartupException("settings: " + e.Message.TrimEnd('.'));
        }
        // Outside the try because a missing font file already comes out of From as a
        // StartupException.
        return new ClientLaunch(dataFolder, settings, DesktopSettings.From(settings), savedProfile);
    }

    public ClientEnvironment Environment(Ronda.Platform.Net.IHttpTransport http, Ronda.Platform.Device.IDevice device) => new()
    {
        Settings = Settings,
        Http = http,
        DataFolder = DataFolder,
        SavedProfile = SavedProfile,
        Device = device,
        WebView = new Ronda.Platform.Device.DesktopWebView(new Ronda.Platform.Storage.DataFolder(DataFolder), Window.AppWindowBounds.Read),
        Browser = new Ronda.Platform.Device.SystemBrowser(),
        FileOpener = new Ronda.Platform.Device.SystemFileOpener(),
        Notifications = Ronda.Platform.Device.DBusNotifications.ForSession("Ronda", Console.Error.WriteLine),
        WindowFocused = () => Raylib_cs.Raylib.IsWindowFocused(),
        // Without ffmpeg the player fails at its first video and the sheet offers the system's player.
        VideoPlayers = () => new Ronda.Platform.Media.FfmpegVideoPlayer(loop: true),
    };
}
