/*
 * Turns the text of layout attributes into numbers, vectors, edges and colours, and holds the
 * look-up tables for named presets. The composite readers split on commas and pass each part to
 * TryFloat, so one rule decides what a number is. Parsing ignores the user's culture, and names
 * match by exact case. Apart from the tables, filled once when the type is first used, nothing is
 * kept between calls.
 */
using System.Globalization;
using System.Numerics;
using Ronda.Platform.Ui;

namespace Ronda.Client.Screens.Layout;

/// <summary>Reads attribute values; each reader returns false with an explanation on bad text.</summary>
internal static class LayoutValues
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>
    /// The finite check turns down "NaN", "Infinity" and overflow such as "1e50", which would
    /// otherwise spread through the layout sums. On false, value may still hold the rejected
    /// number.
    /// </summary>
    public static bool TryFloat(string text, out float value) =>
        float.TryParse(text.Trim(), NumberStyles.Float, Inv, out value) && float.IsFinite(value);

    /// <summary>
    /// Accepts a sign but no fraction: "-3" passes, "16.5" and numbers beyond the int range fail.
    /// </summary>
    public static bool TryInt(string text, out int value) =>
        int.TryParse(text.Trim(), NumberStyles.Integer, Inv, out value);

    public static bool TryBool(string text, out bool value)
    {
        switch (text.Trim())
        {
            case "true": value = true; return true;
            case "false": value = false; return true;
            default: value = false; return false;
        }
    }

    public static bool TryVector2(string text, out Vector2 value)
    {
        // One number fills both axes: "0.5" gives (0.5, 0.5).
        var parts = text.Split(',');
        value = default;
        if (parts.Length == 1 && TryFloat(parts[0], out var s)) { value = new Vector2(s); return true; }
        if (parts.Length != 2 || !TryFloat(parts[0], out var x) || !TryFloat(parts[1], out var y)) return false;
        value = new Vector2(x, y);
        return true;
    }

    /// <summary>"16" for all sides or "left,top,right,bottom".</summary>
    public static bool TryEdges(string text, out (float Left, float Top, float Right, float Bottom) edges)
    {
        var parts = text.Split(',');
        edges = default;
        if (parts.Length == 1 && TryFloat(parts[0], out var a)) { edges = (a, a, a, a); return true; }
        if (parts.Length != 4) return false;
        // The parts gather in an array first, so edges stays all zero unless the four of them
        // parse: "1,2,x,4" leaves nothing half filled.
        var v = new float[4];
        for (int i = 0; i < 4; i++)
            if (!TryFloat(parts[i], out v[i])) return false;
        edges = (v[0], v[1], v[2], v[3]);
        return true;
    }

    /// <summary>
    /// Theme names are tried before colour text, so a name wins if both could match.
    /// </summary>
    public static bool TryColor(string text, out UiColor color) =>
        Theme.Colors.TryGetValue(text.Trim(), out color) || UiColor.TryParse(text.Trim(), out color);

    /// <summary>Anchor presets: (anchorMin, anchorMax, pivot).</summary>
    public static readonly IReadOnlyDictionary<string, (Vector2 Min, Vector2 Max, Vector2 Pivot)> Anchors =
        new Dictionary<string, (Vector2, Vector2, Vector2)>(StringComparer.Ordinal)
        {
            // Y grows upwards, so 1 is the top. Where Min and Max differ on an axis the node spans
            // the parent along it; where they agree it hangs from that point: "top" is a
            // full-width strip, "top-left" a corner.
            ["stretch"] = (new(0, 0), new(1, 1), new(0.5f, 0.5f)),
            ["center"] = (new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f)),
            ["top"] = (new(0, 1), new(1, 1), new(0.5f, 1)),
            ["bottom"] = (new(0, 0), new(1, 0), new(0.5f, 0)),
            ["left"] = (new(0, 0), new(0, 1), new(0, 0.5f)),
            ["right"] = (new(1, 0), new(1, 1), new(1, 0.5f)),
            ["top-left"] = (new(0, 1), new(0, 1), new(0, 1)),
            ["top-center"] = (new(0.5f, 1), new(0.5f, 1), new(0.5f, 1)),
            ["top-right"] = (new(1, 1), new(1, 1), new(1, 1)),
            ["middle-left"] = (new(0, 0.5f), new(0, 0.5f), new(0, 0.5f)),
            ["middle-right"] = (new(1, 0.5f), new(1, 0.5f), new(1, 0.5f)),
            ["bottom-left"] = (new(0, 0), new(0, 0), new(0, 0)),
            ["bottom-center"] = (new(0.5f, 0), new(0.5f, 0), new(0.5f, 0)),
            ["bottom-right"] = (new(1, 0), new(1, 0), new(1, 0)),
        };

    /// <summary>
    /// Keys are the enum names with a small first letter: BottomLeft is written "bottomLeft".
    /// </summary>
    public static readonly IReadOnlyDictionary<string, TextAlign> Alignments =
        Enum.GetValues<TextAlign>().ToDictionary(a => char.ToLowerInvariant(a.ToString()[0]) + a.ToString()[1..], a => a, StringComparer.Ordinal);

    /// <summary>
    /// Keys are wholly lower case, unlike the alignment names, so two members differing only in
    /// case would clash and throw here.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, InputContent> ContentTypes =
        Enum.GetValues<InputContent>().ToDictionary(a => a.ToString().ToLowerInvariant(), a => a, StringComparer.Ordinal);
}
