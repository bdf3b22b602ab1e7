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

    /// <summary>The lines of the label in its box: at its size, or for a shrinking label the largest step that fits.</summary>
    public static LabelLines For(Label label, float width, float height, ITextMeasurer m)
    {
        bool shrinks = label.MinFontSize > 0 && label.MinFontSize < label.FontSize;
        if (shrinks && label.Lines is { } fitted && fitted.FitHeight == height && fitted.FittedFrom == label.FontSize
            && fitted.Text == label.Text && fitted.Wrap == label.Wrap && fitted.Bold == label.Bold && MathF.Abs(fitted.Width - width) < 0.01f)
            return fitted;
        var lines = Break(label, label.FontSize, width, m);
        if (!shrinks) return lines;
        float size = label.FontSize;
        while (!Fits(lines, width, height, m) && size > label.MinFontSize)
        {
            size = MathF.Max(label.MinFontSize, size - ShrinkStep);
            lines = Break(label, size, width, m);
        }
        lines.FitHeight = height;
        lines.FittedFrom = label.FontSize;
        return lines;
    }

    private const float ShrinkStep = 2;

    /// <summary>For a shrinking label: the box height and the label's own size these lines were fitted for.</summary>
    private float FitHeight = -1, FittedFrom = -1;

    private static bool Fits(LabelLines lines, float width, float height, ITextMeasurer m) =>
        lines.MaxWidth <= width + 0.5f && lines.LineTexts.Length * m.LineHeight(lines.FontSize) <= height + 0.5f;

    private int _cutLine = -1;
    private float _cutWidth = -1;
    private string _cutText = "";
    private float _cutTextWidth;

    /// <summary>Line <paramref name="line"/> shortened to fit <paramref name="width"/> with "…" at its end; kept for the next frame.</summary>
    public (string Text, float Width) Ellipsized(int line, float width, bool bold, ITextMeasurer m)
    {
        if (_cutLine == line && _cutWidth == width) return (_cutText, _cutTextWidth);
        var full = LineTexts[line];
        // The longest start of the line that still fits with the mark after it.
        float room = width + 0.5f - m.MeasureWidth(Mark, FontSize, bold);
        int lo = 0, hi = full.Length;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (m.MeasureWidth(full.AsSpan(0, mid).TrimEnd(), FontSize, bold) <= room) lo = mid;
            else hi = mid - 1;
        }
        _cutText = full[..lo].TrimEnd() + Mark;
        _cutTextWidth = m.MeasureWidth(_cutText, FontSize, bold);
        (_cutLine, _cutWidth) = (line, width);
        return (_cutText, _cutTextWidth);
    }

    private const string Mark = "…";

    private static LabelLines Break(Label label, float fontSize, float width, ITextMeasurer m)
    {
        var cache = label.Lines ??= new LabelLines();
        if (cache.Text == label.Text && cache.FontSize == fontSize && cache.Wrap == label.Wrap && cache.Bold == label.Bold
            && (!label.Wrap || MathF.Abs(cache.Width - width) < 0.01f) && cache.LineTexts.Length > 0)
            return cache;
        cache.FitHeight = cache.FittedFrom = -1;
        cache._cutLine = -1;
        cache.Text = label.Text;
        cache.FontSize = fontSize;
        cache.Wrap = label.Wrap;
        cache.Bold = label.Bold;
        cache.Width = width;
        TextLayout.BreakLines(label.Text, fontSize, label.Bold, width, label.Wrap, m, cache._scratch);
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
