/*
 * Measures QR work in three stages that Run calls in order: encoding and decoding on synthetic
 * bitmaps, then a live preview fed by a video file, then the ranking screen of the app. The first
 * stage uses Measure; the other two collect their own samples in milliseconds, because they must
 * leave setup and waiting outside the timed span. The preview needs an ffmpeg executable that can
 * be started by name, and both later stages work in temporary folders of their own.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Ronda.Bench.Platform;
using Ronda.Client;
using Ronda.Client.Core;
using Ronda.Client.Qr;
using Ronda.Platform.Hosting;
using Ronda.Platform.Media;
using Ronda.Platform.Net;
using Ronda.Platform.Ui;

namespace Ronda.Bench.Qr;

/// <summary>
/// The QR subsystem's costs: generating the contact code picture, decoding a 1280 × 720 camera frame
/// (with and without a code), the UI thread's frame while the live preview runs from a real ffmpeg
/// camera stand-in, and building the ranking rows of 1,000 entries.
/// </summary>
public sealed class QrBenchmark
{
    public static void Run()
    {
        // A new random code per call makes the encoder work on varying content instead of one
        // repeated input.
        var generate = Measure.Time(() => QrEncoder.Encode(ContactCode.Build(Random.Shared.Next()), 12), 300);
        Measure.Print("contact code picture (12 px per module)", generate);

        var withCode = CameraFrame(withCode: true);
        var blank = CameraFrame(withCode: false);
        // Proves that the frame is readable and yields the right text before it is timed;
        // otherwise the figure for a frame with a code could really be that of a failed search.
        if (!QrScanner.TryDecode(withCode, out var text) || text != ContactCode.Build(1234)) throw new InvalidOperationException("the frame did not decode");
        Measure.Print("camera decode, 1280x720 frame with a code", Measure.Time(() => QrScanner.TryDecode(withCode, out _, thorough: false), 100, 10));
        Measure.Print("camera decode, 1280x720 frame without a code", Measure.Time(() => QrScanner.TryDecode(blank, out _, thorough: false), 100, 10));
        Measure.Print("picture decode (thorough), frame without a code", Measure.Time(() => QrScanner.TryDecode(blank, out _), 50, 5));

        LivePreview();
        Ranking();
    }

    /// <summary>A grey, noisy 1280 × 720 frame with the code of participant 1234 about a third of its height.</summary>
    private static Bitmap CameraFrame(bool withCode)
    {
        var rnd = new Random(8);
        var frame = new Bitmap(1280, 720, new byte[1280 * 720 * 4]);
        for (int i = 0; i < frame.Rgba.Length; i += 4)
        {
            // One value goes to all three colour channels, which keeps the pixel grey, between 118
            // and 142. The seed is fixed, so the frames with and without a code share the same
            // background.
            byte v = (byte)(130 + rnd.Next(-12, 13));
            frame.Rgba[i] = frame.Rgba[i + 1] = frame.Rgba[i + 2] = v;
            frame.Rgba[i + 3] = 255;
        }
        if (!withCode) return frame;
        var code = QrEncoder.Encode(ContactCode.Build(1234), 6);
        int left = 500, top = 200;
        // Copies the code row by row, as the frame is wider than the code. BlockCopy counts bytes,
        // hence the factor 4 per pixel: row 0 lands at (200 * 1280 + 500) * 4 = 1,026,000. The
        // code must fit within 780 x 520 pixels from this corner, or its rows would run over the
        // right edge into the next line.
        for (int y = 0; y < code.Height; y++)
            Buffer.BlockCopy(code.Rgba, y * code.Width * 4, frame.Rgba, ((top + y) * 1280 + left) * 4, code.Width * 4);
        return frame;
    }

    /// <summary>UI frames (scanner poll, layout, draw list) while a 1280 × 720 video plays as the camera at 15 fps.</summary>
    private static void LivePreview()
    {
        var folder = Path.Combine(Path.GetTempPath(), "ronda-bench-qr-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            // Four seconds at 15 fps make 60 frames. They are encoded up front, and waited for, so
            // that generating the picture does not compete with the frames being timed.
            var video = Path.Combine(folder, "camera.mkv");
            var ffmpeg = Process.Start(new ProcessStartInfo("ffmpeg", ["-nostdin", "-y", "-loglevel", "error", "-f", "lavfi", "-i",
                "testsrc2=size=1280x720:rate=15:duration=4", "-c:v", "ffv1", video]) { UseShellExecute = false })!;
            ffmpeg.WaitForExit();
            // Declared inside the try block, so the scanner is disposed before the finally block
            // deletes the folder holding its input.
            using var scanner = new QrCameraScanner(new QrCameraOptions { Input = video });
            var host = new AppHost(new FixedTextMeasurer(), new MemoryClipboard());
            host.SetCanvasSize(new System.Numerics.Vector2(720, 1280));
            var node = host.Tree.Root.AddChild("camara");
            node.Stretch();
            var picture = node.AddComponent<Picture>();
            scanner.StartWork();
            var frames = new List<double>();
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < TimeSpan.FromSeconds(6))
            {
                long start = Stopwatch.GetTimestamp();
                // The order follows the data: the poll comes first, then the picture gets the
                // scanner's current bitmap, then the UI frame runs with it. The bitmap is assigned
                // only when the instance differs, so an unchanged one causes no extra assignment.
                scanner.Poll(1 / 60f);
                if (picture.Bitmap != scanner.Preview) picture.Bitmap = scanner.Preview;
                host.RunFrame(1 / 60f);
                // Frames before the first camera picture are left out, as they would pull the
                // median down. The sample is taken before the sleep, so it holds work only.
                if (scanner.Preview?.Version > 0) frames.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                Thread.Sleep(TimeSpan.FromMilliseconds(16));
            }
            frames.Sort();
            Console.WriteLine($"{"live preview UI frame (1280x720 at 15 fps)",-44} median {frames[frames.Count / 2],9:F2} ms   p99 {frames[(int)(frames.Count * 0.99)],9:F2} ms   {frames.Count} frames, {scanner.Preview?.Version} camera frames shown");
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    /// <summary>The ranking screen's row builder for a reply of 1,000 entries, in the whole headless app.</summary>
    private static void Ranking()
    {
        var host = new AppHost(new FixedTextMeasurer(), new MemoryClipboard());
        var folder = Path.Combine(Path.GetTempPath(), "ronda-bench-qr-app-" + Guid.NewGuid().ToString("N"));
        // The whole app is built against a transport that answers locally, so no network delay or
        // server is involved.
        var app = RondaApp.Build(host, new ClientEnvironment
        {
            Http = new NoBackend(), DataFolder = folder, LogSinks = [new MemoryDiagnosticSink()],
            QrScanner = new QrCameraScanner(new QrCameraOptions()),
        });
        host.Pump(2);
        var puntos = app.Controller<QRPuntosController>();
        puntos.QRPuntosRanking = Enumerable.Range(0, 1000)
            .Select(i => new QRPuntosRankingData { Nombre = "Participante" + i, Apellido = "Apellido", Compania = "Empresa", Puntos = 5000 - i }).ToArray();
        var build = new List<double>();
        for (int round = 0; round < 12; round++)
        {
            // Rows of the previous round are destroyed before the clock starts, so that only
            // building is timed.
            foreach (var row in host.Tree.FindActiveWithTag(QRPuntosController.Tag)) row.Destroy();
            long start = Stopwatch.GetTimestamp();
            host.Execute(puntos.crearFilasRanking);
            // Rounds 0 and 1 are warm-up, which leaves 10 samples; the median is the sorted entry
            // 5.
            if (round > 1) build.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
        build.Sort();
        Console.WriteLine($"{"ranking rows of 1,000 entries built",-44} median {build[build.Count / 2],9:F2} ms   max {build[^1],9:F2} ms");
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    /// <summary>
    /// Answers each request at once with status 200 and the same error-free JSON, whatever the
    /// address or form.
    /// </summary>
    private sealed class NoBackend : IHttpTransport
    {
        private static readonly byte[] Empty = Encoding.UTF8.GetBytes(JsonSerializer.Serialize(new { ERROR = false, MESSAGE = "", EXCEPTION = "" }));
        public Task<HttpReply> PostFormAsync(string url, IReadOnlyList<KeyValuePair<string, string>> form, IReadOnlyList<KeyValuePair<string, string>> headers) =>
            Task.FromResult(HttpReply.FromResponse(200, Empty));
        public Task<HttpReply> GetAsync(string url, IReadOnlyList<KeyValuePair<string, string>> headers) => Task.FromResult(HttpReply.FromResponse(200, Empty));
    }
}
