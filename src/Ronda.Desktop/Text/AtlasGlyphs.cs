namespace Ronda.Desktop.Text;

/// <summary>
/// The glyphs each atlas size must hold: every glyph drawn at that size so far and, up to
/// <see cref="LatinBaseUpTo"/> pixels, all of Latin-1, so that typing accented text does not bake the
/// atlas again. Large sizes hold only what is drawn: the whole set at 104 px was an 8 MB texture for
/// the five letters of a title.
/// </summary>
public sealed class AtlasGlyphs
{
    public const int LatinBaseUpTo = 40;

    private readonly Dictionary<int, HashSet<int>> _sets = [];

    /// <summary>
    /// Notes the glyphs of a text drawn at <paramref name="px"/>; true when the size's atlas must be
    /// baked (again) to hold them: the size is new here, or the text brings a glyph it lacks. (An atlas
    /// made before the first text, when the face was checked, holds another set.)
    /// </summary>
    public bool Add(int px, ReadOnlySpan<char> text)
    {
        bool grew = false;
        if (!_sets.TryGetValue(px, out var set))
        {
            _sets[px] = set = px <= LatinBaseUpTo ? [.. GlyphSet.Latin1] : [];
            grew = true;
        }
        foreach (var rune in text.EnumerateRunes())
            grew |= set.Add(GlyphSet.Drawn(rune.Value));
        return grew;
    }

    /// <summary>The code points of the size's atlas, in order.</summary>
    public int[] For(int px) => [.. _sets[px].Order()];
}
