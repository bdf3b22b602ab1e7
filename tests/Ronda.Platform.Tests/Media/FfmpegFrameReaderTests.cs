/*
 * Runs the frame reader against real ffmpeg processes, so ffmpeg must be on the path. Clip
 * generates a small video in a temporary folder that is deleted through Dispose, and the tests
 * read it back at a chosen size and rate. They check the frame count, the pixels, how an endless
 * input is stopped, and how failures are reported: some at once by TryStart, others later through
 * Error.
 */
using System.Diagnostics;
using Ronda.Platform.Media;
using Ronda.Platform.Tests.Storage;

namespace Ronda.Platform.Tests.Media;

public class FfmpegFrameReaderTests : IDisposable
{
    /// <summary>
    /// Caps each wait on the external process, so a hang fails the test instead of blocking the
    /// run.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    /// <summary>A short solid-colour clip made by ffmpeg's own generator.</summary>
    private string Clip(string colour, double seconds, int rate, string name = "clip.mkv")
    {
        string path = Path.Combine(_temp.Path, name);
        // Arguments go in through ArgumentList below, one by one, so a temporary path with spaces
        // needs no quoting.
        var info = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-nostdin", "-y", "-loglevel", "error", "-f", "lavfi", "-i",
                     $"color=c={colour}:size=64x48:rate={rate}:duration={seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)}",
                     "-c:v", "ffv1", path })
            info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        // Read to the end before waiting: if the error pipe filled up with nobody reading, ffmpeg
        // would block and WaitForExit would never return.
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, err);
        return path;
    }

    [Fact]
    public void A_file_is_read_as_frames_of_the_asked_size_and_colour()
    {
        var input = VideoInput.File(Clip("red", 1, 10));
        Assert.True(FfmpegFrameReader.TryStart(input, 32, 24, 0, out var reader, out var error), error);
        using (reader)
        {
            long callbacks = 0;
            reader.FrameRead += frame => Interlocked.Increment(ref callbacks);
            Assert.True(reader.WaitUntilEnded(Limit));

            Assert.Equal("", reader.Error);
            // One second at 10 frames a second gives 10; one fewer is tolerated at the end of the
            // clip.
            Assert.InRange(reader.FrameCount, 9, 10);
            var frame = new byte[reader.FrameBytes];
            // The number of the last frame this caller has had. A successful copy raises it to the
            // newest frame's number, so a second call with nothing newer returns false.
            long seen = 0;
            Assert.True(reader.TryCopyLatest(frame, ref seen));
            Assert.Equal(reader.FrameCount, seen);
            Assert.False(reader.TryCopyLatest(frame, ref seen));
            // Byte offset of the pixel at column 16, row 12 of the 32 × 24 frame: (384 + 16) * 4 =
            // 1600. The bytes there are red, green, blue, alpha, and the ranges below allow for
            // colour conversion.
            int middle = (12 * 32 + 16) * 4;
            Assert.InRange(frame[middle], 240, 255);
            Assert.InRange(frame[middle + 1], 0, 15);
            Assert.Equal(255, frame[middle + 3]);
        }
    }

    [Fact]
    public void A_frame_rate_resamples_the_input()
    {
        // The clip has 60 frames, and asking for 5 a second over two seconds must leave about 10.
        // The other tests pass 0, which sets no rate.
        var input = VideoInput.File(Clip("blue", 2, 30));
        Assert.True(FfmpegFrameReader.TryStart(input, 16, 16, 5, out var reader, out var error), error);
        using (reader)
        {
            Assert.True(reader.WaitUntilEnded(Limit));
            Assert.InRange(reader.FrameCount, 9, 11);
        }
    }

    [Fact]
    public void An_endless_real_time_input_stops_cleanly()
    {
        var input = VideoInput.File(Clip("green", 1, 25), realTime: true, loop: true);
        Assert.True(FfmpegFrameReader.TryStart(input, 16, 16, 0, out var reader, out var error), error);
        using (reader)
        {
            var frame = new byte[reader.FrameBytes];
            long seen = 0;
            // Waits for a first frame, so that Stop is tried on a reader that is really
            // delivering, and gives up at the limit.
            var clock = Stopwatch.StartNew();
            while (!reader.TryCopyLatest(frame, ref seen) && clock.Elapsed < Limit) Thread.Yield();
            Assert.False(reader.HasEnded);

            reader.Stop();
            // Stop returns only once the reader has ended, and being stopped on purpose leaves no
            // error text.
            Assert.True(reader.HasEnded);
            Assert.Equal("", reader.Error);
            // A second Stop must do nothing, as must the disposal that follows it.
            reader.Stop();
        }
    }

    [Fact]
    public void A_missing_camera_or_file_ends_with_ffmpegs_own_reason()
    {
        // The file name starts with a dash and holds a space, so it also shows that such a name
        // reaches ffmpeg as a file.
        foreach (var (input, mention) in new[]
                 {
                     (VideoInput.Camera("/dev/video97"), "/dev/video97"),
                     (VideoInput.File(Path.Combine(_temp.Path, "-no such.mp4")), "no such"),
                 })
        {
            // Starting succeeds because the program itself launches; the bad input is known only
            // when ffmpeg exits, so the reason is in the reader's Error.
            Assert.True(FfmpegFrameReader.TryStart(input, 16, 16, 0, out var reader, out var error), error);
            using (reader)
            {
                Assert.True(reader.WaitUntilEnded(Limit));
                Assert.Equal(0, reader.FrameCount);
                Assert.Contains(mention, reader.Error);
            }
        }
    }

    [Theory]
    [InlineData("ffmpeg-that-is-not-installed", 16, 16, "ffmpeg is not installed")]
    [InlineData("ffmpeg", 0, 16, "Unusable frame size")]
    public void Starting_fails_with_a_clear_message(string program, int width, int height, string message)
    {
        Assert.False(FfmpegFrameReader.TryStart(VideoInput.Camera("/dev/video0"), width, height, 0, out _, out var error, program));
        Assert.Contains(message, error);
    }

    [Fact]
    public void Outside_names_never_become_options()
    {
        // A name that looks like an option must come out as an absolute path behind "file:", so
        // the argument after -i can't begin with a dash.
        var args = FfmpegFrameReader.Arguments(VideoInput.File("-f x11grab"), 8, 8, 2.5);
        int i = args.ToList().IndexOf("-i");
        Assert.StartsWith("file:/", args[i + 1]);
        Assert.Contains("fps=2.5,scale=8:8", args);
        // Web refuses an address with the file scheme, so it can't be used to open local files.
        Assert.Throws<ArgumentException>(() => VideoInput.Web("file:///etc/passwd"));
    }
}
