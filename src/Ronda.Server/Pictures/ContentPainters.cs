namespace Ronda.Server.Pictures;

/// <summary>Draws the sponsors' logos and banners of the demo event.</summary>
public static class ContentPainters
{
    /// <summary>A square logo: the company's initials on a rounded badge in its colour.</summary>
    public static Canvas Logo(string company, int colorIndex, int size = 256)
    {
        var c = new Canvas(size, size);
        var color = Painters.PaletteColor(colorIndex);
        c.VerticalGradient(Painters.White, Painters.Paper);
        c.FillRoundRect(size / 8, size / 8, size * 3 / 4, size * 3 / 4, size / 6, color);
        c.FillCircle(size * 0.68, size * 0.32, size * 0.12, color.Mix(Painters.White, 0.45));
        var initials = Initials(company);
        var scale = Math.Max(2, size / (initials.Length > 2 ? 26 : 20));
        var textHeight = (BitmapFont.GlyphHeight + BitmapFont.AccentRows) * scale;
        BitmapFont.DrawCentered(c, initials, size / 2, (size - textHeight) / 2 + size / 24, scale, Painters.White);
        return c;
    }

    /// <summary>A wide banner: the company's name and its lines of business over a band of its colour.</summary>
    public static Canvas Banner(string company, string rubros, int colorIndex, int width = 720, int height = 240)
    {
        var c = new Canvas(width, height);
        var color = Painters.PaletteColor(colorIndex);
        c.VerticalGradient(color.Mix(Painters.White, 0.1), color.Mix(Painters.Ink, 0.35));
        for (var i = 0; i < 5; i++)
            c.FillCircle(width - 80 - i * 90, height * 0.3 + i % 2 * 60, 70 - i * 8, new Canvas.Rgba(255, 255, 255, 22));
        var lines = BitmapFont.Wrap(company.ToUpperInvariant(), 4, width - 80).Take(2).ToList();
        for (var i = 0; i < lines.Count; i++) BitmapFont.Draw(c, lines[i], 40, 48 + i * BitmapFont.LineHeight(4), 4, Painters.White);
        var sub = BitmapFont.Wrap(rubros, 2, width - 80).Take(2).ToList();
        for (var i = 0; i < sub.Count; i++)
            BitmapFont.Draw(c, sub[i], 40, 60 + lines.Count * BitmapFont.LineHeight(4) + i * BitmapFont.LineHeight(2), 2, Painters.White.Mix(color, 0.15));
        return c;
    }

    private static string Initials(string company)
    {
        var words = company.Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Where(w => w.Length > 2 && char.IsUpper(w[0])).Take(3).Select(w => w[0]).ToArray();
        return words.Length > 0 ? new string(words) : company[..Math.Min(2, company.Length)].ToUpperInvariant();
    }
}
