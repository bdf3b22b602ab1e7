/*
 * Maps between canvas points, indices into the displayed text and indices into the real text.
 * IndexAtPoint goes from a point to a text index: it breaks the display text into lines, picks the
 * line and the nearest element edge, then converts back with ToText. Locate goes the other way,
 * from a display index to a line and x offset, and KeepCaretVisible adjusts the input's ScrollX
 * and ScrollY from such a position. Scroll offsets are stored on the TextInput, and the methods
 * must be given the same inner rectangle and measurer for their results to agree.
 */
using System.Globalization;
using System.Numerics;

namespace Ronda.Platform.Ui;

/// <summary>Where a text input's text, caret and selection sit; shared by pointer input and drawing.</summary>
internal static class TextInputGeometry
{
    public const float PadX = 14, PadY = 6;

    /// <summary>
    /// Padding is taken off both sides; an input smaller than its padding gets an inner size of 0,
    /// not a negative one.
    /// </summary>
    public static RectF Inner(RectF r) => new(r.X + PadX, r.Y + PadY, MathF.Max(0, r.W - 2 * PadX), MathF.Max(0, r.H - 2 * PadY));

    /// <summary>Index into <see cref="TextInput.DisplayText"/> for an index into the text (they differ for passwords).</summary>
    public static int ToDisplay(TextInput ti, int textIndex)
    {
        if (ti.ContentType != InputContent.Password) return textIndex;
        var text = ti.Text;
        textIndex = Math.Clamp(textIndex, 0, text.Length);
        // A password maps each text element to one display index, so a letter with a combining
        // accent followed by "x" turns text index 2 into display index 1.
        return new StringInfo(text[..textIndex]).LengthInTextElements;
    }

    /// <summary>
    /// Inverse of ToDisplay: walks one text element for each display index and stops at the end of
    /// the text, so an index that is too large gives the text length.
    /// </summary>
    public static int ToText(TextInput ti, int displayIndex)
    {
        if (ti.ContentType != InputContent.Password) return displayIndex;
        var text = ti.Text;
        int pos = 0;
        for (int i = 0; i < displayIndex && pos < text.Length; i++) pos = TextLayout.NextBoundary(text, pos);
        return pos;
    }

    public static void Lines(TextInput ti, string display, RectF inner, ITextMeasurer m, List<TextLine> lines) =>
        TextLayout.BreakLines(display, ti.FontSize, bold: false, inner.W, ti.Multiline, m, lines);

    /// <summary>Top of the first line inside the inner rectangle: centred for a single line.</summary>
    public static float TextTop(TextInput ti, RectF inner, ITextMeasurer m) =>
        ti.Multiline ? inner.Y : inner.Y + (inner.H - m.LineHeight(ti.FontSize)) / 2;

    /// <summary>Line and x offset (from the line start) of a display index.</summary>
    public static (int Line, float X) Locate(TextInput ti, string display, List<TextLine> lines, int displayIndex, ITextMeasurer m)
    {
        for (int i = 0; i < lines.Count; i++)
        {
            var l = lines[i];
            bool last = i == lines.Count - 1;
            if (displayIndex < l.Start) continue;
            // At a wrap, the end of one line and the start of the next can be the same index, and
            // the caret then belongs to the next line. With lines starting at 0 and 5, index 5 is
            // on the second; if a break pushes the second start to 6, index 5 stays at the end of
            // the first.
            if (displayIndex <= l.Start + l.Length && (last || displayIndex < lines[i + 1].Start))
                return (i, m.MeasureWidth(display.AsSpan(l.Start, displayIndex - l.Start), ti.FontSize, bold: false));
        }
        // Reached when no line claimed the index; the list must hold at least one line.
        var end = lines[^1];
        return (lines.Count - 1, end.Width);
    }

    /// <summary>The text index whose caret position is nearest to a canvas point.</summary>
    public static int IndexAtPoint(TextInput ti, Vector2 p, ITextMeasurer m)
    {
        var inner = Inner(ti.Node.Rect);
        var display = ti.DisplayText;
        var lines = new List<TextLine>();
        Lines(ti, display, inner, m, lines);
        float lh = m.LineHeight(ti.FontSize);
        float top = TextTop(ti, inner, m) - ti.ScrollY;
        int li = Math.Clamp((int)MathF.Floor((p.Y - top) / lh), 0, lines.Count - 1);
        var line = lines[li];
        float x = p.X - inner.X + ti.ScrollX;
        // The line start is the first candidate, then the end of each element is tried. With edges
        // at 0, 10 and 20 and x at 14, the distances are 14, 4 and 6, so the edge at 10 wins; a
        // tie keeps the earlier edge.
        int best = line.Start;
        float bestDist = MathF.Abs(x);
        int pos = line.Start, end = line.Start + line.Length;
        while (pos < end)
        {
            pos = Math.Min(end, pos + TextLayout.ElementLength(display, pos, end));
            float d = MathF.Abs(m.MeasureWidth(display.AsSpan(line.Start, pos - line.Start), ti.FontSize, bold: false) - x);
            if (d < bestDist)
            {
                bestDist = d;
                best = pos;
            }
        }
        return ToText(ti, best);
    }

    /// <summary>Scrolls the visible text so the caret stays inside the input.</summary>
    public static void KeepCaretVisible(TextInput ti, RectF inner, float caretX, int caretLine, ITextMeasurer m, float contentWidth, int lineCount)
    {
        if (ti.Multiline)
        {
            ti.ScrollX = 0;
            float lh = m.LineHeight(ti.FontSize);
            float caretTop = caretLine * lh;
            if (caretTop < ti.ScrollY) ti.ScrollY = caretTop;
            if (caretTop + lh > ti.ScrollY + inner.H) ti.ScrollY = caretTop + lh - inner.H;
            ti.ScrollY = Math.Clamp(ti.ScrollY, 0, MathF.Max(0, lineCount * lh - inner.H));
            return;
        }
        ti.ScrollY = 0;
        if (caretX - ti.ScrollX > inner.W) ti.ScrollX = caretX - inner.W;
        if (caretX - ti.ScrollX < 0) ti.ScrollX = caretX;
        // Clamping last pulls the text back after deletions have made it shorter. The range lets
        // the text scroll 2 units beyond its own width.
        ti.ScrollX = Math.Clamp(ti.ScrollX, 0, MathF.Max(0, contentWidth - inner.W + 2));
    }
}
