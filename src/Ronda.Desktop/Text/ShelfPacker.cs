namespace Ronda.Desktop.Text;

/// <summary>
/// Places rectangles (glyph bitmaps) in rows, tallest first, in an atlas about as square as their
/// area allows and no larger than they need: no power-of-two rounding and no row taller than its
/// tallest glyph. Each place keeps <c>padding</c> clear pixels on every side.
/// </summary>
public static class ShelfPacker
{
    /// <summary>Atlas widths are a multiple of this, so that rows of texels stay aligned for the upload.</summary>
    public const int WidthStep = 4;

    /// <returns>The atlas size and, for each size given, the top-left corner of its bitmap (inside the padding).</returns>
    public static (int Width, int Height, (int X, int Y)[] Places) Pack(IReadOnlyList<(int Width, int Height)> sizes, int padding)
    {
        long area = 0;
        int widest = 0;
        foreach (var (w, h) in sizes)
        {
            area += (long)(w + 2 * padding) * (h + 2 * padding);
            widest = Math.Max(widest, w + 2 * padding);
        }
        // Rows leave some width unused at their ends: aim a little wider than the square root.
        int width = RoundUp(Math.Max(widest, (int)Math.Ceiling(Math.Sqrt(area * 1.1))), WidthStep);

        var order = Enumerable.Range(0, sizes.Count).OrderByDescending(i => sizes[i].Height).ThenByDescending(i => sizes[i].Width).ToArray();
        var places = new (int X, int Y)[sizes.Count];
        int x = 0, y = 0, rowHeight = 0;
        foreach (int i in order)
        {
            var (w, h) = (sizes[i].Width + 2 * padding, sizes[i].Height + 2 * padding);
            if (x + w > width)
            {
                y += rowHeight;
                x = rowHeight = 0;
            }
            places[i] = (x + padding, y + padding);
            x += w;
            rowHeight = Math.Max(rowHeight, h);
        }
        return (width, Math.Max(1, y + rowHeight), places);
    }

    private static int RoundUp(int value, int step) => Math.Max(step, (value + step - 1) / step * step);
}
