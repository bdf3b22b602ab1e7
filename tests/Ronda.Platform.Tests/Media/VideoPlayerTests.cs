/*
 * Plays a short generated clip through FfmpegVideoPlayer and checks state, frame count, pixels and
 * that no decoder is left behind. xUnit builds a new instance per test case, so the constructor
 * encodes the clip with ffmpeg into a temp folder and gives its path to a nested loopback server,
 * which keeps the bytes in memory. A test calls Play with an address from that server, then polls
 * through Until for the wanted count or state. An ffmpeg with libx264 has to be installed, because
 * the constructor asserts that the encoding worked before a test body runs.
 */
using System.Diagnostics;
using System.Net;
using Ronda.Platform.Media;
using Ronda.Platform.Tests.Storage;

namespace Ronda.Platform.Tests.Media;

/// <summary>The video player against a loopback web server: frames of a known video, pause and stop, and the ways a video fails.</summary>
public sealed class VideoPlayerTests : IDisposable
{
    /// <summary>
    /// Ceiling for one wait in Until, not an expected duration: the clip lasts two seconds, so only
    /// a stuck player gets near it.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);
    private readonly TempFolder _temp = new();
    private readonly VideoServer _server;

    public VideoPlayerTests()
    {
        // Clip writes into _temp, which exists by now because field initialisers run before the
        // constructor body.
        _server = new VideoServer(Clip());
    }

    public void Dispose()
    {
        _server.Dispose();
        _temp.Dispose();
    }

    /// <summary>Two seconds of the brand's green with a white square starting at the left edge, as the server seeds it.</summary>
    private string Clip()
    {
        string path = Path.Combine(_temp.Path, "video.mp4");
        var info = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
        // Arguments go in as a list, so the filter expression and the path need no quoting. The
        // square is 60x60 at y=60 and moves 10 pixels a second, and 2 seconds at 25 frames a
        // second make 50 frames. The faststart flag puts the index ahead of the media data, so a
        // reader can begin without fetching the end of the file.
        foreach (var a in new[] { "-nostdin", "-y", "-loglevel", "error",
                     "-f", "lavfi", "-i", "color=c=0x336D1A:s=320x180:r=25:d=2", "-f", "lavfi", "-i", "color=c=white:s=60x60:r=25:d=2",
                     "-filter_complex", "[0][1]overlay=x='t*10':y=60:shortest=1",
                     "-c:v", "libx264", "-pix_fmt", "yuv420p", "-preset", "ultrafast", "-movflags", "+faststart", path })
            info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        // Read to the end before waiting: if ffmpeg filled the pipe while nobody read it, both
        // processes would wait for each other.
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, err);
        return path;
    }

    /// <summary>Takes frames as the UI thread does, once per "frame", until the condition holds.</summary>
    private static bool Until(FfmpegVideoPlayer player, Bitmap target, Func<bool> condition, Action? onFrame = null)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < Limit)
        {
            // The frame is taken before the condition is checked, so a count such as FramesShown
            // is judged after this round's frame. A timeout returns false, and callers then pass
            // player.Error as the message, read after the wait is over.
            if (player.TryTakeFrame(target)) onFrame?.Invoke();
            if (condition()) return true;
            Thread.Sleep(4);
        }
        return false;
    }

    private static (byte R, byte G, byte B) Pixel(Bitmap b, int x, int y)
    {
        // Four bytes per pixel, row after row without padding: (130, 20) in a bitmap 160 wide
        // starts at (20 * 160 + 130) * 4 = 13320.
        int i = (y * b.Width + x) * 4;
        return (b.Rgba[i], b.Rgba[i + 1], b.Rgba[i + 2]);
    }

    [Fact]
    public void The_first_frame_of_a_known_video_comes_at_the_asked_size_and_colours()
    {
        using var player = new FfmpegVideoPlayer();
        // Half the clip's 320x180, so source coordinates halve: the square covers x 0 to 30 and y
        // 30 to 60 in the first frame.
        var frame = new Bitmap(160, 90, new byte[160 * 90 * 4]);
        player.Play(_server.Address("video.mp4"), 160, 90);
        Assert.True(Until(player, frame, () => player.FramesShown >= 1), player.Error);
        Assert.Equal(VideoState.Playing, player.State);

        var (r, g, b) = Pixel(frame, 130, 20);
        // The tolerance of 12 absorbs the lossy encoding and the trip through yuv420p. For red
        // that means 39 to 63 around 51.
        Assert.InRange(r, 0x33 - 12, 0x33 + 12);
        Assert.InRange(g, 0x6D - 12, 0x6D + 12);
        Assert.InRange(b, 0x1A - 12, 0x1A + 12);
        var square = Pixel(frame, 10, 45);
        Assert.True(square.R > 230 && square.G > 230 && square.B > 230, $"white square at the left, got {square}");
        // Byte 3 is the alpha of the first pixel. The buffer started as zeros, so 255 shows the
        // player wrote it.
        Assert.Equal(255, frame.Rgba[3]);

        Assert.True(Until(player, frame, () => player.State == VideoState.Ended), player.Error);
        // The clip holds 50 frames, so more would mean repeats. The low bound leaves room for
        // frames skipped on a slow machine.
        Assert.InRange(player.FramesShown, 20, 50);
        Assert.False(player.HasDecoder);
    }

    [Fact]
    public void A_pause_ends_the_decoder_and_a_resume_goes_on_from_there_and_a_stop_leaves_nothing_running()
    {
        using var player = new FfmpegVideoPlayer();
        var frame = new Bitmap(64, 36, new byte[64 * 36 * 4]);
        player.Play(_server.Address("video.mp4"), 64, 36);
        Assert.True(Until(player, frame, () => player.FramesShown >= 10), player.Error);
        player.Pause();
        Assert.Equal(VideoState.Paused, player.State);
        Assert.False(player.HasDecoder);
        // The count carries on across the pause, so the difference below covers the resumed part
        // alone. At least 10 of 50 frames have gone by, which leaves about 40; a replay from the
        // start could reach 50 and break the bound of 45.
        var shown = player.FramesShown;
        Assert.False(player.TryTakeFrame(frame));

        player.Resume();
        Assert.True(Until(player, frame, () => player.State == VideoState.Ended), player.Error);
        // Only the rest of the video is decoded after the pause.
        Assert.InRange(player.FramesShown - shown, 10, 45);
        // At least one request has to carry a Range header, which the server records before it
        // answers.
        Assert.Contains(_server.Ranges, r => r.StartsWith("bytes=", StringComparison.Ordinal));

        player.Play(_server.Address("video.mp4"), 64, 36);
        Assert.True(Until(player, frame, () => player.FramesShown >= 1), player.Error);
        player.Stop();
        Assert.Equal(VideoState.Idle, player.State);
        Assert.False(player.HasDecoder);
    }

    [Fact]
    public void A_looping_player_goes_round_in_one_decoder_and_resumes_inside_the_video()
    {
        using var player = new FfmpegVideoPlayer(loop: true);
        var frame = new Bitmap(64, 36, new byte[64 * 36 * 4]);
        player.Play(_server.Address("video.mp4"), 64, 36);
        // The video holds 50 frames: 70 shown means it went round without ending.
        Assert.True(Until(player, frame, () => player.FramesShown >= 70 || player.State is VideoState.Ended or VideoState.Failed), player.Error);
        Assert.Equal(VideoState.Playing, player.State);
        player.Pause();
        player.Resume();
        Assert.True(Until(player, frame, () => player.FramesShown >= 80 || player.State is VideoState.Ended or VideoState.Failed), player.Error);
        Assert.Equal(VideoState.Playing, player.State);
        player.Stop();
        Assert.False(player.HasDecoder);
    }

    [Theory]
    [InlineData("no-existe.mp4")]
    [InlineData("texto.mp4")]
    [InlineData("detenido.mp4")]
    public void A_video_that_cannot_play_fails_with_a_reason_and_leaves_no_decoder(string name)
    {
        // A two second stall limit lets the stalled download fail well inside the 30 seconds that
        // Until allows.
        using var player = new FfmpegVideoPlayer(stallSeconds: 2);
        var frame = new Bitmap(32, 18, new byte[32 * 18 * 4]);
        player.Play(_server.Address(name), 32, 18);
        Assert.True(Until(player, frame, () => player.State == VideoState.Failed), $"{player.State} {player.Error}");
        Assert.NotEqual("", player.Error);
        Assert.False(player.HasDecoder);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("-i /etc/passwd")]
    [InlineData("")]
    public void Only_web_addresses_are_played(string address)
    {
        using var player = new FfmpegVideoPlayer();
        player.Play(address, 32, 18);
        // Checked straight after Play without polling: the refusal has to happen inside the call.
        Assert.Equal(VideoState.Failed, player.State);
        Assert.False(player.HasDecoder);
    }

    [Fact]
    public void Without_ffmpeg_the_player_fails_at_once()
    {
        using var player = new FfmpegVideoPlayer("ffmpeg-que-no-existe");
        player.Play(_server.Address("video.mp4"), 32, 18);
        Assert.Equal(VideoState.Failed, player.State);
        Assert.Contains("ffmpeg is not installed", player.Error);
    }

    /// <summary>
    /// A loopback server: the video with range requests, a text that is not a video, one that stops
    /// sending after its first bytes, and 404 for anything else.
    /// </summary>
    private sealed class VideoServer : IDisposable
    {
        private HttpListener _listener = new();
        private readonly byte[] _video;
        private readonly CancellationTokenSource _stop = new();
        private readonly List<string> _ranges = [];
        private readonly int _port;

        public VideoServer(string videoFile)
        {
            _video = File.ReadAllBytes(videoFile);
            // HttpListener needs a definite port, so a random one is tried and a taken one leads
            // to another round. Attempts 0 to 19 swallow the error; the next failure leaves the
            // constructor.
            for (int attempt = 0; ; attempt++)
            {
                _port = Random.Shared.Next(20000, 60000);
                // A listener whose start failed is closed: each attempt takes a new one.
                _listener = new HttpListener();
                try
                {
                    _listener.Prefixes.Add($"http://127.0.0.1:{_port}/");
                    _listener.Start();
                    break;
                }
                catch (HttpListenerException) when (attempt < 20) { }
            }
            _ = Task.Run(Serve);
        }

        /// <summary>
        /// Returns a copy made under the lock, because answer tasks may add to the list while a
        /// test reads it.
        /// </summary>
        public IReadOnlyList<string> Ranges { get { lock (_ranges) return [.. _ranges]; } }

        public string Address(string name) => $"http://127.0.0.1:{_port}/{name}";

        private async Task Serve()
        {
            while (!_stop.IsCancellationRequested)
            {
                HttpListenerContext ctx;
                // Closing the listener in Dispose makes the pending call throw, which is how this
                // loop ends.
                try { ctx = await _listener.GetContextAsync(); }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
                // Each request is answered in its own task, so the stalled download does not hold
                // up the others.
                _ = Task.Run(() => Answer(ctx));
            }
        }

        private async Task Answer(HttpListenerContext ctx)
        {
            var response = ctx.Response;
            try
            {
                switch (ctx.Request.Url!.AbsolutePath)
                {
                    case "/video.mp4":
                        var range = ctx.Request.Headers["Range"];
                        long from = 0;
                        if (range is not null)
                        {
                            lock (_ranges) _ranges.Add(range);
                            // Only the start of the range is used: "bytes=1000-" gives 1000, and
                            // the answer runs from there to the last byte, as Content-Range
                            // states.
                            from = long.Parse(range["bytes=".Length..].Split('-')[0]);
                            response.StatusCode = 206;
                            response.AddHeader("Content-Range", $"bytes {from}-{_video.Length - 1}/{_video.Length}");
                        }
                        response.AddHeader("Accept-Ranges", "bytes");
                        response.ContentType = "video/mp4";
                        response.ContentLength64 = _video.Length - from;
                        await response.OutputStream.WriteAsync(_video.AsMemory((int)from));
                        break;
                    case "/texto.mp4":
                        var text = "Esto no es un video."u8.ToArray();
                        response.ContentType = "video/mp4";
                        response.ContentLength64 = text.Length;
                        await response.OutputStream.WriteAsync(text);
                        break;
                    case "/detenido.mp4":
                        response.ContentType = "video/mp4";
                        response.ContentLength64 = _video.Length;
                        // Promises the whole length but sends 64 bytes, flushed so that they
                        // really leave. The connection then stays open and silent until Dispose
                        // cancels the delay.
                        await response.OutputStream.WriteAsync(_video.AsMemory(0, 64));
                        await response.OutputStream.FlushAsync();
                        await Task.Delay(Timeout.Infinite, _stop.Token);
                        break;
                    default:
                        response.StatusCode = 404;
                        break;
                }
                response.Close();
            }
            catch (Exception e) when (e is HttpListenerException or IOException or OperationCanceledException or ObjectDisposedException)
            {
                // Reached when the player hangs up in mid-download, as a pause or stop may cause,
                // or when Dispose cancels the stalled answer. The connection is dropped without
                // completing the body.
                try { response.Abort(); } catch (ObjectDisposedException) { }
            }
        }

        public void Dispose()
        {
            _stop.Cancel();
            _listener.Close();
        }
    }
}
