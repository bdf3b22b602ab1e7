namespace Ronda.Platform.Media;

/// <summary>Why a picture given to the scanner gave no code.</summary>
public enum PictureScanFailure
{
    None,
    NotFound,
    NotAPicture,
    TooLarge,
    NoCode,
}

/// <summary>
/// The camera QR scanner: camera frames shown live and decoded off the UI thread a few times a
/// second, or a picture file instead. Everything is reported from <see cref="Poll"/>, on the UI thread.
/// After one reported code it stays silent until <see cref="Reset"/>.
/// </summary>
public interface IQrCameraScanner : IDisposable
{
    /// <summary>A decoded text (raised by <see cref="Poll"/>).</summary>
    event Action<string>? ScanFinished;

    /// <summary>A picture file that gave no text (raised by <see cref="Poll"/>).</summary>
    event Action<PictureScanFailure>? PictureFailed;

    /// <summary>Whether the installation has a camera input to read.</summary>
    bool HasCamera { get; }

    /// <summary>The camera is on and delivering frames.</summary>
    bool IsRunning { get; }

    /// <summary>Why the camera stopped or could not start; empty while it works.</summary>
    string CameraError { get; }

    /// <summary>The newest camera frame, rewritten in place (its version moves); null while there is none.</summary>
    Bitmap? Preview { get; }

    /// <summary>Camera on and scanning.</summary>
    void StartWork();

    /// <summary>Camera off.</summary>
    void StopWork();

    /// <summary>Clears the busy flags, so that the next code is reported.</summary>
    void Reset();

    /// <summary>Reads a code from a picture file (decoded off the UI thread); re-arms the scanner first.</summary>
    void ScanPicture(string path);

    /// <summary>Per frame on the UI thread: refreshes the preview, starts due decodes and reports results.</summary>
    void Poll(float deltaSeconds);
}
