namespace Ronda.Platform.Ui;

public readonly record struct Padding(float Left, float Right, float Top, float Bottom)
{
    public static Padding All(float p) => new(p, p, p, p);
}

/// <summary>Stacks the active children top to bottom; inactive children take no room.</summary>
public sealed class VerticalLayout : UiComponent
{
    public float Spacing { get; set; }
    public Padding Padding { get; set; }

    /// <summary>Children take the full inner width (true) or keep their own width, centred.</summary>
    public bool ControlChildWidth { get; set; } = true;

    protected internal override void CopyTo(UiComponent clone)
    {
        base.CopyTo(clone);
        var c = (VerticalLayout)clone;
        (c.Spacing, c.Padding, c.ControlChildWidth) = (Spacing, Padding, ControlChildWidth);
    }
}

/// <summary>Places the active children left to right; inactive children take no room.</summary>
public sealed class HorizontalLayout : UiComponent
{
    public float Spacing { get; set; }
    public Padding Padding { get; set; }

    /// <summary>Children share the inner width equally (true) or keep their own widths.</summary>
    public bool ControlChildWidth { get; set; }

    /// <summary>Children take the full inner height.</summary>
    public bool ControlChildHeight { get; set; } = true;

    protected internal override void CopyTo(UiComponent clone)
    {
        base.CopyTo(clone);
        var c = (HorizontalLayout)clone;
        (c.Spacing, c.Padding, c.ControlChildWidth, c.ControlChildHeight) = (Spacing, Padding, ControlChildWidth, ControlChildHeight);
    }
}

/// <summary>Places the active children in cells, row by row.</summary>
public sealed class GridLayout : UiComponent
{
    public System.Numerics.Vector2 CellSize { get; set; } = new(200, 200);
    public System.Numerics.Vector2 Spacing { get; set; }
    public Padding Padding { get; set; }

    /// <summary>Fixed number of columns; 0 fits as many as the width allows.</summary>
    public int Columns { get; set; }

    protected internal override void CopyTo(UiComponent clone)
    {
        base.CopyTo(clone);
        var c = (GridLayout)clone;
        (c.CellSize, c.Spacing, c.Padding, c.Columns) = (CellSize, Spacing, Padding, Columns);
    }
}

/// <summary>Resizes the node to its content's preferred size (a list's content grows with its rows).</summary>
public sealed class SizeFitter : UiComponent
{
    public bool FitHeight { get; set; } = true;
    public bool FitWidth { get; set; }

    protected internal override void CopyTo(UiComponent clone)
    {
        base.CopyTo(clone);
        var c = (SizeFitter)clone;
        (c.FitHeight, c.FitWidth) = (FitHeight, FitWidth);
    }
}

/// <summary>Overrides the size a layout gives the node; negative means "not set".</summary>
public sealed class LayoutElement : UiComponent
{
    public float PreferredWidth { get; set; } = -1;
    public float PreferredHeight { get; set; } = -1;

    /// <summary>Share of the leftover room in a layout that controls sizes (0 = none).</summary>
    public float FlexibleWidth { get; set; }
    public float FlexibleHeight { get; set; }

    /// <summary>The layout leaves this node where it is and gives it no room.</summary>
    public bool IgnoreLayout { get; set; }

    protected internal override void CopyTo(UiComponent clone)
    {
        base.CopyTo(clone);
        var c = (LayoutElement)clone;
        (c.PreferredWidth, c.PreferredHeight, c.FlexibleWidth, c.FlexibleHeight, c.IgnoreLayout) =
            (PreferredWidth, PreferredHeight, FlexibleWidth, FlexibleHeight, IgnoreLayout);
    }
}
