using SkiaSharp;

namespace Ronda.Server.Pictures;

/// <summary>Draws the generated pictures: avatars, the floor plan and the guided-demo slides.</summary>
public static class Painters
{
    public static readonly SKColor Brand = Colors.Hex(0x336D1A);
    public static readonly SKColor White = SKColors.White;
    public static readonly SKColor Ink = Colors.Hex(0x22301C);
    public static readonly SKColor Paper = Colors.Hex(0xF3F6F1);

    private static readonly uint[] Palette =
        [0x336D1A, 0x1F6F8B, 0x8E3B46, 0x6A4C93, 0xC06014, 0x2E7D6B, 0x5D6D7E, 0xA23E48, 0x3D5A80, 0x7B8C2E];

    public static SKColor PaletteColor(int index) => Colors.Hex(Palette[(index % Palette.Length + Palette.Length) % Palette.Length]);

    /// <summary>A square avatar: a soft gradient in the person's colour with their initials.</summary>
    public static Canvas Avatar(string initials, int colorIndex, int size = 256)
    {
        var c = new Canvas(size, size);
        var baseColor = PaletteColor(colorIndex);
        c.VerticalGradient(baseColor.Mix(White, 0.25), baseColor.Mix(Ink, 0.25));
        c.FillCircle(size * 0.78f, size * 0.2f, size * 0.32f, White.WithAlpha(28));
        var text = initials.ToUpperInvariant();
        c.TextCentered(text, size / 2f, size / 2f, Canvas.FitSize(text, size * 0.4f, size * 0.8f), White);
        return c;
    }

    /// <summary>
    /// The exhibition hall seen from above, with every stand of the layout, its code and its company,
    /// at <paramref name="density"/> pixels per plan unit.
    /// </summary>
    public static Canvas FloorPlan(FloorLayout layout, IReadOnlyDictionary<string, string> standNames, int density = 1)
    {
        var c = new Canvas(layout.Width, layout.Height, density);
        c.VerticalGradient(Paper, Paper.Mix(Colors.Hex(0xDDE6D6), 0.6));
        c.StrokeRoundRect(20, 20, layout.Width - 40, layout.Height - 40, 8, 6, Ink);
        // The entrance. One picture serves every language: the screen above it carries the title,
        // and the one word is given in the languages of the interface.
        c.FillRect(layout.Width / 2f - 90, layout.Height - 26, 180, 12, Brand);
        c.Text("Entrada · Entrance", layout.Width / 2f, layout.Height - 62, 24, Brand, SKTextAlign.Center, bold: true);
        foreach (var stand in layout.Stands)
        {
            var taken = standNames.TryGetValue(stand.Code, out var name);
            var fill = taken ? PaletteColor(stand.Index).Mix(White, 0.6) : Colors.Hex(0xE4E8E1);
            c.FillRoundRect(stand.X, stand.Y, stand.W, stand.H, 10, fill);
            c.StrokeRoundRect(stand.X, stand.Y, stand.W, stand.H, 10, 1.5f, Ink.Mix(White, 0.4));
            c.Text(stand.Code, stand.X + 12, stand.Y + 10, 24, Ink, bold: true);
            if (taken)
                c.Paragraph(name!, stand.CenterX, stand.Y + 48, stand.W - 16, 16, Ink, SKTextAlign.Center, maxLines: 4);
        }
        return c;
    }

    /// <summary>
    /// A phone-sized slide: header, title, a sketch of the screen and a short explanation. The page
    /// dots are the client's: only it knows which slides the user's profile type reaches.
    /// </summary>
    public static Canvas DemoSlide(string header, string title, string body, int colorIndex, Sketch sketch, int width = 720, int height = 1280)
    {
        var c = new Canvas(width, height);
        var accent = PaletteColor(colorIndex);
        c.VerticalGradient(Paper, accent.Mix(White, 0.75));
        c.FillRect(0, 0, width, 150, Brand);
        c.Text(header, width / 2f, 52, 40, White.Mix(Brand, 0.1), SKTextAlign.Center, bold: true);
        var titleHeight = c.Paragraph(title, width / 2f, 190, width - 80, 56, Ink, SKTextAlign.Center, bold: true, maxLines: 2);

        // A sketch of the phone screen the slide explains.
        var top = 200 + titleHeight + 20;
        c.FillRoundRect(110, top, width - 220, 480, 36, Ink);
        c.FillRoundRect(126, top + 16, width - 252, 448, 26, White);
        c.FillRect(126, top + 40, width - 252, 50, accent);
        SketchPainter.Draw(c, sketch, 146, top + 110, width - 292, 330, accent);

        c.Paragraph(body, width / 2f, top + 530, width - 100, 36, Ink, SKTextAlign.Center, maxLines: 6);
        return c;
    }
}

/// <summary>The kinds of screen a demo slide can sketch.</summary>
public enum Sketch { Home, List, Form, Qr, Ranking, Slots, Tiles }
