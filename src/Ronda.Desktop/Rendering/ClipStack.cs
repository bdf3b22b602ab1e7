using Ronda.Platform.Ui;

namespace Ronda.Desktop.Rendering;

/// <summary>A whole-pixel scissor rectangle in window pixels.</summary>
public readonly record struct PixelRect(int X, int Y, int W, int H)
{
    public bool IsEmpty => W <= 0 || H <= 0;

    /// <summary>The smallest whole-pixel rectangle covering <paramref name="r"/>.</summary>
    public static PixelRect Covering(RectF r)
    {
        int x0 = (int)MathF.Floor(r.X), y0 = (int)MathF.Floor(r.Y);
        int x1 = (int)MathF.Ceiling(r.Right), y1 = (int)MathF.Ceiling(r.Bottom);
        return new PixelRect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    public PixelRect Intersect(PixelRect o)
    {
        int x0 = Math.Max(X, o.X), y0 = Math.Max(Y, o.Y);
        int x1 = Math.Min(X + W, o.X + o.W), y1 = Math.Min(Y + H, o.Y + o.H);
        return new PixelRect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    public bool Intersects(RectF r) => !IsEmpty && r.X < X + W && r.Right > X && r.Y < Y + H && r.Bottom > Y;
}

/// <summary>
/// Nested clips: the scissor hardware keeps only one rectangle, so each push intersects with the
/// clip already in force and a pop restores the previous one.
/// </summary>
public sealed class ClipStack
{
    private readonly Stack<PixelRect> _stack = new();

    /// <summary>The clip in force: the innermost pushed rectangle, or the frame's bounds.</summary>
    public PixelRect Current { get; private set; }
    public bool IsClipping => _stack.Count > 0;
    public int Depth => _stack.Count;

    public void Reset(int windowWidth, int windowHeight) => Reset(new PixelRect(0, 0, windowWidth, windowHeight));

    /// <summary>Starts a frame whose drawing stays inside <paramref name="bounds"/>.</summary>
    public void Reset(PixelRect bounds)
    {
        _stack.Clear();
        Current = bounds;
    }

    public PixelRect Push(RectF windowRect)
    {
        _stack.Push(Current);
        Current = Current.Intersect(PixelRect.Covering(windowRect));
        return Current;
    }

    /// <summary>Restores the enclosing clip; an unbalanced pop is ignored.</summary>
    public PixelRect Pop()
    {
        if (_stack.Count > 0) Current = _stack.Pop();
        return Current;
    }
}
