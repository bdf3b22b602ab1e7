/*
 * Runs a camera through ffmpeg, keeps a preview picture up to date and looks for a QR code in the
 * frames or in a chosen picture file. StartWork opens the input and hooks PreviewFrames to the
 * reader, which hands it frames on its own thread; Poll, called regularly on the UI thread, then
 * copies the newest preview, starts decodes and raises the events. Camera frames and picture files
 * share the one _pending slot, so _decoding keeps them from overlapping. After a code is reported,
 * camera decoding rests until Reset or ScanPicture.
 */
namespace Ronda.Platform.Media;

/// <summary>What the scanner reads: the camera input and how often it decodes.</summary>
public sealed record QrCameraOptions
{
    /// <summary>A camera device ("/dev/video0", a DirectShow name) or a video file that stands in for one; empty for none.</summary>
    public string Input { get; init; } = "";
    /// <summary>
    /// Frames are requested from ffmpeg at this size, and the preview size and its buffers are
    /// computed from it.
    /// </summary>
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public int FrameRate { get; init; } = 15;

    /// <summary>Frames wider than this are shown halved (once or more): the preview needs no more, and a smaller texture uploads faster.</summary>
    public int PreviewMaxWidth { get; init; } = 800;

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
    private PreviewFrames? _frames;
    private Bitmap? _preview;
    private byte[]? _decodeBuffer;
    /// <summary>
    /// Sequence numbers of the last frame shown and the last one decoded. They advance separately,
    /// since the preview takes new frames far more often than the decoder does.
    /// </summary>
    private long _seenPreview, _decodedFrame;
    private float _sinceScan;
    /// <summary>
    /// _decoding is set while a result is awaited, _reported once a code was delivered; either one
    /// holds back further camera decodes.
    /// </summary>
    private bool _decoding, _reported;
    private int _generation;
    private Task<(int Generation, string? Text, PictureScanFailure Failure, bool FromPicture)>? _pending;

    public event Action<string>? ScanFinished;
    public event Action<PictureScanFailure>? PictureFailed;

    /// <summary>
    /// On Linux a device is a path that can be checked. Elsewhere it is a name that no file test
    /// can confirm, so it is accepted here and a wrong one only shows when ffmpeg runs.
    /// </summary>
    public bool HasCamera => options.Input.Length > 0 &&
        (VideoInput.IsCameraDevice(options.Input) ? Path.Exists(options.Input) || !OperatingSystem.IsLinux() : File.Exists(options.Input));

    public bool IsRunning => _reader is { HasEnded: false };

    public string CameraError { get; private set; } = "";

    public Bitmap? Preview => _preview;

    public void StartWork()
    {
        if (IsRunning) return;
        // A reader that has ended but was not yet cleared by Poll is still held here, and has to
        // be disposed before it is replaced.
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
        // Doubles until the preview fits: 1280 wide with a maximum of 800 gives factor 2 and a 640
        // × 360 preview. The height test stops the doubling before the preview would have no rows.
        int factor = 1;
        while (options.Width / factor > Math.Max(1, options.PreviewMaxWidth) && options.Height / (factor * 2) > 0) factor *= 2;
        var frames = new PreviewFrames(options.Width, options.Height, factor);
        reader.FrameRead += frames.Take;
        _reader = reader;
        _frames = frames;
        // PreviewFrames counts from 0 and its first frame is number 1, so 0 means that nothing has
        // been seen yet.
        _seenPreview = _decodedFrame = 0;
        CameraError = "";
        // A preview of the right size is kept over a restart, so it shows the last picture until a
        // new frame arrives.
        if (_preview is null || _preview.Width != frames.Width || _preview.Height != frames.Height)
            _preview = new Bitmap(frames.Width, frames.Height, new byte[frames.Width * frames.Height * 4]);
    }

    /// <summary>
    /// Leaves the preview and a pending decode alone: a later Poll can still deliver that result.
    /// </summary>
    public void StopWork()
    {
        if (_reader is null) return;
        _reader.Dispose();
        _reader = null;
        _frames = null;
    }

    public void Reset()
    {
        _decoding = false;
        _reported = false;
        // A decode still running belongs to the time before the reset; its result is dropped.
        _generation++;
        _pending = null;
    }

    /// <summary>
    /// The Reset drops an unfinished camera decode, and _decoding then holds camera decodes back
    /// until Deliver has handled this picture.
    /// </summary>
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
        // Comes before the reader check, so picture files are reported even when no camera runs.
        Deliver();
        var reader = _reader;
        if (reader is null) return;
        if (reader.HasEnded)
        {
            CameraError = reader.Error.Length > 0 ? reader.Error : "The camera stopped";
            StopWork();
            return;
        }
        if (_preview != null && _frames!.TryCopy(_preview.Rgba, ref _seenPreview)) _preview.MarkChanged();
        // The default of 4 scans per second waits 0.25 s between decodes. The floor of 0.1 avoids
        // a division by zero and caps the wait at 10 s.
        _sinceScan += deltaSeconds;
        // Only a frame not decoded yet, and at most the set number per second.
        if (_decoding || _reported || _sinceScan < 1f / Math.Max(0.1f, options.ScansPerSecond)) return;
        _decodeBuffer ??= new byte[reader.FrameBytes];
        // Without a new frame _sinceScan stays as it is, so the next Poll tries again at once.
        if (!reader.TryCopyLatest(_decodeBuffer, ref _decodedFrame)) return;
        _sinceScan = 0;
        var frame = new Bitmap(reader.Width, reader.Height, _decodeBuffer);
        _decoding = true;
        // Copied to a local because the task would otherwise read the field when it finishes,
        // after a Reset may have changed it.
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
        // The state is settled before the events are raised, so a handler may call Reset or
        // ScanPicture without having its new task overwritten here.
        _pending = null;
        // The success test comes first because reading Result of a failed task throws. A failed
        // decode raises no event and only frees the slot.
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

    /// <summary>
    /// Checks run from cheap to costly: file length before reading, signature and dimensions before
    /// decoding pixels.
    /// </summary>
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
            // Widened to long because 50,000 × 50,000 is 2.5 billion, more than an int holds.
            if ((long)w * h > options.MaxPicturePixels) return (null, PictureScanFailure.TooLarge);
            if (!PictureCodec.TryDecode(bytes, out var picture, out _, options.MaxPicturePixels)) return (null, PictureScanFailure.NotAPicture);
            return QrScanner.TryDecode(picture, out var text) ? (text, PictureScanFailure.None) : (null, PictureScanFailure.NoCode);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // A file that is locked, forbidden or badly named is reported just like a missing one.
            return (null, PictureScanFailure.NotFound);
        }
    }

    public void Dispose() => StopWork();

    /// <summary>The newest frame at preview size, shrunk on the reader thread (a box average of factor × factor pixels).</summary>
    private sealed class PreviewFrames(int width, int height, int factor)
    {
        private readonly object _gate = new();
        private readonly byte[] _latest = new byte[width / factor * (height / factor) * 4];
        private long _sequence;

        public int Width { get; } = width / factor;
        public int Height { get; } = height / factor;

        public void Take(byte[] frame)
        {
            lock (_gate)
            {
                if (factor == 1) Buffer.BlockCopy(frame, 0, _latest, 0, _latest.Length);
                else Shrink(frame);
                _sequence++;
            }
        }

        /// <summary>
        /// Copies only when a frame newer than seen exists; frames that arrived in between are
        /// skipped. The destination needs room for Width × Height × 4 bytes, which StartWork
        /// provides.
        /// </summary>
        public bool TryCopy(byte[] destination, ref long seen)
        {
            lock (_gate)
            {
                if (_sequence == seen) return false;
                Buffer.BlockCopy(_latest, 0, destination, 0, _latest.Length);
                seen = _sequence;
                return true;
            }
        }

        /// <summary>
        /// Runs under the lock taken by Take. Source columns and rows left over when the size is no
        /// multiple of factor are ignored.
        /// </summary>
        private void Shrink(byte[] frame)
        {
            int area = factor * factor, o = 0;
            for (int y = 0; y < Height; y++)
                for (int x = 0; x < Width; x++)
                {
                    int r = 0, g = 0, b = 0;
                    for (int dy = 0; dy < factor; dy++)
                    {
                        // Byte offset of the block's row dy in the full frame. With width 1280 and
                        // factor 2, x = 3, y = 1, dy = 1 gives (3 × 1280 + 6) × 4 = 15,384.
                        int i = (((y * factor + dy) * width) + x * factor) * 4;
                        for (int dx = 0; dx < factor; dx++, i += 4)
                        {
                            r += frame[i];
                            g += frame[i + 1];
                            b += frame[i + 2];
                        }
                    }
                    _latest[o] = (byte)(r / area);
                    _latest[o + 1] = (byte)(g / area);
                    _latest[o + 2] = (byte)(b / area);
                    _latest[o + 3] = 255;
                    o += 4;
                }
        }
    }
}
