/*
 * Computes an opaque square RGBA picture by testing each pixel's centre against two circles whose
 * measures scale with the requested size.
 */
using Ronda.Platform.Media;

namespace Ronda.Client.Core.Pictures;

/// <summary>Pictures drawn in code for where a record names none.</summary>
public static class Placeholders
{
    /// <summary>A neutral silhouette (head and shoulders) on a soft grey disc background.</summary>
    public static Bitmap Avatar(int size = 128)
    {
        var px = new byte[size * size * 4];
        float c = size / 2f;
        // At size 128 the head ends at y 75.5 and the body circle begins at 78.1, so a thin strip
        // of background separates them.
        float headR = size * 0.19f, headY = size * 0.40f;
        float bodyR = size * 0.34f, bodyY = size * 0.95f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float fx = x + 0.5f, fy = y + 0.5f;
                bool head = Hypot(fx - c, fy - headY) <= headR;
                // The cut at 0.98 keeps the bottom edge background: rows 125 to 127 at size 128.
                bool body = Hypot(fx - c, fy - bodyY) <= bodyR && fy < size * 0.98f;
                byte shade = head || body ? (byte)245 : (byte)196;
                int i = (y * size + x) * 4;
                px[i] = shade;
                px[i + 1] = shade;
                // Blue ends up at 202 or 251, slightly above red and green, which tints the grey
                // cool.
                px[i + 2] = (byte)Math.Min(255, shade + 6);
                px[i + 3] = 255;
            }
        return new Bitmap(size, size, px);
    }

    private static float Hypot(float dx, float dy) => MathF.Sqrt(dx * dx + dy * dy);
}
