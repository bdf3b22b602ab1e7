using Ronda.Client.Core;
using Ronda.Client.Core.Pictures;
using Ronda.Client.Installation;
using Ronda.Platform.Device;
using Ronda.Platform.Media;
using Ronda.Platform.Net;
using Ronda.Platform.Storage;

namespace Ronda.Client;

/// <summary>What the app is given by the program that runs it (the desktop, a test, a benchmark).</summary>
public sealed class ClientEnvironment
{
    /// <summary>The per-installation settings (see <see cref="InstallationSettings.Load"/>).</summary>
    public InstallationSettings Settings { get; init; } = InstallationSettings.Defaults();

    /// <summary>The backend's HTTP access.</summary>
    public required IHttpTransport Http { get; init; }

    /// <summary>The private data folder (profile file, pictures, the diagnostic log); a real folder path.</summary>
    public required string DataFolder { get; init; }

    /// <summary>
    /// Where diagnostic lines go. Null: the log file of the settings in <see cref="DataFolder"/>
    /// plus standard error.
    /// </summary>
    public IReadOnlyList<IDiagnosticSink>? LogSinks { get; init; }

    /// <summary>Model name and the quit request; null in headless runs that have none.</summary>
    public IDevice? Device { get; init; }

    /// <summary>
    /// Where the lists' downloaded pictures are decoded and stored: the thread pool, so that a page
    /// of new pictures never stalls a frame; tests that count frames run it inline.
    /// </summary>
    public IBackgroundWork BackgroundWork { get; init; } = ThreadPoolWork.Instance;

    /// <summary>Keys that seal the stored credential. Null: the Secret Service, else a key file beside the data folder.</summary>
    public ISecretStore? Secrets { get; init; }

    /// <summary>
    /// The profile file already being read (started by the program as early as it could); null: the
    /// profile controller reads it when it starts.
    /// </summary>
    public Profile.ProfileReadAhead? SavedProfile { get; init; }

    /// <summary>The in-app web view of the event's pages; null where there is none (the page is only logged).</summary>
    public IWebView? WebView { get; init; }

    /// <summary>The system's browser for the external pages; null where there is none.</summary>
    public IBrowser? Browser { get; init; }

    /// <summary>Makes the sponsors' sheet's video player; null where videos cannot play inside the app (a play button opens them outside).</summary>
    public Func<IVideoPlayer>? VideoPlayers { get; init; }

    /// <summary>The wall clock (tests fix it to decide which meetings are over).</summary>
    public TimeProvider Time { get; init; } = TimeProvider.System;
    /// <summary>The desktop's notifications (a chat message while the app is not looked at); null where there are none.</summary>
    public IDesktopNotifications? Notifications { get; init; }

    /// <summary>Whether the app's window has the focus; null counts as focused (headless runs).</summary>
    public Func<bool>? WindowFocused { get; init; }

    /// <summary>Opens files the app saved (the agenda's exports); null where there is none (the file is only saved).</summary>
    public IFileOpener? FileOpener { get; init; }

    /// <summary>The camera QR scanner; null: the ffmpeg camera of the QR settings.</summary>
    public IQrCameraScanner? QrScanner { get; init; }
}
