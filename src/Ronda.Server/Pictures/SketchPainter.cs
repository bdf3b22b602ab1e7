/*
 * Paints a simplified phone screen onto a canvas, in shades blended from the caller's accent
 * colour, ink and white. Draw picks the layout from the Sketch value, and a value without a case
 * draws nothing. Row heights and gaps are fixed numbers, while h counts only for the QR code, so
 * the caller has to leave enough height: the list, for instance, reaches down to y + 3 * 84 + 68 =
 * y + 320.
 */
using SkiaSharp;

namespace Ronda.Server.Pictures;

/// <summary>Simplified phone screens for the demo slides: rows, forms, a QR code, a ranking, slots, tiles.</summary>
internal static class SketchPainter
{
    public static void Draw(Canvas c, Sketch sketch, float x, float y, float w, float h, SKColor accent)
    {
        var white = Painters.White;
        var ink = Painters.Ink;
        var soft = accent.Mix(white, 0.85);
        var mid = accent.Mix(white, 0.3);
        var line = ink.Mix(white, 0.55);
        switch (sketch)
        {
            case Sketch.List:
                for (var i = 0; i < 4; i++)
                {
                    var ry = y + i * 84;
                    c.FillRoundRect(x, ry, w, 68, 14, soft);
                    c.FillCircle(x + 36, ry + 34, 22, mid);
                    c.FillRoundRect(x + 74, ry + 16, 220 - i * 20, 14, 7, line);
                    c.FillRoundRect(x + 74, ry + 40, 150 + i * 15, 10, 5, ink.Mix(white, 0.75));
                }
                break;
            case Sketch.Form:
                for (var i = 0; i < 5; i++)
                {
                    var ry = y + i * 60;
                    c.FillRoundRect(x, ry, 120, 10, 5, line);
                    c.FillRoundRect(x, ry + 18, w, 30, 8, soft);
                }
                break;
            case Sketch.Qr:
            {
                // Whole-pixel cells make neighbouring squares meet without seams. With a shorter
                // side of 250, (250 - 40) / 21 gives cells of 10; a side under 61 gives 0.
                var cell = (int)((Math.Min(w, h) - 40) / 21);
                var ox = MathF.Round(x + (w - cell * 21) / 2);
                // The fixed seed repeats the same pattern on every drawing.
                var rnd = new Random(21);
                for (var gy = 0; gy < 21; gy++)
                    for (var gx = 0; gx < 21; gx++)
                    {
                        var finder = (gx < 7 && gy < 7) || (gx > 13 && gy < 7) || (gx < 7 && gy > 13);
                        // The remainder by 14 maps columns or rows 14 to 20 onto 0 to 6, so one
                        // formula serves the three corner marks. The distance from the centre is 3
                        // on the outer ring, 2 on the blank ring and 0 or 1 in the solid core.
                        var on = finder ? (Math.Max(Math.Abs(gx % 14 - 3), Math.Abs(gy % 14 - 3)) is 3 or <= 1) : rnd.Next(2) == 0;
                        if (on) c.FillRect(ox + gx * cell, MathF.Round(y) + 10 + gy * cell, cell, cell, ink);
                    }
                break;
            }
            case Sketch.Ranking:
                for (var i = 0; i < 5; i++)
                {
                    var ry = y + i * 64;
                    c.FillCircle(x + 20, ry + 22, 16, i == 0 ? Colors.Hex(0xD4A017) : mid);
                    // Bars shrink by a fifth per place: with w = 360 they are 300, 240, 180, 120
                    // and 60 wide.
                    c.FillRoundRect(x + 50, ry + 8, (w - 60) * (5 - i) / 5, 28, 10, accent.Mix(white, 0.2 + i * 0.12));
                }
                break;
            case Sketch.Slots:
                for (var r = 0; r < 5; r++)
                    for (var k = 0; k < 4; k++)
                    {
                        var chosen = (r == 1 && k == 2) || (r == 3 && k == 0);
                        c.FillRoundRect(x + k * (w / 4) + 6, y + r * 64, w / 4 - 12, 48, 10, chosen ? accent : soft);
                    }
                break;
            case Sketch.Tiles:
            case Sketch.Home:
                for (var r = 0; r < 3; r++)
                    for (var k = 0; k < 3; k++)
                    {
                        var tx = x + k * (w / 3) + 8;
                        var ty = y + r * 108;
                        c.FillRoundRect(tx, ty, w / 3 - 16, 92, 16, soft);
                        c.FillCircle(tx + (w / 3 - 16) / 2, ty + 40, 20, mid);
                    }
                break;
        }
    }
}
