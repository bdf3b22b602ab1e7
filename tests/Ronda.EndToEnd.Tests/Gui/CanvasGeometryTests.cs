using System.Numerics;
using Ronda.Desktop.Rendering;
using Ronda.Platform.Ui;

namespace Ronda.EndToEnd.Tests.Gui;

public class CanvasGeometryTests
{
    [Theory]
    [InlineData(450, 800, 1f, 0.625f, 1280f)] // narrower than the layout: it shrinks to the width
    [InlineData(720, 1280, 1f, 1f, 1280f)]
    [InlineData(1400, 1100, 1f, 1f, 1100f)] // wider: natural scale, centred between margins
    [InlineData(720, 1600, 1f, 1f, 1280f)] // taller: margins above and below
    [InlineData(1400, 1200, 1.1f, 1.1f, 1090.909f)] // zoomed: a shorter canvas, the screens show fewer rows
    [InlineData(1400, 1200, 1.5f, 1.171875f, 1024f)] // a zoom the window's height cannot hold is clamped
    [InlineData(1400, 500, 1f, 0.48828125f, 1024f)] // too short for the shortest canvas: it shrinks
    [InlineData(723, 1283, 1f, 1.0041667f, 1277.6764f)] // a sliver of margin is filled instead
    public void TheLayoutKeepsItsScaleAndSitsCentredInTheWindow(int w, int h, float wanted, float scale, float canvasHeight)
    {
        var t = CanvasTransform.ForWindow(w, h, wanted);
        Assert.Equal(scale, t.Scale, 4);
        Assert.Equal(720, t.CanvasSize.X);
        Assert.Equal(canvasHeight, t.CanvasSize.Y, 2);
        var layout = t.Layout;
        Assert.True(layout.X >= 0 && layout.Y >= 0 && layout.Right <= w + 0.01f && layout.Bottom <= h + 0.01f, $"{layout} inside {w}x{h}");
        // Centred: the margins differ by less than the pixel the offset is rounded to plus the layout's fraction.
        Assert.InRange(w - layout.Right - layout.X, -0.01f, 2);
        Assert.InRange(h - layout.Bottom - layout.Y, -0.01f, 2);
    }

    [Fact]
    public void PointerPositionsMapOntoTheLayoutAndTheMarginsLieOutsideIt()
    {
        var t = CanvasTransform.ForWindow(1400, 1300, 1.25f);
        var centre = new Vector2(700, 650);
        Assert.Equal(new Vector2(360, t.CanvasSize.Y / 2), t.ToCanvas(centre));
        Assert.Equal(centre, t.ToWindow(t.ToCanvas(centre)));
        var leftMargin = t.ToCanvas(new Vector2(t.Offset.X - 5, 650));
        Assert.True(leftMargin.X < 0, "a click in the left margin reaches nothing");
        Assert.True(t.ToCanvas(new Vector2(1400 - t.Offset.X + 5, 650)).X > 720, "nor one in the right margin");
        Assert.Equal(new RectF(t.Offset.X + 10 * 1.25f, 20 * 1.25f, 100 * 1.25f, 50 * 1.25f), t.ToWindow(new RectF(10, 20, 100, 50)));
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
