using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Ronda.Platform.Media;

/// <summary>
/// Runs ffmpeg on a <see cref="VideoInput"/> and reads headerless RGBA frames of a fixed size from
/// its standard output on a dedicated thread (a blocking read: far cheaper than async reads of a big
/// pipe). The newest frame is kept; the UI thread copies it when it wants one.
/// </summary>
public sealed class FfmpegFrameReader : IDisposable
{
    private const int StderrKept = 4096;

    private readonly Process _process;
    private readonly Thread _thread;
    private readonly object _gate = new();
    private readonly StringBuilder _stderr = new();
    private readonly byte[] _latest;
    private long _sequence;
    private volatile bool _stopping;
    private readonly ManualResetEventSlim _ended = new();

    private FfmpegFrameReader(Process process, int width, int height, string description)
    {
        _process = process;
        Width = width;
        Height = height;
        Description = description;
        _latest = new byte[FrameBytes];
        _process.ErrorDataReceived += (_, e) => KeepStderr(e.Data);
        _process.BeginErrorReadLine();
        _thread = new Thread(ReadFrames) { IsBackground = true, Name = "ffmpeg frames: " + description };
        _thread.Start();
    }

    public int Width { get; }
    public int Height { get; }
    public int FrameBytes => Width * Height * 4;
    public string Description { get; }

    /// <summary>Frames read so far.</summary>
    public long FrameCount => Interlocked.Read(ref _sequence);

    /// <summary>True once ffmpeg's output has ended (end of the file, an error, or <see cref="Stop"/>).</summary>
    public bool HasEnded => _ended.IsSet;

    /// <summary>Blocks up to <paramref name="timeout"/> for the output to end; true when it has.</summary>
    public bool WaitUntilEnded(TimeSpan timeout) => _ended.Wait(timeout);

    /// <summary>
    /// After <see cref="HasEnded"/>: empty when the input simply ran out, otherwise what went wrong
    /// (ffmpeg's own last error lines, e.g. "Cannot open video device /dev/video0").
    /// </summary>
    public string Error { get; private set; } = "";

    /// <summary>
    /// Raised on the reader thread for every frame, with a buffer that is reused for the next one:
    /// copy what must outlive the call.
    /// </summary>
    public event Action<byte[]>? FrameRead;

    /// <summary>
    /// Starts ffmpeg. <paramref name="frameRate"/> above 0 resamples the video to that rate (frames are
    /// dropped or repeated); 0 keeps the input's own frames. Fails with a clear message when ffmpeg is
    /// not installed or the size is not usable.
    /// </summary>
    public static bool TryStart(VideoInput input, int width, int height, double frameRate, out FfmpegFrameReader reader, out string error,
        string ffmpegProgram = "ffmpeg")
    {
        reader = null!;
        if (width <= 0 || height <= 0 || width > 8192 || height > 8192)
        {
            error = $"Unusable frame size {width}x{height}";
            return false;
        }
        var info = new ProcessStartInfo(ffmpegProgram)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = false,
            CreateNoWindow = true,
        };
        foreach (var a in Arguments(input, width, height, frameRate)) info.ArgumentList.Add(a);
        try
        {
            var process = Process.Start(info);
            if (process is null)
            {
                error = $"{ffmpegProgram} did not start";
                return false;
            }
            reader = new FfmpegFrameReader(process, width, height, input.Description);
            error = "";
            return true;
        }
        catch (Win32Exception)
        {
            error = $"ffmpeg is not installed (\"{ffmpegProgram}\" was not found); install it, e.g. apt-get install ffmpeg";
            return false;
        }
    }

    /// <summary>The whole command line after the program name.</summary>
    public static IReadOnlyList<string> Arguments(VideoInput input, int width, int height, double frameRate)
    {
        var args = new List<string> { "-nostdin", "-hide_banner", "-loglevel", "error" };
        args.AddRange(input.Arguments);
        string filter = $"scale={width}:{height}";
        if (frameRate > 0) filter = $"fps={frameRate.ToString(CultureInfo.InvariantCulture)}," + filter;
        args.AddRange(["-an", "-sn", "-vf", filter, "-f", "rawvideo", "-pix_fmt", "rgba", "-"]);
        return args;
    }

    /// <summary>
    /// Copies the newest frame into <paramref name="destination"/> (at least <see cref="FrameBytes"/>
    /// long) when it is newer than <paramref name="seen"/>, and moves <paramref name="seen"/> on.
    /// </summary>
    public bool TryCopyLatest(byte[] destination, ref long seen)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(destination.Length, FrameBytes, nameof(destination));
        lock (_gate)
        {
            if (_sequence == seen) return false;
            Buffer.BlockCopy(_latest, 0, destination, 0, FrameBytes);
            seen = _sequence;
            return true;
        }
    }

    /// <summary>Ends ffmpeg and the reader thread; safe to call more than once.</summary>
    public void Stop()
    {
        _stopping = true;
        try
        {
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        }
        catch (Exception e) when (e is InvalidOperationException or Win32Exception)
        {
            // Already gone.
        }
        _thread.Join(TimeSpan.FromSeconds(5));
    }

    public void Dispose()
    {
        Stop();
        _process.Dispose();
    }

    private void ReadFrames()
    {
        var frame = new byte[FrameBytes];
        var output = _process.StandardOutput.BaseStream;
        try
        {
            while (!_stopping)
            {
                output.ReadExactly(frame);
                lock (_gate)
                {
                    Buffer.BlockCopy(frame, 0, _latest, 0, frame.Length);
                    _sequence++;
                }
                FrameRead?.Invoke(frame);
            }
        }
        catch (Exception e) when (e is EndOfStreamException or IOException or ObjectDisposedException)
        {
            // Output closed: the input ended, ffmpeg failed, or Stop killed it.
        }
        Finish();
    }

    private void Finish()
    {
        if (!_stopping)
        {
            _process.WaitForExit(5000);
            // WaitForExit without a limit also waits for the redirected stderr to be drained.
            if (_process.HasExited) _process.WaitForExit();
            int code = _process.HasExited ? _process.ExitCode : -1;
            if (code != 0)
            {
                string said;
                lock (_stderr) said = _stderr.ToString().Trim();
                Error = said.Length > 0 ? said : $"ffmpeg ended with code {code.ToString(CultureInfo.InvariantCulture)}";
            }
        }
        _ended.Set();
    }

    private void KeepStderr(string? line)
    {
        if (line is null) return;
        lock (_stderr)
        {
            _stderr.AppendLine(line);
            if (_stderr.Length > StderrKept) _stderr.Remove(0, _stderr.Length - StderrKept);
        }
    }
}
