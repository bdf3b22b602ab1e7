/*
 * Plays a sponsor's video through the headless client and reports frame times, video frames shown
 * and processor use. Run starts a server, signs in, opens the first sponsor that has a video and
 * waits for a picture before measuring, so sign-in and decoder start-up stay out of the frame
 * times. A loop then runs frames on a 60 Hz schedule for 12 seconds, and FfmpegCpuSeconds is
 * polled after each one for the decoder's share. Finally the sheet is closed and the player's
 * state printed.
 */
using System.Diagnostics;
using System.Globalization;
using Ronda.Bench.Directories;
using Ronda.Bench.Support;
using Ronda.Client.Directories;
using Ronda.Client.Navigation;
using Ronda.Platform.Hosting;
using Ronda.Platform.Media;
using Ronda.Platform.Net;
using Ronda.Platform.Ui;
using Ronda.Server;

namespace Ronda.Bench.Content;

/// <summary>
/// A sponsor's sheet playing its seeded video from the server for 12 seconds at 60 frames a second:
/// the UI thread's frame time (the frame taken from the decoder, the sheet laid out and drawn;
/// target p99 &lt; 12 ms), the video frames shown per second, and the CPU of this process and of ffmpeg.
/// Headless: the desktop's texture upload of each video frame is not in these figures.
/// </summary>
public sealed class VideoPlaybackBenchmark
{
    public static async Task Run()
    {
        string folder = Directory.CreateTempSubdirectory("ronda-bench-video-").FullName;
        try
        {
            await using var server = await EventServer.StartAsync(BenchClient.ServerOptions(Path.Combine(folder, "server"), participants: 60));
            using var http = new HttpTransport();
            var client = BenchClient.WithVideo(new AppHost(new FixedTextMeasurer(), new MemoryClipboard()), http, server.BaseUrl, Path.Combine(folder, "client"),
                () => new FfmpegVideoPlayer(loop: true));
            await client.SignInAsync(http, "ana");
            var sponsors = client.App.AppController.sponsorsController;
            client.Host.Execute(() => client.Menu.showSponsors(0));
            // Rows alone are not enough: waiting for the backend to go quiet keeps leftover
            // replies from landing inside the measured frames.
            client.WaitFor(() => sponsors.AllSponsors.Count > 0 && client.App.Backend.InFlight == 0, "the sponsors");
            var withVideo = sponsors.AllSponsors.First(s => s.Video.Length > 0);
            client.Host.Execute(() => client.Menu.showVerSponsors(withVideo.Reg));
            client.WaitFor(() => sponsors.videomanager.FramesShown > 0, "the first video frame");

            var frames = new List<double>();
            var me = Process.GetCurrentProcess();
            var cpuBefore = me.TotalProcessorTime;
            var wall = Stopwatch.StartNew();
            int shownBefore = sponsors.videomanager.FramesShown;
            int restarts = 0;
            // Due time of the next frame, counted from the start of the wall clock. Because it
            // grows by a fixed step and not from the last frame's end, a late frame is followed by
            // shorter waits or none until the loop has caught up.
            var next = TimeSpan.Zero;
            double ffmpegCpu = 0;
            while (wall.Elapsed < TimeSpan.FromSeconds(12))
            {
                // Only RunFrame falls between this start and the reading below; the /proc scan and
                // the sleep are outside the frame's figure.
                var frame = Stopwatch.StartNew();
                int before = sponsors.videomanager.FramesShown;
                client.Host.RunFrame(1 / 60f);
                frames.Add(frame.Elapsed.TotalMilliseconds);
                // The counter normally only rises, so a drop within one frame means it began again
                // from a low value.
                if (sponsors.videomanager.FramesShown < before) restarts++;
                // The reading accumulates over a decoder's life and falls to zero once that
                // process has gone, so the highest value seen is kept.
                ffmpegCpu = Math.Max(ffmpegCpu, FfmpegCpuSeconds(me.Id));
                next += TimeSpan.FromSeconds(1 / 60.0);
                var wait = next - wall.Elapsed;
                if (wait > TimeSpan.Zero) Thread.Sleep(wait);
            }
            double seconds = wall.Elapsed.TotalSeconds;
            var cpu = (me.TotalProcessorTime - cpuBefore).TotalSeconds;
            Console.WriteLine($"Video {withVideo.Video} at {FfmpegVideoPlayer.FrameRate} frames a second into {sponsors.videomanager.Width}x{sponsors.videomanager.Height}:");
            Console.WriteLine($"  UI frame (target p99 < 12 ms): {DirectoryFeed.Figures(frames)}");
            // Each counted restart adds back 75 frames, the 3-second video at 25 a second. With 10
            // shown before, 40 at the end and 3 restarts: 40 - 10 + 225 = 255 frames, about 21 a
            // second over 12 seconds.
            Console.WriteLine($"  video frames shown: {(sponsors.videomanager.FramesShown - shownBefore + restarts * 75) / seconds:F1} a second (the 3-second video loops in one decoder)");
            Console.WriteLine($"  CPU: this process {cpu / seconds * 100:F0} % of a core (the 60 Hz headless frame loop included); " +
                              $"ffmpeg {(ffmpegCpu > 0 ? $"{ffmpegCpu / seconds * 100:F0} % of a core (current decoder)" : "not measured")}");
            client.Host.Execute(() => client.Menu.backSponsors());
            client.Host.RunFrame(1 / 60f);
            Console.WriteLine($"  after closing the sheet the player is {sponsors.videomanager.State}");
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>User and system CPU seconds of the ffmpeg children of this process, from /proc (Linux only).</summary>
    private static double FfmpegCpuSeconds(int parent)
    {
        // Zero makes the caller print "not measured" instead of a percentage.
        if (!OperatingSystem.IsLinux()) return 0;
        double total = 0;
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            // Many /proc directories are not processes and have no stat, and a process may end
            // between listing and reading. Such entries are skipped so that the scan goes on.
            try
            {
                var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                // The command name sits in parentheses and may itself hold spaces or parentheses,
                // so the fields are split only after the last closing one.
                int close = stat.LastIndexOf(')');
                if (!stat[..close].Contains("(ffmpeg")) continue;
                // Counting starts at the state letter: f[1] is the parent's id, f[11] user time
                // and f[12] system time, in clock ticks taken as 100 a second. For ticks of 250
                // and 50 the process adds 3.0 seconds.
                var f = stat[(close + 2)..].Split(' ');
                if (int.Parse(f[1], CultureInfo.InvariantCulture) != parent) continue;
                total += (long.Parse(f[11], CultureInfo.InvariantCulture) + long.Parse(f[12], CultureInfo.InvariantCulture)) / 100.0;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or ArgumentOutOfRangeException) { }
        }
        return total;
    }
}
