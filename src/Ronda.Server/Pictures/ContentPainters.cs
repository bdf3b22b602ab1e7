using SkiaSharp;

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
        c.FillRoundRect(size / 8f, size / 8f, size * 3 / 4f, size * 3 / 4f, size / 6f, color);
        c.FillCircle(size * 0.68f, size * 0.32f, size * 0.12f, color.Mix(Painters.White, 0.45));
        var initials = Initials(company);
        c.TextCentered(initials, size / 2f, size / 2f, Canvas.FitSize(initials, size * 0.32f, size * 0.6f), Painters.White);
        return c;
    }

    /// <summary>A wide banner: the company's name and its lines of business over a band of its colour.</summary>
    public static Canvas Banner(string company, string rubros, int colorIndex, int width = 720, int height = 240)
    {
        var c = new Canvas(width, height);
        var color = Painters.PaletteColor(colorIndex);
        c.VerticalGradient(color.Mix(Painters.White, 0.1), color.Mix(Painters.Ink, 0.35));
        for (var i = 0; i < 5; i++)
            c.FillCircle(width - 80 - i * 90, height * 0.3f + i % 2 * 60, 70 - i * 8, Painters.White.WithAlpha(22));
        var nameHeight = c.Paragraph(company, 40, 44, width - 80, 44, Painters.White, bold: true, maxLines: 2);
        c.Paragraph(rubros, 40, 60 + nameHeight, width - 80, 24, Painters.White.Mix(color, 0.15), maxLines: 2);
        return c;
    }

    private static string Initials(string company)
    {
        var words = company.Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Where(w => w.Length > 2 && char.IsUpper(w[0])).Take(3).Select(w => w[0]).ToArray();
        return words.Length > 0 ? new string(words) : company[..Math.Min(2, company.Length)].ToUpperInvariant();
    }
}
