using System.Diagnostics;
using System.Globalization;
using System.Reflection;

namespace Ronda.Server.Seed;

/// <summary>
/// The demo event's short video: drawn by ffmpeg when it is installed (a few seconds of a white
/// square crossing a field of the brand's green, H.264 with the index at the front so players can
/// start before the end arrives), otherwise the small video of the same picture kept with the server.
/// Its first frame is known: green with the square at the left edge.
/// </summary>
internal static class SeedVideos
{
    public const int Width = 480, Height = 270, Seconds = 3, FrameRate = 25;
    private const string KeptVideo = "Ronda.Server.Seed.Data.sponsor-video.mp4";

    /// <summary>Writes the video to <paramref name="target"/>; true when ffmpeg drew it, false when the kept one was copied.</summary>
    public static bool Write(string target, uint backgroundRgb = 0x336D1A)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        var tmp = target + ".tmp.mp4";
        if (TryDraw(tmp, backgroundRgb))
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

    /// <summary>Side of the white square and its height from the top in the first frame.</summary>
    public const int Square = 60, SquareTop = (Height - Square) / 2;

    private static bool TryDraw(string output, uint rgb)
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
            "-f", "lavfi", "-i", $"color=c=white:s={Square}x{Square}:r={r}:d={d}",
            "-filter_complex", $"[0][1]overlay=x='t*{(Width - Square) / Seconds}':y={SquareTop}:shortest=1",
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
