/*
 * Immutable value types for colour and rectangle: Parse wraps TryParse, turning its false into an
 * exception, and the rectangle's hit, overlap and clipping tests all work from the derived Right
 * and Bottom edges.
 */
using System.Globalization;

namespace Ronda.Platform.Ui;

public readonly record struct UiColor(byte R, byte G, byte B, byte A = 255)
{
    public static readonly UiColor White = new(255, 255, 255);
    public static readonly UiColor Black = new(0, 0, 0);
    public static readonly UiColor Transparent = new(0, 0, 0, 0);

    public UiColor WithAlpha(byte a) => this with { A = a };

    /// <summary>Multiplies two colours channel by channel, as a tint does.</summary>
    public UiColor Multiply(UiColor o) =>
        new((byte)(R * o.R / 255), (byte)(G * o.G / 255), (byte)(B * o.B / 255), (byte)(A * o.A / 255));

    /// <summary>Reads "#RRGGBB" or "#RRGGBBAA".</summary>
    public static bool TryParse(string? text, out UiColor color)
    {
        color = default;
        // The length test runs before the index, so an empty string fails cleanly, and it caps the
        // digits at eight, which fit a uint.
        if (text is null || text.Length is not (7 or 9) || text[0] != '#') return false;
        if (!uint.TryParse(text.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
        // Six digits carry no alpha, so they move up a byte and become opaque: 102030 turns into
        // 102030FF.
        if (text.Length == 7) v = (v << 8) | 0xFF;
        color = new UiColor((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    public static UiColor Parse(string text) =>
        TryParse(text, out var c) ? c : throw new FormatException($"Not a colour: \"{text}\" (expected #RRGGBB or #RRGGBBAA).");

    /// <summary>
    /// Writes alpha even when opaque, so TryParse reads the result back to an equal colour.
    /// </summary>
    public override string ToString() => $"#{R:X2}{G:X2}{B:X2}{A:X2}";
}

/// <summary>An axis-aligned rectangle in canvas pixels, y growing downwards.</summary>
public readonly record struct RectF(float X, float Y, float W, float H)
{
    public float Right => X + W;
    public float Bottom => Y + H;
    /// <summary>
    /// Right and bottom edges are exclusive, so a point on the border shared by two adjacent
    /// rectangles hits just one.
    /// </summary>
    public bool Contains(float px, float py) => px >= X && py >= Y && px < Right && py < Bottom;
    public bool Intersects(RectF o) => X < o.Right && o.X < Right && Y < o.Bottom && o.Y < Bottom;

    public RectF Intersect(RectF o)
    {
        float x = MathF.Max(X, o.X), y = MathF.Max(Y, o.Y);
        float r = MathF.Min(Right, o.Right), b = MathF.Min(Bottom, o.Bottom);
        // Disjoint inputs clamp to zero size: spans 0–10 and 20–30 give X 20, W 0.
        return new RectF(x, y, MathF.Max(0, r - x), MathF.Max(0, b - y));
    }
}
