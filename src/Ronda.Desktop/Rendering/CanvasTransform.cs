using System.Numerics;
using Ronda.Platform.Ui;

namespace Ronda.Desktop.Rendering;

/// <summary>
/// Maps the 720-wide UI canvas onto the window: the canvas follows the window's width, its height
/// follows the window's aspect.
/// </summary>
public readonly record struct CanvasTransform(float Scale, Vector2 CanvasSize)
{
    public static CanvasTransform ForWindow(int windowWidth, int windowHeight)
    {
        float scale = Math.Max(1, windowWidth) / UiTree.ReferenceWidth;
        return new CanvasTransform(scale, new Vector2(UiTree.ReferenceWidth, Math.Max(1, windowHeight) / scale));
    }

    public Vector2 ToCanvas(Vector2 windowPx) => windowPx / Scale;

    public RectF ToWindow(RectF canvas) => new(canvas.X * Scale, canvas.Y * Scale, canvas.W * Scale, canvas.H * Scale);
}
