using System.Diagnostics;
using System.Globalization;
using System.Reflection;

namespace Ronda.Server.Seed;

/// <summary>
/// The demo event's short videos: drawn by ffmpeg from a logo when ffmpeg is installed (a few
/// seconds, H.264 with the index at the front so players can start before the end arrives),
/// otherwise the small video kept with the server.
/// </summary>
internal static class SeedVideos
{
    public const int Width = 480, Height = 270, Seconds = 3, FrameRate = 25;
    private const string KeptVideo = "Ronda.Server.Seed.Data.sponsor-video.mp4";

    /// <summary>Writes the video to <paramref name="target"/>; true when ffmpeg drew it, false when the kept one was copied.</summary>
    public static bool Write(string target, string logoPng, uint backgroundRgb)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        var tmp = target + ".tmp.mp4";
        if (TryDraw(tmp, logoPng, backgroundRgb))
        {
            File.Move(tmp, target, overwrite: true);
            return true;
        }
        File.Delete(tmp);
        using (var kept = Assembly.GetExecutingAssembly().GetManifestResourceStream(KeptVideo)
            ?? throw new InvalidOperationException("Missing " + KeptVideo))
        using (var f = File.Create(tmp))
            kept.CopyTo(f);
        File.Move(tmp, target, overwrite: true);
        return false;
    }

    private static bool TryDraw(string output, string logoPng, uint rgb)
    {
        var info = new ProcessStartInfo("ffmpeg")
        {
            UseShellExecute = false,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            CreateNoWindow = true,
        };
        var color = "0x" + rgb.ToString("X6", CultureInfo.InvariantCulture);
        var d = Seconds.ToString(CultureInfo.InvariantCulture);
        var r = FrameRate.ToString(CultureInfo.InvariantCulture);
        string[] args =
        [
            "-nostdin", "-hide_banner", "-loglevel", "error", "-y",
            "-f", "lavfi", "-i", $"color=c={color}:s={Width}x{Height}:r={r}:d={d}",
            "-loop", "1", "-framerate", r, "-t", d, "-i", "file:" + Path.GetFullPath(logoPng),
            "-filter_complex", $"[1]scale=120:120[l];[0][l]overlay=x='t*{(Width - 120) / Seconds}':y={(Height - 120) / 2}:shortest=1",
            "-c:v", "libx264", "-pix_fmt", "yuv420p", "-preset", "ultrafast", "-threads", "1", "-movflags", "+faststart",
            "-f", "mp4", "file:" + Path.GetFullPath(output),
        ];
        foreach (var a in args) info.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(info);
            if (p is null) return false;
            var err = p.StandardError.ReadToEndAsync();
            p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(30_000))
            {
                p.Kill(entireProcessTree: true);
                return false;
            }
            err.Wait();
            return p.ExitCode == 0 && File.Exists(output) && new FileInfo(output).Length > 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false; // no ffmpeg on this machine
        }
    }
}
