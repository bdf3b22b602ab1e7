namespace Ronda.Platform.Ui;

/// <summary>
/// A clipped viewport over a taller content node. The content is anchored at the viewport's top and
/// its anchored y is the scroll offset: 0 at the top, growing as the user scrolls down, clamped to
/// content height minus viewport height.
/// </summary>
public sealed class ScrollView : UiComponent
{
    public UiNode? Viewport { get; set; }
    public UiNode? Content { get; set; }
    public bool Vertical { get; set; } = true;
    public bool Horizontal { get; set; }
    public bool Inertia { get; set; } = true;

    /// <summary>Fraction of velocity kept after one second of coasting.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Pixels moved per wheel notch.</summary>
    public float WheelStep { get; set; } = 90;

    public bool ShowScrollBar { get; set; } = true;
    public UiEvent<float> OnScrolled { get; } = new();

    /// <summary>Current coasting speed in pixels per second (positive scrolls down).</summary>
    public float Velocity { get; internal set; }

    public bool IsDragging { get; internal set; }

    protected internal override void CopyTo(UiComponent clone)
    {
        base.CopyTo(clone);
        var c = (ScrollView)clone;
        c.Viewport = UiCloneContext.Remap(Viewport);
        c.Content = UiCloneContext.Remap(Content);
        c.Vertical = Vertical;
        c.Horizontal = Horizontal;
        c.Inertia = Inertia;
        c.DecelerationRate = DecelerationRate;
        c.WheelStep = WheelStep;
        c.ShowScrollBar = ShowScrollBar;
    }
}
