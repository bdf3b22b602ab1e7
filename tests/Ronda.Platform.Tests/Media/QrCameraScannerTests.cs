/*
 * Runs the camera scanner end to end with a generated video in place of a camera, so ffmpeg must
 * be installed. CodeVideo encodes a QR code, turns it into a clip and passes its path as the
 * scanner's input; PollUntil then drives the scanner by calling Poll, as a frame loop would. The
 * tests cover the preview, reporting a code once until Reset, and the error text when nothing can
 * start.
 */
using System.Diagnostics;
using Ronda.Platform.Media;
using Ronda.Platform.Tests.Storage;

namespace Ronda.Platform.Tests.Media;

public class QrCameraScannerTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    /// <summary>A short 1280 × 720 clip of a code on grey, as a camera would see it.</summary>
    private string CodeVideo(string text)
    {
        var png = Path.Combine(_temp.Path, "code.png");
        File.WriteAllBytes(png, PictureCodec.EncodePng(QrEncoder.Encode(text, 8)));
        var video = Path.Combine(_temp.Path, "camera.mkv");
        var info = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
        // Repeats the still picture for one second at 10 frames a second. The code is scaled to
        // 400 high with an even width, then centred on a 1280 × 720 grey frame.
        foreach (var a in new[] { "-nostdin", "-y", "-loglevel", "error", "-loop", "1", "-i", png, "-t", "1", "-r", "10",
                     "-vf", "scale=-2:400,pad=1280:720:(ow-iw)/2:(oh-ih)/2:color=gray", "-c:v", "ffv1", video })
            info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        // Must come before WaitForExit, or a full error pipe could leave both processes waiting.
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, err);
        return video;
    }

    /// <summary>
    /// Checks the condition before each Poll, so one that already holds costs no poll. After 30
    /// seconds it returns false and leaves the failure to the caller's assertion.
    /// </summary>
    private static bool PollUntil(IQrCameraScanner scanner, Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(30)) return false;
            scanner.Poll(1 / 30f);
            Thread.Yield();
        }
        return true;
    }

    [Fact]
    public void A_video_as_the_camera_shows_a_halved_preview_and_reports_its_code_once_until_reset()
    {
        using var scanner = new QrCameraScanner(new QrCameraOptions { Input = CodeVideo("STAND-7|Charla|Ronda"), ScansPerSecond = 30 });
        var seen = new List<string>();
        scanner.ScanFinished += seen.Add;
        Assert.True(scanner.HasCamera);
        scanner.StartWork();
        Assert.True(scanner.IsRunning, scanner.CameraError);

        Assert.True(PollUntil(scanner, () => seen.Count == 1));
        Assert.Equal("STAND-7|Charla|Ronda", seen[0]);
        // The preview is half the 1280 × 720 input on each side.
        Assert.Equal((640, 360), (scanner.Preview!.Width, scanner.Preview.Height));
        Assert.True(scanner.Preview.Version > 0);
        // Remembers the preview's version, so the next wait proves that more than five further
        // updates went by without the same code being reported again.
        int version = scanner.Preview.Version;
        Assert.True(PollUntil(scanner, () => scanner.Preview.Version > version + 5));
        Assert.Single(seen);

        // Forgets the reported code, so the same text may be reported a second time.
        scanner.Reset();
        Assert.True(PollUntil(scanner, () => seen.Count == 2));
        scanner.StopWork();
        Assert.False(scanner.IsRunning);
    }

    [Fact]
    public void Without_a_camera_or_without_ffmpeg_the_scanner_says_why_and_stays_off()
    {
        using var none = new QrCameraScanner(new QrCameraOptions { Input = "/dev/video97" });
        Assert.False(none.HasCamera);
        // Starting without a camera must not throw; the reason goes to CameraError and the scanner
        // stays off.
        none.StartWork();
        Assert.False(none.IsRunning);
        Assert.Contains("/dev/video97", none.CameraError);

        // The input exists here, so the missing program is the only possible cause of the failure.
        using var noFfmpeg = new QrCameraScanner(new QrCameraOptions { Input = CodeVideo("x|y|z"), FfmpegProgram = "ffmpeg-not-installed" });
        noFfmpeg.StartWork();
        Assert.False(noFfmpeg.IsRunning);
        Assert.Contains("ffmpeg is not installed", noFfmpeg.CameraError);
    }
}
