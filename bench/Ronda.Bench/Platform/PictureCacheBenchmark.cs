/*
 * Generates synthetic avatars, stores each as a PNG in a temporary data folder, and times the
 * encode and the read-plus-decode separately. Two noise levels are run because noise decides how
 * well a PNG compresses, and so the amount of data to read. The second picture overwrites the
 * first under the same name, and the folder is removed even if a decode fails.
 */
using Ronda.Platform.Media;
using Ronda.Platform.Storage;

namespace Ronda.Bench.Platform;

/// <summary>The picture cache's disk hit: read a stored 256 x 256 PNG and decode it; and the store step's encode.</summary>
public sealed class PictureCacheBenchmark
{
    public void Run()
    {
        string root = Path.Combine(Path.GetTempPath(), "ronda-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            var folder = new DataFolder(root);
            foreach (var (kind, noise) in new[] { ("noisy photo", 12), ("smooth avatar", 2) })
            {
                var avatar = Avatar(256, noise);
                byte[] png = PictureCodec.EncodePng(avatar);
                folder.WriteAllBytes("avatares/1234_foto perfil.jpg", png);

                var encode = Measure.Time(() => PictureCodec.EncodePng(avatar), 300, warmup: 20);
                Measure.Print($"encode 256x256 PNG, {kind}", encode, $"{png.Length / 1024.0:F1} KiB");
                var hit = Measure.Time(() =>
                {
                    var bytes = folder.ReadAllBytes("avatares/1234_foto perfil.jpg")!;
                    if (!PictureCodec.TryDecode(bytes, out _, out var error)) throw new InvalidOperationException(error);
                }, 1000, warmup: 50);
                Measure.Print($"disk hit: read + decode, {kind}", hit);
            }
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    // Smooth shading plus uniform noise of the given amplitude; strong noise is the PNG worst case.
    private static Bitmap Avatar(int size, int noise)
    {
        // The fixed seed gives the same pixels on each run, so results can be compared.
        var random = new Random(7);
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                int i = (y * size + x) * 4;
                // Next excludes its upper bound, hence noise + 1 for a symmetric range. Without
                // the clamp the byte cast would wrap: 255 + 12 = 267 would become 11, a dark speck
                // in a bright area.
                px[i] = (byte)Math.Clamp(x + random.Next(-noise, noise + 1), 0, 255);
                px[i + 1] = (byte)Math.Clamp(y + random.Next(-noise, noise + 1), 0, 255);
                px[i + 2] = (byte)Math.Clamp((x + y) / 2 + random.Next(-noise, noise + 1), 0, 255);
                px[i + 3] = 255;
            }
        return new Bitmap(size, size, px);
    }
}
