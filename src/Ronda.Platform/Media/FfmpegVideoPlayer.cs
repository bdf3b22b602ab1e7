using System.Diagnostics;

namespace Ronda.Platform.Media;

/// <summary>
/// Plays a web video through ffmpeg's frame reader at a fixed frame rate, without sound. A pause
/// ends the decoder and remembers the position; resuming starts a new one there (the server is
/// asked for that part of the file), so a paused video holds no process. A video that is not one,
/// a server that answers an error or stops sending, and a decoder that shows no frame in time all
/// end in <see cref="VideoState.Failed"/>.
/// </summary>
public sealed class FfmpegVideoPlayer : IVideoPlayer
{
    public const double FrameRate = 25;

    private readonly string _program;
    private readonly TimeSpan _firstFrameLimit;
    private readonly TimeSpan _stallLimit;
    private FfmpegFrameReader? _reader;
    private byte[] _buffer = [];
    private long _seen;
    private string _address = "";
    private int _width, _height;
    private double _startSeconds;
    private long _framesBeforeStart;
    private readonly Stopwatch _sinceFrame = new();
    private readonly bool _loop;
    private Task<double>? _duration;

    /// <param name="program">The ffmpeg program (a name on PATH or a path).</param>
    /// <param name="stallSeconds">Seconds without a new frame (or without bytes from the server) after which the video gives up.</param>
    /// <param name="loop">Play the video again from the start each time it ends, in the same decoder (no gap between rounds).</param>
    public FfmpegVideoPlayer(string program = "ffmpeg", int stallSeconds = 10, bool loop = false)
    {
        _program = program;
        _loop = loop;
        _stallLimit = TimeSpan.FromSeconds(stallSeconds);
        _firstFrameLimit = TimeSpan.FromSeconds(stallSeconds * 2);
    }

    public VideoState State { get; private set; } = VideoState.Idle;
    public string Error { get; private set; } = "";

    /// <summary>Frames shown since <see cref="Play"/>, across pauses.</summary>
    public long FramesShown { get; private set; }

    /// <summary>The decoder's process while one runs (tests check that none is left).</summary>
    public bool HasDecoder => _reader is not null;

    /// <summary>True when <paramref name="program"/> answers as an ffmpeg; false when it is not installed.</summary>
    public static bool IsInstalled(string program = "ffmpeg")
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo(program, "-hide_banner -version")
            {
                RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, CreateNoWindow = true,
            });
            if (p is null) return false;
            p.StandardOutput.ReadToEnd();
            return p.WaitForExit(5000) && p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    public void Play(string address, int width, int height)
    {
        Stop();
        _address = address;
        _width = width;
        _height = height;
        FramesShown = 0;
        // A looping video's position runs past its end; its length, asked for meanwhile, brings a resume back inside.
        _duration = _loop && VideoInput.IsWebAddress(address, out _) ? Task.Run(() => ProbeDuration(address)) : null;
        Start(0);
    }

    private void Start(double seconds)
    {
        Error = "";
        if (!VideoInput.IsWebAddress(_address, out _))
        {
            Fail($"not a web address: {_address}");
            return;
        }
        var input = VideoInput.Web(_address, realTime: true, startSeconds: seconds, stallSeconds: (int)_stallLimit.TotalSeconds, loop: _loop);
        if (!FfmpegFrameReader.TryStart(input, _width, _height, FrameRate, out var reader, out var error, _program))
        {
            Fail(error);
            return;
        }
        _reader = reader;
        _startSeconds = seconds;
        _framesBeforeStart = FramesShown;
        if (_buffer.Length != reader.FrameBytes) _buffer = new byte[reader.FrameBytes];
        _seen = 0;
        _sinceFrame.Restart();
        State = VideoState.Starting;
    }

    public void Pause()
    {
        if (State != VideoState.Playing) return;
        var position = _startSeconds + (FramesShown - _framesBeforeStart) / FrameRate;
        EndDecoder();
        _startSeconds = position;
        State = VideoState.Paused;
    }

    public void Resume()
    {
        if (State != VideoState.Paused) return;
        var frames = FramesShown;
        var at = _startSeconds;
        if (_loop)
        {
            var length = _duration is { IsCompletedSuccessfully: true } d ? d.Result : 0;
            at = length > 0 ? at % length : 0;
        }
        Start(at);
        FramesShown = frames;
        _framesBeforeStart = frames;
    }

    public void Stop()
    {
        EndDecoder();
        State = VideoState.Idle;
        Error = "";
    }

    public bool TryTakeFrame(Bitmap target)
    {
        var reader = _reader;
        if (reader is null || State is not (VideoState.Starting or VideoState.Playing)) return false;
        if (reader.TryCopyLatest(_buffer, ref _seen))
        {
            if (target.Rgba.Length == _buffer.Length) Buffer.BlockCopy(_buffer, 0, target.Rgba, 0, _buffer.Length);
            FramesShown++;
            State = VideoState.Playing;
            _sinceFrame.Restart();
            return true;
        }
        if (reader.HasEnded)
        {
            var error = reader.Error;
            EndDecoder();
            if (error.Length > 0 || State == VideoState.Starting) Fail(error.Length > 0 ? error : "the video has no pictures");
            else State = VideoState.Ended;
            return false;
        }
        var limit = State == VideoState.Starting ? _firstFrameLimit : _stallLimit;
        if (_sinceFrame.Elapsed > limit)
        {
            EndDecoder();
            Fail($"no picture for {limit.TotalSeconds:0} s");
        }
        return false;
    }

    /// <summary>The video's length in seconds from ffprobe beside the ffmpeg program; 0 when unknown.</summary>
    private double ProbeDuration(string address)
    {
        var probe = Path.GetFileName(_program) == _program ? _program.Replace("ffmpeg", "ffprobe")
            : Path.Combine(Path.GetDirectoryName(_program) ?? "", Path.GetFileName(_program).Replace("ffmpeg", "ffprobe"));
        try
        {
            var info = new ProcessStartInfo(probe)
            {
                RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, CreateNoWindow = true,
            };
            foreach (var a in new[] { "-v", "error", "-rw_timeout", "10000000", "-show_entries", "format=duration", "-of", "csv=p=0", address })
                info.ArgumentList.Add(a);
            using var p = Process.Start(info);
            if (p is null) return 0;
            var text = p.StandardOutput.ReadToEndAsync();
            p.StandardError.ReadToEnd();
            if (!p.WaitForExit(15_000))
            {
                p.Kill(entireProcessTree: true);
                return 0;
            }
            return double.TryParse(text.Result.Trim(), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var seconds)
                ? seconds : 0;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return 0;
        }
    }

    private void Fail(string error)
    {
        Error = error;
        State = VideoState.Failed;
    }

    private void EndDecoder()
    {
        var reader = _reader;
        _reader = null;
        reader?.Dispose();
    }

    public void Dispose() => EndDecoder();
}
