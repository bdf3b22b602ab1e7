namespace Ronda.Server.Pictures;

/// <summary>Draws the generated pictures: avatars, the floor plan and the guided-demo slides.</summary>
public static class Painters
{
    private static void DrawSketch(Canvas c, Sketch sketch, int x, int y, int w, int h, Canvas.Rgba accent)
    {
        var soft = accent.Mix(White, 0.85);
        var mid = accent.Mix(White, 0.3);
        var line = Ink.Mix(White, 0.55);
        switch (sketch)
        {
            case Sketch.List:
                for (var i = 0; i < 4; i++)
                {
                    var ry = y + i * 84;
                    c.FillRoundRect(x, ry, w, 68, 14, soft);
                    c.FillCircle(x + 36, ry + 34, 22, mid);
                    c.FillRoundRect(x + 74, ry + 16, 220 - i * 20, 14, 7, line);
                    c.FillRoundRect(x + 74, ry + 40, 150 + i * 15, 10, 5, Ink.Mix(White, 0.75));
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
                var size = Math.Min(w, h) - 40;
                var cell = size / 21;
                var ox = x + (w - cell * 21) / 2;
                var rnd = new Random(21);
                for (var gy = 0; gy < 21; gy++)
                    for (var gx = 0; gx < 21; gx++)
                    {
                        var finder = (gx < 7 && gy < 7) || (gx > 13 && gy < 7) || (gx < 7 && gy > 13);
                        var on = finder ? (Math.Max(Math.Abs(gx % 14 - 3), Math.Abs(gy % 14 - 3)) is 3 or <= 1) : rnd.Next(2) == 0;
                        if (on) c.FillRect(ox + gx * cell, y + 10 + gy * cell, cell, cell, Ink);
                    }
                break;
            }
            case Sketch.Ranking:
                for (var i = 0; i < 5; i++)
                {
                    var ry = y + i * 64;
                    c.FillCircle(x + 20, ry + 22, 16, i == 0 ? Canvas.Rgba.Hex(0xD4A017) : mid);
                    c.FillRoundRect(x + 50, ry + 8, (w - 60) * (5 - i) / 5, 28, 10, accent.Mix(White, 0.2 + i * 0.12));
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
                        c.FillCircle(tx + (w / 3 - 16) / 2.0, ty + 40, 20, mid);
                    }
                break;
        }
    }

    public static readonly Canvas.Rgba Brand = Canvas.Rgba.Hex(0x336D1A);
    public static readonly Canvas.Rgba White = new(255, 255, 255);
    public static readonly Canvas.Rgba Ink = Canvas.Rgba.Hex(0x22301C);
    public static readonly Canvas.Rgba Paper = Canvas.Rgba.Hex(0xF3F6F1);

    private static readonly uint[] Palette =
        [0x336D1A, 0x1F6F8B, 0x8E3B46, 0x6A4C93, 0xC06014, 0x2E7D6B, 0x5D6D7E, 0xA23E48, 0x3D5A80, 0x7B8C2E];

    public static Canvas.Rgba PaletteColor(int index) => Canvas.Rgba.Hex(Palette[(index % Palette.Length + Palette.Length) % Palette.Length]);

    /// <summary>A square avatar: a soft gradient in the person's colour with their initials.</summary>
    public static Canvas Avatar(string initials, int colorIndex, int size = 256)
    {
        var c = new Canvas(size, size);
        var baseColor = PaletteColor(colorIndex);
        c.VerticalGradient(baseColor.Mix(White, 0.25), baseColor.Mix(Ink, 0.25));
        c.FillCircle(size * 0.78, size * 0.2, size * 0.32, new Canvas.Rgba(255, 255, 255, 28));
        var scale = Math.Max(2, size / 18);
        var text = initials.ToUpperInvariant();
        var textHeight = (BitmapFont.GlyphHeight + BitmapFont.AccentRows) * scale;
        BitmapFont.DrawCentered(c, text, size / 2, (size - textHeight) / 2, scale, White);
        return c;
    }

    /// <summary>The exhibition hall seen from above, with every stand of the layout and its code.</summary>
    public static Canvas FloorPlan(FloorLayout layout, IReadOnlyDictionary<string, string> standNames)
    {
        var c = new Canvas(layout.Width, layout.Height);
        c.VerticalGradient(Paper, Paper.Mix(Canvas.Rgba.Hex(0xDDE6D6), 0.6));
        c.StrokeRect(20, 20, layout.Width - 40, layout.Height - 40, 6, Ink);
        // Entrance and aisles.
        c.FillRect(layout.Width / 2 - 90, layout.Height - 26, 180, 12, Brand);
        BitmapFont.DrawCentered(c, "ENTRADA", layout.Width / 2, layout.Height - 70, 3, Brand);
        BitmapFont.Draw(c, "PLANO DE LA EXPO", 48, 40, 4, Ink);
        foreach (var stand in layout.Stands)
        {
            var taken = standNames.TryGetValue(stand.Code, out var name);
            var fill = taken ? PaletteColor(stand.Index).Mix(White, 0.55) : Canvas.Rgba.Hex(0xE4E8E1);
            c.FillRoundRect(stand.X, stand.Y, stand.W, stand.H, 10, fill);
            c.StrokeRect(stand.X, stand.Y, stand.W, stand.H, 2, Ink.Mix(White, 0.4));
            BitmapFont.DrawCentered(c, stand.Code, stand.X + stand.W / 2, stand.Y + 12, 3, Ink);
            if (taken)
                foreach (var (line, i) in BitmapFont.Wrap(name!, 2, stand.W - 12).Take(3).Select((l, i) => (l, i)))
                    BitmapFont.DrawCentered(c, line, stand.X + stand.W / 2, stand.Y + 48 + i * BitmapFont.LineHeight(2), 2, Ink);
        }
        return c;
    }

    /// <summary>A phone-sized slide: title bar, a sketch of the screen, and a short explanation.</summary>
    public static Canvas DemoSlide(string title, string body, int number, int total, int colorIndex, Sketch sketch, int width = 720, int height = 1280)
    {
        var c = new Canvas(width, height);
        var accent = PaletteColor(colorIndex);
        c.VerticalGradient(Paper, accent.Mix(White, 0.75));
        c.FillRect(0, 0, width, 150, Brand);
        BitmapFont.DrawCentered(c, "GUÍA DE RONDA", width / 2, 30, 4, White.Mix(Brand, 0.2));
        var titleLines = BitmapFont.Wrap(title, 6, width - 80);
        for (var i = 0; i < titleLines.Count; i++)
            BitmapFont.DrawCentered(c, titleLines[i], width / 2, 190 + i * BitmapFont.LineHeight(6), 6, Ink);

        // A sketch of the phone screen the slide explains.
        var top = 200 + titleLines.Count * BitmapFont.LineHeight(6) + 20;
        c.FillRoundRect(110, top, width - 220, 480, 36, Ink);
        c.FillRoundRect(126, top + 16, width - 252, 448, 26, White);
        c.FillRect(126, top + 40, width - 252, 50, accent);
        DrawSketch(c, sketch, 146, top + 110, width - 292, 330, accent);

        var textTop = top + 520;
        var lines = BitmapFont.Wrap(body, 4, width - 100);
        for (var i = 0; i < lines.Count; i++)
            BitmapFont.DrawCentered(c, lines[i], width / 2, textTop + i * BitmapFont.LineHeight(4), 4, Ink);

        // Progress dots.
        var dots = Math.Min(total, 16);
        var start = width / 2 - (dots - 1) * 16;
        for (var i = 0; i < dots; i++)
            c.FillCircle(start + i * 32, height - 80, i == (number - 1) % dots ? 10 : 6, i == (number - 1) % dots ? Brand : Ink.Mix(White, 0.6));
        return c;
    }
}

/// <summary>The kinds of screen a demo slide can sketch.</summary>
public enum Sketch { Home, List, Form, Qr, Ranking, Slots, Tiles }

/// <summary>Where the stands of the hall are: shared by the plan picture and the exhibitors' coordinates.</summary>
public sealed class FloorLayout
{
    public sealed record Stand(int Index, string Code, int X, int Y, int W, int H)
    {
        public int CenterX => X + W / 2;
        public int CenterY => Y + H / 2;

        /// <summary>Where a stand's pin goes: its top-right corner, clear of its code and name.</summary>
        public int PinX => X + W - 22;

        public int PinY => Y + 24;
    }

    public int Width { get; } = 1600;
    public int Height { get; } = 1000;
    public IReadOnlyList<Stand> Stands { get; }

    public FloorLayout()
    {
        var stands = new List<Stand>();
        const int cols = 8, rows = 4, w = 150, h = 130;
        var rowNames = "ABCD";
        for (var r = 0; r < rows; r++)
            for (var col = 0; col < cols; col++)
            {
                var x = 70 + col * (w + 30) + (col >= cols / 2 ? 40 : 0);
                var y = 130 + r * (h + 60);
                stands.Add(new Stand(stands.Count, $"{rowNames[r]}{col + 1}", x, y, w, h));
            }
        Stands = stands;
    }
}
