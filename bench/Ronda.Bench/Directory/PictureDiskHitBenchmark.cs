/*
 * Times reading a stored avatar back from the picture cache, first as a whole and then in parts,
 * so that the total can be set against file read, decode and shrink. Run writes 200 PNG files into
 * a temporary cache folder, passes each operation to Time and prints the figures. The folder is
 * deleted even when a step throws.
 */
using System.Diagnostics;
using Ronda.Client.Core.Pictures;
using Ronda.Platform.Media;
using Ronda.Platform.Net;

namespace Ronda.Bench.Directories;

/// <summary>
/// The picture cache's disk hit for a stored 256 x 256 avatar: the whole synchronous first step of
/// the picture task (file read, PNG decode, shrink to the memory size), and its parts.
/// </summary>
public sealed class PictureDiskHitBenchmark
{
    public static void Run()
    {
        string root = System.IO.Directory.CreateTempSubdirectory("ronda-bench-disk-").FullName;
        try
        {
            var feed = new DirectoryFeed();
            var cache = new ImageCache(root, feed, InlineWork.Instance, _ => { }) { Folder = "perfiles" };
            cache.PrepareFolder();
            const int pictures = 200;
            // The files go straight into the cache's folder under the names later asked for, so
            // ReadFromDisk finds them without a download.
            for (int i = 0; i < pictures; i++)
                File.WriteAllBytes(Path.Combine(root, "perfiles", $"{i}_avatar.png"), feed.AvatarPng(i));
            var bytes = File.ReadAllBytes(Path.Combine(root, "perfiles", "0_avatar.png"));
            PictureCodec.TryDecode(bytes, out var decoded, out _);

            // The index wraps over the 200 files, so the 1,000 timed calls read each file five
            // times.
            var whole = Time(i => cache.ReadFromDisk($"{i % pictures}_avatar.png"));
            var read = Time(i => File.ReadAllBytes(Path.Combine(root, "perfiles", $"{i % pictures}_avatar.png")));
            var decode = Time(_ => PictureCodec.TryDecode(bytes, out Bitmap _, out string _));
            var shrink = Time(_ => PictureCodec.Downscale(decoded, ImageCache.DefaultMaxSide, ImageCache.DefaultMaxSide));
            // This changes the cache used above, so the shrinking case has to be timed before it;
            // from here pictures keep their 256 side.
            cache.MaxSide = 0;
            var full = Time(i => cache.ReadFromDisk($"{i % pictures}_avatar.png"));

            Console.WriteLine($"disk hit of a 256 x 256 avatar ({bytes.Length / 1024.0:F1} KiB PNG), target < 2 ms:");
            Console.WriteLine($"  read + decode + shrink to {ImageCache.DefaultMaxSide}: {DirectoryFeed.Figures(whole)}");
            Console.WriteLine($"  read + decode, kept at 256:      {DirectoryFeed.Figures(full)}");
            Console.WriteLine($"  parts: read {DirectoryFeed.Figures(read)}");
            Console.WriteLine($"         decode {DirectoryFeed.Figures(decode)}");
            Console.WriteLine($"         shrink {DirectoryFeed.Figures(shrink)}");
        }
        finally
        {
            System.IO.Directory.Delete(root, recursive: true);
        }
    }

    private static List<double> Time(Action<int> operation)
    {
        // Fifty untimed calls come first, so one-off start-up costs such as JIT compilation stay
        // out of the samples.
        for (int i = 0; i < 50; i++) operation(i);
        var ms = new List<double>();
        for (int i = 0; i < 1000; i++)
        {
            long t = Stopwatch.GetTimestamp();
            operation(i);
            ms.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
        }
        return ms;
    }
}
