using System.Diagnostics;
using Ronda.Bench.Platform;
using Ronda.Client.Core.Pictures;
using Ronda.Platform.Media;
using Ronda.Platform.Net;
using Ronda.Platform.Storage;

namespace Ronda.Bench.Demo;

/// <summary>
/// The guided demo's slides on a later run: each 720 x 1280 slide is read from the data folder and
/// decoded (when it is first drawn). Prints the work of one slide and of a set of 16, and how long
/// the frame that starts the 16 loads is held when the reads run on the thread pool.
/// </summary>
public sealed class DemoSlidesBenchmark
{
    private const int Slides = 16;

    private sealed class NoNetwork : IHttpTransport
    {
        public Task<HttpReply> PostFormAsync(string url, IReadOnlyList<KeyValuePair<string, string>> form, IReadOnlyList<KeyValuePair<string, string>> headers) =>
            Task.FromResult(HttpReply.Failed("offline"));

        public Task<HttpReply> GetAsync(string url, IReadOnlyList<KeyValuePair<string, string>> headers) =>
            Task.FromResult(HttpReply.Failed("offline"));
    }

    public void Run()
    {
        string root = Path.Combine(Path.GetTempPath(), "ronda-bench-demo-" + Guid.NewGuid().ToString("N"));
        try
        {
            var files = new DataFolder(root);
            var cache = new ImageCache(root, new NoNetwork(), InlineWork.Instance, _ => { }) { Folder = "demo" };
            var pictures = new DemoPictures(cache, files, InlineWork.Instance, () => "http://offline/", _ => { });
            cache.PrepareFolder();
            long bytes = 0;
            for (int i = 0; i < Slides; i++)
            {
                byte[] png = PictureCodec.EncodePng(Slide(720, 1280, i));
                bytes += png.Length;
                files.WriteAllBytes($"demo/demo_{i + 1:00}.png", png);
            }

            var one = Measure.Time(() => Load(pictures, "demo_01.png"), 40, warmup: 5);
            Measure.Print("one 720x1280 slide from disk (read+decode)", one, $"{bytes / Slides / 1024.0:F0} KiB per file");

            var clock = new List<double>();
            for (int run = 0; run < 10; run++)
            {
                long start = Stopwatch.GetTimestamp();
                for (int i = 0; i < Slides; i++) Load(pictures, $"demo_{i + 1:00}.png");
                clock.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            }
            clock.Sort();
            Console.WriteLine($"{Slides} slides from disk, all the work          median {clock[clock.Count / 2],9:F1} ms   max {clock[^1],9:F1} ms");

            var pooled = new DemoPictures(cache, files, ThreadPoolWork.Instance, () => "http://offline/", _ => { });
            var held = new List<double>();
            for (int run = 0; run < 10; run++)
            {
                long start = Stopwatch.GetTimestamp();
                var loads = Enumerable.Range(1, Slides).Select(i => pooled.Fetch($"demo_{i:00}.png")).ToArray();
                held.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                Task.WaitAll(loads);
            }
            held.Sort();
            Console.WriteLine($"{Slides} slides, frame held while starting        median {held[held.Count / 2],9:F2} ms   max {held[^1],9:F2} ms");
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    private static void Load(DemoPictures pictures, string name)
    {
        var task = pictures.Fetch(name);
        if (!task.IsCompletedSuccessfully || task.Result is null) throw new InvalidOperationException("slide not read from disk");
        _ = task.Result.Rgba; // the decode, which now waits for the slide's first drawing
    }

    // A slide-like picture: a soft vertical gradient, a title bar and a few cards.
    private static Bitmap Slide(int w, int h, int seed)
    {
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                bool bar = y < 140;
                bool card = x > 120 && x < 600 && (y - 400) % 180 is > 0 and < 140 && y < 1100;
                byte g = (byte)(230 - y * 40 / h);
                (px[i], px[i + 1], px[i + 2]) = bar ? ((byte)51, (byte)109, (byte)(26 + seed)) : card ? ((byte)255, (byte)255, (byte)255) : (g, (byte)(g + 10), g);
                px[i + 3] = 255;
            }
        return new Bitmap(w, h, px);
    }
}
