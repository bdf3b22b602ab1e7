using Ronda.Platform.Ui;

namespace Ronda.Desktop.Text;

/// <summary>
/// Measures with the very atlas the renderer draws with at the window's current scale, so a line
/// that layout says fits is drawn within its width.
/// </summary>
public sealed class FontTextMeasurer(FontSet fonts) : ITextMeasurer
{
    /// <summary>Window pixels per canvas pixel; the window updates it (and re-lays out) on resize.</summary>
    public float Scale { get; set; } = 1;

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize) => MeasureWidth(text, fontSize, bold: false);

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold)
    {
        float px = PixelSize(fontSize, Scale);
        return fonts.Get(bold, px).Measure(text, px) / Scale;
    }

    /// <summary>Text is drawn centred in a line this tall (canvas pixels).</summary>
    public float LineHeight(float fontSize) => fontSize * 1.25f;

    /// <summary>The whole-pixel size a run of <paramref name="fontSize"/> canvas pixels is drawn at.</summary>
    public static float PixelSize(float fontSize, float scale) => MathF.Max(1, MathF.Round(fontSize * scale));
}
