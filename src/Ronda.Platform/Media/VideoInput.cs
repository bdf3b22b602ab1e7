namespace Ronda.Platform.Media;

/// <summary>
/// The input side of an ffmpeg command line (everything up to and including "-i source"). Built only
/// through these factories, so a path or an address from outside never becomes an ffmpeg option.
/// </summary>
public sealed class VideoInput
{
    private VideoInput(string description, IReadOnlyList<string> arguments)
    {
        Description = description;
        Arguments = arguments;
    }

    /// <summary>What is read, for messages and logs.</summary>
    public string Description { get; }

    public IReadOnlyList<string> Arguments { get; }

    /// <summary>A video file. <paramref name="realTime"/> paces reading at the video's own rate; <paramref name="loop"/> repeats it endlessly.</summary>
    public static VideoInput File(string path, bool realTime = false, bool loop = false)
    {
        var args = new List<string>();
        if (realTime) args.Add("-re");
        if (loop) args.AddRange(["-stream_loop", "-1"]);
        // The "file:" protocol keeps a name that starts with "-" or holds a colon a plain file name.
        args.AddRange(["-i", "file:" + Path.GetFullPath(path)]);
        return new VideoInput(path, args);
    }

    /// <summary>
    /// A web address (http or https only). <paramref name="startSeconds"/> above 0 starts there (the
    /// server is asked for that part with a range request); <paramref name="stallSeconds"/> above 0
    /// gives up when the server sends nothing for that long; <paramref name="loop"/> plays it again
    /// from the start each time it ends (the server must answer range requests).
    /// </summary>
    public static VideoInput Web(string url, bool realTime = true, double startSeconds = 0, int stallSeconds = 0, bool loop = false)
    {
        if (!IsWebAddress(url, out var uri))
            throw new ArgumentException($"Not a web address: \"{url}\"", nameof(url));
        var args = new List<string>();
        if (realTime) args.Add("-re");
        if (stallSeconds > 0) args.AddRange(["-rw_timeout", (stallSeconds * 1_000_000L).ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        if (loop) args.AddRange(["-stream_loop", "-1"]);
        if (startSeconds > 0) args.AddRange(["-ss", startSeconds.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture)]);
        args.AddRange(["-i", uri.AbsoluteUri]);
        return new VideoInput(url, args);
    }

    public static bool IsWebAddress(string url, out Uri uri) =>
        Uri.TryCreate(url, UriKind.Absolute, out uri!) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    /// <summary>
    /// A camera: a video-for-Linux device path ("/dev/video0") on Linux, a DirectShow device name on
    /// Windows, an AVFoundation device index on macOS.
    /// </summary>
    public static VideoInput Camera(string device, int width = 0, int height = 0, int frameRate = 0)
    {
        var args = new List<string>();
        if (OperatingSystem.IsWindows()) args.AddRange(["-f", "dshow"]);
        else if (OperatingSystem.IsMacOS()) args.AddRange(["-f", "avfoundation"]);
        else args.AddRange(["-f", "v4l2"]);
        if (width > 0 && height > 0) args.AddRange(["-video_size", $"{width}x{height}"]);
        if (frameRate > 0) args.AddRange(["-framerate", frameRate.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        string source = OperatingSystem.IsWindows() ? "video=" + device : device;
        args.AddRange(["-i", source]);
        return new VideoInput(device, args);
    }

    /// <summary>True for a name that the camera input reads (a device), false for anything else (a file).</summary>
    public static bool IsCameraDevice(string name) =>
        OperatingSystem.IsLinux() ? name.StartsWith("/dev/video", StringComparison.Ordinal) : !System.IO.File.Exists(name);

    public override string ToString() => Description;
}
