namespace Ronda.Platform.Media;

/// <summary>What the scanner reads: the camera input and how often it decodes.</summary>
public sealed record QrCameraOptions
{
    /// <summary>A camera device ("/dev/video0", a DirectShow name) or a video file that stands in for one; empty for none.</summary>
    public string Input { get; init; } = "";
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public int FrameRate { get; init; } = 15;

    /// <summary>Decodes per second of frame time.</summary>
    public float ScansPerSecond { get; init; } = 4;

    /// <summary>Largest picture file read, in bytes, and largest picture decoded, in pixels.</summary>
    public long MaxPictureBytes { get; init; } = 40 * 1024 * 1024;
    public long MaxPicturePixels { get; init; } = PictureCodec.DefaultMaxPixels;

    public string FfmpegProgram { get; init; } = "ffmpeg";
}

/// <summary>
/// <see cref="IQrCameraScanner"/> over <see cref="FfmpegFrameReader"/> and ZXing. One decode at a
/// time runs on the thread pool; its result waits in a field until the UI thread's next poll.
/// </summary>
public sealed class QrCameraScanner(QrCameraOptions options) : IQrCameraScanner
{
    private FfmpegFrameReader? _reader;
    private Bitmap? _preview;
    private byte[]? _decodeBuffer;
    private long _seenFrame, _decodedFrame;
    private float _sinceScan;
    private bool _decoding, _reported;
    private int _generation;
    private Task<(int Generation, string? Text, PictureScanFailure Failure, bool FromPicture)>? _pending;

    public event Action<string>? ScanFinished;
    public event Action<PictureScanFailure>? PictureFailed;

    public bool HasCamera => options.Input.Length > 0 &&
        (VideoInput.IsCameraDevice(options.Input) ? Path.Exists(options.Input) || !OperatingSystem.IsLinux() : File.Exists(options.Input));

    public bool IsRunning => _reader is { HasEnded: false };

    public string CameraError { get; private set; } = "";

    public Bitmap? Preview => _preview;

    public void StartWork()
    {
        if (IsRunning) return;
        StopWork();
        if (!HasCamera)
        {
            CameraError = options.Input.Length == 0 ? "No camera input is set" : $"No camera at {options.Input}";
            return;
        }
        // A file stands in for a camera: played at its own pace, over and over.
        var input = VideoInput.IsCameraDevice(options.Input)
            ? VideoInput.Camera(options.Input)
            : VideoInput.File(options.Input, realTime: true, loop: true);
        if (!FfmpegFrameReader.TryStart(input, options.Width, options.Height, options.FrameRate, out var reader, out var error, options.FfmpegProgram))
        {
            CameraError = error;
            return;
        }
        _reader = reader;
        _seenFrame = _decodedFrame = 0;
        CameraError = "";
        if (_preview is null || _preview.Width != options.Width || _preview.Height != options.Height)
            _preview = new Bitmap(options.Width, options.Height, new byte[options.Width * options.Height * 4]);
    }

    public void StopWork()
    {
        if (_reader is null) return;
        _reader.Dispose();
        _reader = null;
    }

    public void Reset()
    {
        _decoding = false;
        _reported = false;
        // A decode still running belongs to the time before the reset; its result is dropped.
        _generation++;
        _pending = null;
    }

    public void ScanPicture(string path)
    {
        Reset();
        _decoding = true;
        int generation = _generation;
        _pending = Task.Run(() =>
        {
            var (text, failure) = ReadPicture(path);
            return (generation, text, failure, true);
        });
    }

    public void Poll(float deltaSeconds)
    {
        Deliver();
        var reader = _reader;
        if (reader is null) return;
        if (reader.HasEnded)
        {
            CameraError = reader.Error.Length > 0 ? reader.Error : "The camera stopped";
            StopWork();
            return;
        }
        if (_preview != null && reader.TryCopyLatest(_preview.Rgba, ref _seenFrame)) _preview.MarkChanged();
        _sinceScan += deltaSeconds;
        // Only a frame not decoded yet, and at most the set number per second.
        if (_decoding || _reported || _seenFrame == _decodedFrame || _sinceScan < 1f / Math.Max(0.1f, options.ScansPerSecond)) return;
        _sinceScan = 0;
        _decodedFrame = _seenFrame;
        _decodeBuffer ??= new byte[reader.FrameBytes];
        Buffer.BlockCopy(_preview!.Rgba, 0, _decodeBuffer, 0, _decodeBuffer.Length);
        var frame = new Bitmap(reader.Width, reader.Height, _decodeBuffer);
        _decoding = true;
        int generation = _generation;
        _pending = Task.Run(() =>
        {
            bool found = QrScanner.TryDecode(frame, out var text, thorough: false);
            return (generation, found ? text : null, PictureScanFailure.None, false);
        });
    }

    private void Deliver()
    {
        if (_pending is not { IsCompleted: true } done) return;
        _pending = null;
        if (!done.IsCompletedSuccessfully || done.Result.Generation != _generation)
        {
            _decoding = false;
            return;
        }
        var (_, text, failure, fromPicture) = done.Result;
        _decoding = false;
        if (text != null)
        {
            _reported = true;
            ScanFinished?.Invoke(text);
        }
        else if (fromPicture) PictureFailed?.Invoke(failure);
    }

    private (string? Text, PictureScanFailure Failure) ReadPicture(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return (null, PictureScanFailure.NotFound);
            if (info.Length > options.MaxPictureBytes) return (null, PictureScanFailure.TooLarge);
            var bytes = File.ReadAllBytes(path);
            if (!PictureCodec.IsPng(bytes) && !PictureCodec.IsJpeg(bytes)) return (null, PictureScanFailure.NotAPicture);
            if (!PictureCodec.TryReadSize(bytes, out int w, out int h)) return (null, PictureScanFailure.NotAPicture);
            if ((long)w * h > options.MaxPicturePixels) return (null, PictureScanFailure.TooLarge);
            if (!PictureCodec.TryDecode(bytes, out var picture, out _, options.MaxPicturePixels)) return (null, PictureScanFailure.NotAPicture);
            return QrScanner.TryDecode(picture, out var text) ? (text, PictureScanFailure.None) : (null, PictureScanFailure.NoCode);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return (null, PictureScanFailure.NotFound);
        }
    }

    public void Dispose() => StopWork();
}
