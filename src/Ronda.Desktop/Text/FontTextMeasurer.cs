using Ronda.Platform.Ui;

namespace Ronda.Desktop.Text;

/// <summary>
/// Measures with the faces the renderer draws with. Widths come from the fonts' exact advances and do
/// not depend on the window's scale, so a resize needs no new layout and a line that layout says
/// fits is drawn within its width.
/// </summary>
public sealed class FontTextMeasurer : ITextMeasurer
{
    private readonly Lazy<FontSet> _fonts;

    public FontTextMeasurer(FontSet fonts) => _fonts = new(fonts);

    /// <summary>With faces still being read: the first measurement waits for them, the app's build does not.</summary>
    public FontTextMeasurer(Task<FontSet> fonts) => _fonts = new(() => fonts.GetAwaiter().GetResult());

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold) => _fonts.Value.Get(bold).Measure(text, fontSize);

    /// <summary>Text is drawn centred in a line this tall (canvas pixels).</summary>
    public float LineHeight(float fontSize) => LineHeightOf(fontSize);

    public static float LineHeightOf(float fontSize) => fontSize * 1.25f;

    /// <summary>The whole-pixel size a run of <paramref name="fontSize"/> canvas pixels is drawn at.</summary>
    public static float PixelSize(float fontSize, float scale) => MathF.Max(1, MathF.Round(fontSize * scale));
}
