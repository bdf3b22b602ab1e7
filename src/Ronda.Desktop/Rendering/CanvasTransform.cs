using System.Numerics;
using Ronda.Platform.Ui;

namespace Ronda.Desktop.Rendering;

/// <summary>
/// Maps the phone layout (a canvas 720 wide) onto the window. The layout keeps the scale asked for
/// (the natural scale times the interface zoom) and sits centred, with margins, in a window larger
/// than it; a narrower window shrinks it to its width; a shorter one makes the canvas shorter (the
/// screens show fewer rows) down to <see cref="MinCanvasHeight"/>, below which it shrinks too.
/// </summary>
public readonly record struct CanvasTransform(float Scale, Vector2 CanvasSize, Vector2 Offset)
{
    /// <summary>The shortest canvas the screens are laid out for (half the reference height).</summary>
    public const float MinCanvasHeight = UiTree.ReferenceHeight / 2;

    /// <summary>Margins thinner than this (window pixels) would look like a stray line: the layout fills them instead.</summary>
    private const float SliverPx = 8;

    public static CanvasTransform ForWindow(int windowWidth, int windowHeight, float preferredScale = 1)
    {
        float w = Math.Max(1, windowWidth), h = Math.Max(1, windowHeight);
        float fitWidth = w / UiTree.ReferenceWidth;
        float scale = preferredScale > 0 && float.IsFinite(preferredScale) ? preferredScale : 1;
        if (scale >= fitWidth || w - UiTree.ReferenceWidth * scale < SliverPx) scale = fitWidth;

        float canvasHeight = h / scale;
        if (canvasHeight < MinCanvasHeight)
        {
            scale = h / MinCanvasHeight;
            canvasHeight = MinCanvasHeight;
        }
        else if (canvasHeight > UiTree.ReferenceHeight && h - UiTree.ReferenceHeight * scale >= SliverPx)
        {
            canvasHeight = UiTree.ReferenceHeight;
        }
        // Whole-pixel margins keep the layout's edges sharp.
        var offset = new Vector2(MathF.Floor((w - UiTree.ReferenceWidth * scale) / 2), MathF.Floor((h - canvasHeight * scale) / 2));
        return new CanvasTransform(scale, new Vector2(UiTree.ReferenceWidth, canvasHeight), Vector2.Max(offset, Vector2.Zero));
    }

    /// <summary>Where the layout lies in the window, in window pixels.</summary>
    public RectF Layout => ToWindow(new RectF(0, 0, CanvasSize.X, CanvasSize.Y));

    /// <summary>True when the window shows margins around the layout.</summary>
    public bool HasMargins => Offset != Vector2.Zero;

    public Vector2 ToCanvas(Vector2 windowPx) => (windowPx - Offset) / Scale;

    /// <summary>
    /// Where a wheel turned at a window point acts: over a margin, on the layout beside it, as a page
    /// between margins scrolls from anywhere in the window.
    /// </summary>
    public Vector2 WheelTarget(Vector2 windowPx) => Vector2.Clamp(ToCanvas(windowPx), Vector2.Zero, CanvasSize - Vector2.One);

    public Vector2 ToWindow(Vector2 canvas) => canvas * Scale + Offset;

    public RectF ToWindow(RectF canvas) => new(canvas.X * Scale + Offset.X, canvas.Y * Scale + Offset.Y, canvas.W * Scale, canvas.H * Scale);
}
