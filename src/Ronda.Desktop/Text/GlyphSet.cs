namespace Ronda.Desktop.Text;

/// <summary>The code points baked into every font atlas: Latin-1, Latin Extended-A and the symbols the screens use.</summary>
public static class GlyphSet
{
    /// <summary>Shown for a code point outside the set.</summary>
    public const int Fallback = '?';

    public const string Symbols =
        "–—‘’‚“”„†•…‰‹›€™" +
        "←↑→↓↔↕↻⇦⇧⇨⇩" +
        "★☆✓✔✕✖✗✘♥♡❤☰⌂✉☎⚙✎✚✦✧ⓘℹ" +
        "●○◉◦▲▼◀▶■□▪▫◆◇⋮⋯☑☐⚑⚐☺✈☕○⌛⏰⌕";

    public static readonly int[] CodePoints = Build();

    /// <summary>The printable ASCII code points, '?' (the fallback) among them.</summary>
    public static readonly int[] Ascii = [.. Enumerable.Range(32, 95)];

    /// <summary>ASCII and the Latin-1 supplement: what Spanish, Portuguese and English text needs.</summary>
    public static readonly int[] Latin1 = [.. Ascii, .. Enumerable.Range(160, 96)];

    private static readonly HashSet<int> Members = [.. CodePoints];

    /// <summary>The code point that is drawn for <paramref name="codePoint"/>: itself when baked, else the fallback.</summary>
    public static int Drawn(int codePoint) => Members.Contains(codePoint) ? codePoint : Fallback;

    private static int[] Build()
    {
        var set = new SortedSet<int>();
        for (int c = 32; c <= 126; c++) set.Add(c);
        for (int c = 160; c <= 255; c++) set.Add(c);
        for (int c = 0x100; c <= 0x17F; c++) set.Add(c);
        foreach (var rune in Symbols.EnumerateRunes()) set.Add(rune.Value);
        set.Add(0xFFFD);
        return [.. set];
    }
}
