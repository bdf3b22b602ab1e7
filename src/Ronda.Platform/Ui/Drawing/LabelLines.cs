namespace Ronda.Platform.Ui;

/// <summary>A label's text broken into lines for one width, kept until something changes.</summary>
internal sealed class LabelLines
{
    private readonly List<TextLine> _scratch = [];

    public string Text = "";
    public float FontSize, Width;
    public bool Wrap, Bold;
    public string[] LineTexts = [];
    public float[] LineWidths = [];
    public float MaxWidth;

    public static LabelLines For(Label label, float width, ITextMeasurer m)
    {
        var cache = label.Lines ??= new LabelLines();
        if (cache.Text == label.Text && cache.FontSize == label.FontSize && cache.Wrap == label.Wrap && cache.Bold == label.Bold
            && (!label.Wrap || MathF.Abs(cache.Width - width) < 0.01f) && cache.LineTexts.Length > 0)
            return cache;
        cache.Text = label.Text;
        cache.FontSize = label.FontSize;
        cache.Wrap = label.Wrap;
        cache.Bold = label.Bold;
        cache.Width = width;
        TextLayout.BreakLines(label.Text, label.FontSize, label.Bold, width, label.Wrap, m, cache._scratch);
        var lines = cache._scratch;
        cache.LineTexts = new string[lines.Count];
        cache.LineWidths = new float[lines.Count];
        cache.MaxWidth = 0;
        for (int i = 0; i < lines.Count; i++)
        {
            cache.LineTexts[i] = label.Text.Substring(lines[i].Start, lines[i].Length);
            cache.LineWidths[i] = lines[i].Width;
            cache.MaxWidth = MathF.Max(cache.MaxWidth, lines[i].Width);
        }
        return cache;
    }
}
