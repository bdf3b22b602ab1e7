using System.Numerics;

namespace Ronda.Platform.Ui;

/// <summary>
/// A clipped viewport over a taller content node. The content is anchored at the viewport's top and
/// its anchored y is the scroll offset: 0 at the top, growing as the user scrolls down, clamped to
/// content height minus viewport height.
/// </summary>
public sealed class ScrollView : UiComponent
{
    private UiNode? _viewport, _content;

    /// <summary>The clipping node; its children outside its rectangle are neither drawn nor reachable.</summary>
    public UiNode? Viewport
    {
        get => _viewport;
        set
        {
            if (_viewport?.ViewportOwner == this) _viewport.ViewportOwner = null;
            _viewport = value;
            if (value != null) value.ViewportOwner = this;
            Changed();
        }
    }

    /// <summary>The scrolled node, a child of the viewport anchored at its top.</summary>
    public UiNode? Content
    {
        get => _content;
        set
        {
            if (_content?.ScrollOwner == this) _content.ScrollOwner = null;
            _content = value;
            if (value != null) value.ScrollOwner = this;
            value?.MarkLayoutDirty();
            Changed();
        }
    }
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

    /// <summary>Vertical scroll offset: the content's anchored y (0 = top).</summary>
    public float Offset
    {
        get => _content?.AnchoredPosition.Y ?? 0;
        set => ScrollTo(value);
    }

    /// <summary>Largest offset the last layout allows (content height minus viewport height).</summary>
    public float MaxOffset => _content is { } c ? MathF.Max(0, c.LocalRect.H - ViewportHeight) : 0;

    private float ViewportHeight => (_content?.Parent ?? _viewport)?.LocalRect.H ?? 0;
    private float ViewportWidth => (_content?.Parent ?? _viewport)?.LocalRect.W ?? 0;
    private float MaxOffsetX => _content is { } c ? MathF.Max(0, c.LocalRect.W - ViewportWidth) : 0;

    /// <summary>Moves the content to a vertical offset, clamped, and stops any coasting.</summary>
    public void ScrollTo(float offset)
    {
        Velocity = 0;
        _velocityX = 0;
        SetScroll(new Vector2(ScrollX, offset));
    }

    public void ScrollToTop() => ScrollTo(0);

    /// <summary>Scrolls the least distance that brings a node of the content fully into the viewport (as far as it fits).</summary>
    public void ScrollIntoView(UiNode node)
    {
        var view = (_content?.Parent ?? _viewport)?.Rect;
        if (view is not { H: > 0 } v || _content is null) return;
        var r = node.Rect;
        float delta = 0;
        if (r.Y < v.Y) delta = r.Y - v.Y;
        else if (r.Bottom > v.Bottom) delta = MathF.Min(r.Bottom - v.Bottom, r.Y - v.Y);
        if (delta != 0) ScrollTo(Offset + delta);
    }

    private float _velocityX, _dragAccumX, _dragAccumY;
    private Vector2 _dragStartPointer, _dragStartScroll;

    private float ScrollX => -(_content?.AnchoredPosition.X ?? 0);

    /// <summary>Applies a scroll position (x grows rightwards, y downwards), clamped; false when nothing moved.</summary>
    private bool SetScroll(Vector2 scroll)
    {
        if (_content is null) return false;
        var ap = _content.AnchoredPosition;
        float y = Vertical ? Math.Clamp(scroll.Y, 0, MaxOffset) : ap.Y;
        float x = Horizontal ? -Math.Clamp(scroll.X, 0, MaxOffsetX) : ap.X;
        var next = new Vector2(x, y);
        if (next == ap) return false;
        _content.AnchoredPosition = next;
        OnScrolled.Invoke(y);
        return true;
    }

    internal void Wheel(float notches)
    {
        Velocity = 0;
        _velocityX = 0;
        if (Vertical) SetScroll(new Vector2(ScrollX, Offset - notches * WheelStep));
        else if (Horizontal) SetScroll(new Vector2(ScrollX - notches * WheelStep, Offset));
    }

    internal void StopCoasting()
    {
        Velocity = 0;
        _velocityX = 0;
    }

    internal void BeginDrag(Vector2 pointer)
    {
        IsDragging = true;
        StopCoasting();
        _dragStartPointer = pointer;
        _dragStartScroll = new Vector2(ScrollX, Offset);
        _dragAccumX = _dragAccumY = 0;
    }

    internal void DragTo(Vector2 pointer)
    {
        var before = new Vector2(ScrollX, Offset);
        var d = pointer - _dragStartPointer;
        SetScroll(_dragStartScroll - d);
        var after = new Vector2(ScrollX, Offset);
        _dragAccumX += after.X - before.X;
        _dragAccumY += after.Y - before.Y;
    }

    internal void EndDrag()
    {
        IsDragging = false;
        if (!Inertia) StopCoasting();
    }

    protected internal override void OnUpdate(float deltaSeconds)
    {
        if (deltaSeconds <= 0 || _content is null) return;
        if (IsDragging)
        {
            // Smoothed finger speed, so a release coasts at the speed of the last few frames.
            float k = MathF.Min(1, deltaSeconds * 10);
            Velocity += (_dragAccumY / deltaSeconds - Velocity) * k;
            _velocityX += (_dragAccumX / deltaSeconds - _velocityX) * k;
            _dragAccumX = _dragAccumY = 0;
            return;
        }
        if (Velocity == 0 && _velocityX == 0) return;
        var before = new Vector2(ScrollX, Offset);
        SetScroll(before + new Vector2(_velocityX, Velocity) * deltaSeconds);
        var after = new Vector2(ScrollX, Offset);
        float decay = MathF.Pow(Math.Clamp(DecelerationRate, 0, 1), deltaSeconds);
        Velocity = after.Y == before.Y || MathF.Abs(Velocity * decay) < 1 ? 0 : Velocity * decay;
        _velocityX = after.X == before.X || MathF.Abs(_velocityX * decay) < 1 ? 0 : _velocityX * decay;
    }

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
