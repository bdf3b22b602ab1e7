/*
 * Checks zooming, panning and gliding of a large plan inside a small viewport. Build lays out a
 * fresh view for each test, the test sends wheel, drag or tap input or calls the view, and TopLeft
 * turns the plan's position into canvas coordinates. A point p of the plan appears at TopLeft + p
 * * Zoom, and the expected values follow from that.
 */
using System.Numerics;
using Ronda.Platform.Hosting;
using Ronda.Platform.Ui;

namespace Ronda.Platform.Tests.Ui;

public sealed class PanZoomViewTests
{
    /// <summary>A 400 × 300 viewport at the canvas corner over a 1600 × 1000 plan.</summary>
    private static (AppHost Host, PanZoomView View, UiNode Plan) Build()
    {
        var host = new AppHost(new FixedTextMeasurer(), new MemoryClipboard());
        host.SetCanvasSize(new Vector2(400, 300));
        var viewport = host.Tree.Root.AddChild("viewport");
        viewport.AnchorMin = Vector2.Zero;
        viewport.AnchorMax = Vector2.One;
        viewport.Size = Vector2.Zero;
        var plan = viewport.AddChild("plan");
        plan.Size = new Vector2(1600, 1000);
        var view = viewport.AddComponent(new PanZoomView { Content = plan, GlideSeconds = 0.3f });
        host.RunFrame(1 / 60f);
        return (host, view, plan);
    }

    /// <summary>
    /// AnchoredPosition grows upwards and pointer positions grow downwards, so y changes sign
    /// before the two are combined.
    /// </summary>
    private static Vector2 TopLeft(UiNode plan) => new(plan.AnchoredPosition.X, -plan.AnchoredPosition.Y);

    [Fact]
    public void The_wheel_zooms_around_the_pointer_and_keeps_that_point_of_the_plan_under_it()
    {
        var (host, view, plan) = Build();
        var pointer = new Vector2(200, 150);
        var before = (pointer - TopLeft(plan)) / view.Zoom;
        host.Wheel(2, pointer);
        host.RunFrame(1 / 60f);
        // Two wheel steps multiply the zoom by 1.25 twice.
        Assert.Equal(1.5625f, view.Zoom, 3);
        var after = (pointer - TopLeft(plan)) / view.Zoom;
        Assert.Equal(before.X, after.X, 2);
        Assert.Equal(before.Y, after.Y, 2);
    }

    [Fact]
    public void Dragging_pans_but_the_plan_never_leaves_the_view()
    {
        var (host, view, plan) = Build();
        // Dragging right and down would open a gap at the left and top edges, so the plan must
        // stay at zero.
        host.Drag(new Vector2(200, 150), new Vector2(300, 250));
        host.RunFrame(1 / 60f);
        Assert.Equal(Vector2.Zero, TopLeft(plan));
        host.Drag(new Vector2(300, 250), new Vector2(-5000, -5000));
        host.RunFrame(1 / 60f);
        Assert.Equal(new Vector2(400 - 1600, 300 - 1000), TopLeft(plan));

        view.ZoomBy(0.001f);
        // The zoom stops at 0.25. The plan is then 400 px wide, exactly the viewport, and 250 px
        // high, so it is centred with 25 px above it.
        Assert.Equal(0.25f, view.Zoom, 3);
        Assert.Equal(0, TopLeft(plan).X, 2);
        Assert.Equal((300 - 1000 * 0.25f) / 2, TopLeft(plan).Y, 2);
    }

    [Fact]
    public void A_double_tap_zooms_in_and_a_glide_brings_a_point_to_the_centre()
    {
        var (host, view, plan) = Build();
        host.TapAt(new Vector2(100, 100));
        // The second tap comes 0.1 s later and a few pixels away, and must still count as a double
        // tap.
        host.RunFrame(0.1f);
        host.TapAt(new Vector2(102, 101));
        Assert.True(view.Zoom > 1.5f);

        view.ZoomAround(1, Vector2.Zero);
        view.GlideTo(new Vector2(800, 500));
        host.RunFrame(0.1f);
        Assert.True(view.IsGliding);
        // These 30 frames add 0.5 s, more than the 0.3 s glide. Point (800, 500) then lies at the
        // viewport centre (200, 150).
        for (int i = 0; i < 30; i++) host.RunFrame(1 / 60f);
        Assert.False(view.IsGliding);
        Assert.Equal(new Vector2(200 - 800, 150 - 500), TopLeft(plan));
    }
}
