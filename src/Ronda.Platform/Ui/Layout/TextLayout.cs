using System.Globalization;

namespace Ronda.Platform.Ui;

/// <summary>One laid-out line: a range of the source text and its measured width.</summary>
internal readonly record struct TextLine(int Start, int Length, float Width);

/// <summary>Breaks text into lines with the renderer's measurer, so layout and drawing agree.</summary>
internal static class TextLayout
{
    /// <summary>
    /// Splits at '\n' and, when <paramref name="wrap"/> is set, at spaces so each line fits
    /// <paramref name="maxWidth"/>; a word wider than the line is broken between text elements
    /// (never inside a surrogate pair or before a combining mark).
    /// </summary>
    public static void BreakLines(string text, float fontSize, bool bold, float maxWidth, bool wrap, ITextMeasurer m, List<TextLine> lines)
    {
        lines.Clear();
        if (!(maxWidth > 0)) wrap = false; // a node without width yet: do not break every letter apart
        int pos = 0;
        while (true)
        {
            int nl = text.IndexOf('\n', pos);
            int end = nl < 0 ? text.Length : nl;
            int paraEnd = end > pos && text[end - 1] == '\r' ? end - 1 : end;
            BreakParagraph(text, pos, paraEnd, fontSize, bold, wrap ? maxWidth : float.PositiveInfinity, m, lines);
            if (nl < 0) break;
            pos = nl + 1;
        }
    }

    private static void BreakParagraph(string text, int start, int end, float fontSize, bool bold, float maxWidth, ITextMeasurer m, List<TextLine> lines)
    {
        if (start >= end)
        {
            lines.Add(new TextLine(start, 0, 0));
            return;
        }
        int lineStart = start;
        while (lineStart < end)
        {
            float whole = m.MeasureWidth(text.AsSpan(lineStart, end - lineStart), fontSize, bold);
            if (whole <= maxWidth || float.IsInfinity(maxWidth))
            {
                lines.Add(new TextLine(lineStart, end - lineStart, whole));
                return;
            }
            // Longest run of whole words that fits.
            int fitEnd = -1;
            float fitWidth = 0;
            for (int j = lineStart; j <= end; j++)
            {
                if (j < end && text[j] != ' ') continue;
                int wordEnd = j;
                while (wordEnd > lineStart && text[wordEnd - 1] == ' ') wordEnd--;
                if (wordEnd <= lineStart) continue;
                float w = m.MeasureWidth(text.AsSpan(lineStart, wordEnd - lineStart), fontSize, bold);
                if (w > maxWidth) break;
                fitEnd = wordEnd;
                fitWidth = w;
            }
            if (fitEnd > lineStart)
            {
                lines.Add(new TextLine(lineStart, fitEnd - lineStart, fitWidth));
                lineStart = fitEnd;
                while (lineStart < end && text[lineStart] == ' ') lineStart++;
                continue;
            }
            // A single word wider than the line: cut it between text elements, at least one per line.
            int cut = lineStart + ElementLength(text, lineStart, end);
            float cutWidth = m.MeasureWidth(text.AsSpan(lineStart, cut - lineStart), fontSize, bold);
            while (cut < end)
            {
                int next = cut + ElementLength(text, cut, end);
                float w = m.MeasureWidth(text.AsSpan(lineStart, next - lineStart), fontSize, bold);
                if (w > maxWidth) break;
                cut = next;
                cutWidth = w;
            }
            lines.Add(new TextLine(lineStart, cut - lineStart, cutWidth));
            lineStart = cut;
        }
    }

    /// <summary>Length of the text element (grapheme) starting at <paramref name="index"/>.</summary>
    public static int ElementLength(string text, int index, int end) =>
        Math.Max(1, StringInfo.GetNextTextElementLength(text.AsSpan(index, end - index)));

    /// <summary>Height of the wrapped text at a width.</summary>
    public static float MeasureHeight(string text, float fontSize, bool bold, float maxWidth, bool wrap, ITextMeasurer m)
    {
        var lines = Scratch ??= new List<TextLine>();
        BreakLines(text, fontSize, bold, maxWidth, wrap, m, lines);
        return lines.Count * m.LineHeight(fontSize);
    }

    /// <summary>Widest line of the text when not wrapped.</summary>
    public static float MeasureWidth(string text, float fontSize, bool bold, ITextMeasurer m)
    {
        var lines = Scratch ??= new List<TextLine>();
        BreakLines(text, fontSize, bold, float.PositiveInfinity, false, m, lines);
        float w = 0;
        foreach (var l in lines) w = MathF.Max(w, l.Width);
        return w;
    }

    /// <summary>The longest prefix of at most <paramref name="maxLength"/> UTF-16 units that ends between text elements.</summary>
    public static string CutAtElement(string text, int maxLength)
    {
        if (text.Length <= maxLength) return text;
        int end = 0;
        while (end < text.Length)
        {
            int next = end + ElementLength(text, end, text.Length);
            if (next > maxLength) break;
            end = next;
        }
        return text[..end];
    }

    /// <summary>Start of the text element that ends at or before <paramref name="index"/>, stepping back one element.</summary>
    public static int PreviousBoundary(string text, int index)
    {
        if (index <= 0) return 0;
        int pos = 0, last = 0;
        while (pos < index && pos < text.Length)
        {
            last = pos;
            pos += ElementLength(text, pos, text.Length);
        }
        return last;
    }

    /// <summary>End of the text element starting at <paramref name="index"/>.</summary>
    public static int NextBoundary(string text, int index) =>
        index >= text.Length ? text.Length : Math.Min(text.Length, index + ElementLength(text, index, text.Length));

    /// <summary>Moves an index that may sit inside a text element back to that element's start.</summary>
    public static int SnapToBoundary(string text, int index)
    {
        index = Math.Clamp(index, 0, text.Length);
        int pos = 0;
        while (pos < index)
        {
            int next = pos + ElementLength(text, pos, text.Length);
            if (next > index) return pos;
            pos = next;
        }
        return index;
    }

    [ThreadStatic] private static List<TextLine>? Scratch;
}
