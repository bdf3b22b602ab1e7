using Ronda.Client;
using Ronda.Client.Installation;

namespace Ronda.Desktop.Startup;

/// <summary>What the command line makes of the client's environment: data folder, settings, server address.</summary>
public sealed record ClientLaunch(string DataFolder, InstallationSettings Settings, DesktopSettings Desktop)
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
        return new ClientLaunch(dataFolder, settings, DesktopSettings.From(settings));
    }

    public ClientEnvironment Environment(Ronda.Platform.Net.IHttpTransport http, Ronda.Platform.Device.IDevice device) => new()
    {
        Settings = Settings,
        Http = http,
        DataFolder = DataFolder,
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
