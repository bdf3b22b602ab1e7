namespace Ronda.Desktop.Rendering;

/// <summary>
/// A picture's whole mipmap chain built on the CPU, levels one after another as the GPU upload takes
/// them. Asking the driver to generate mipmaps renders them, which on a software driver costs
/// milliseconds per picture and waits for the frame's queued drawing; halving a small avatar here takes
/// microseconds.
/// </summary>
public static class MipChain
{
    /// <summary>Levels down to 1 x 1: each halves the previous one (rounded down, never below 1).</summary>
    public static int Levels(int width, int height) => 1 + (int)Math.Log2(Math.Max(1, Math.Max(width, height)));

    /// <summary>Bytes of all levels of an RGBA picture.</summary>
    public static int Bytes(int width, int height)
    {
        int total = 0;
        for (int i = 0, w = width, h = height; i < Levels(width, height); i++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
            total += w * h * 4;
        return total;
    }

    /// <summary>
    /// Writes level 0 (<paramref name="rgba"/> itself) and every smaller level into <paramref name="chain"/>
    /// (at least <see cref="Bytes"/> long); each texel is the mean of the up to 2 x 2 texels above it.
    /// </summary>
    public static void Build(ReadOnlySpan<byte> rgba, int width, int height, Span<byte> chain)
    {
        rgba[..(width * height * 4)].CopyTo(chain);
        int from = 0, w = width, h = height;
        for (int level = 1; level < Levels(width, height); level++)
        {
            int nw = Math.Max(1, w / 2), nh = Math.Max(1, h / 2), to = from + w * h * 4;
            var src = chain.Slice(from, w * h * 4);
            var dst = chain.Slice(to, nw * nh * 4);
            for (int y = 0; y < nh; y++)
            {
                int y0 = Math.Min(2 * y, h - 1), y1 = Math.Min(2 * y + 1, h - 1);
                for (int x = 0; x < nw; x++)
                {
                    int x0 = Math.Min(2 * x, w - 1), x1 = Math.Min(2 * x + 1, w - 1);
                    int a = (y0 * w + x0) * 4, b = (y0 * w + x1) * 4, c = (y1 * w + x0) * 4, d = (y1 * w + x1) * 4;
                    int o = (y * nw + x) * 4;
                    for (int k = 0; k < 4; k++)
                        dst[o + k] = (byte)((src[a + k] + src[b + k] + src[c + k] + src[d + k] + 2) >> 2);
                }
            }
            (from, w, h) = (to, nw, nh);
        }
    }
}
