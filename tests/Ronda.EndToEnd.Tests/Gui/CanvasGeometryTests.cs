using System.Numerics;
using Ronda.Desktop.Rendering;
using Ronda.Platform.Ui;

namespace Ronda.EndToEnd.Tests.Gui;

public class CanvasGeometryTests
{
    [Theory]
    [InlineData(450, 800, 0.625f, 1280f)]
    [InlineData(720, 1280, 1f, 1280f)]
    [InlineData(900, 800, 1.25f, 640f)]
    public void CanvasFollowsTheWindowWidthAndItsAspect(int w, int h, float scale, float canvasHeight)
    {
        var t = CanvasTransform.ForWindow(w, h);
        Assert.Equal(scale, t.Scale, 4);
        Assert.Equal(new Vector2(720, canvasHeight), t.CanvasSize);
        Assert.Equal(new Vector2(360, 640), t.ToCanvas(new Vector2(360 * scale, 640 * scale)));
    }

    [Fact]
    public void NestedClipsIntersectAndPopsRestore()
    {
        var clips = new ClipStack();
        clips.Reset(400, 800);

        Assert.Equal(new PixelRect(10, 20, 300, 400), clips.Push(new RectF(10, 20, 300, 400)));
        Assert.Equal(new PixelRect(100, 20, 210, 100), clips.Push(new RectF(100, -50, 500, 170)));
        Assert.Equal(new PixelRect(10, 20, 300, 400), clips.Pop());
        Assert.True(clips.IsClipping);
        Assert.Equal(new PixelRect(0, 0, 400, 800), clips.Pop());
        Assert.False(clips.IsClipping);
        Assert.Equal(new PixelRect(0, 0, 400, 800), clips.Pop()); // unbalanced pop is harmless
    }

    [Fact]
    public void FractionalClipsCoverWholePixelsAndDisjointClipsAreEmpty()
    {
        var clips = new ClipStack();
        clips.Reset(400, 800);

        Assert.Equal(new PixelRect(10, 20, 31, 11), clips.Push(new RectF(10.4f, 20.6f, 30.2f, 10.1f)));
        var inner = clips.Push(new RectF(200, 200, 50, 50));
        Assert.True(inner.IsEmpty);
        Assert.False(inner.Intersects(new RectF(0, 0, 400, 800)));
    }
}
