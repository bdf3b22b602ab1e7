using System.Numerics;

namespace Ronda.Platform.Ui;

/// <summary>
/// A clipped viewport over a picture-like content node that the user pans by dragging and zooms
/// with the wheel (around the pointer), a double tap, or the "+" and "−" keys. The content is
/// anchored at the viewport's top-left with its pivot there; its anchored position is the pan and
/// its scale the zoom. The content never leaves the view: a side larger than the viewport covers it,
/// a smaller one is centred.
/// </summary>
public sealed class PanZoomView : UiComponent
{
    private UiNode? _content;
    private Vector2 _dragStartPointer, _dragStartPan;
    private Vector2? _glideFrom, _glideTo;
    private float _glideTime, _sinceTap = float.MaxValue;
    private Vector2 _lastTap;

    /// <summary>The panned and zoomed node, a child of this component's node.</summary>
    public UiNode? Content
    {
        get => _content;
        set
        {
            _content = value;
            if (value != null)
            {
                value.AnchorMin = value.AnchorMax = new Vector2(0, 1);
                value.Pivot = new Vector2(0, 1);
            }
            Changed();
        }
    }

    public float MaxZoom { get; set; } = 4;

    /// <summary>Zoom factor of one wheel notch, one key press and a double tap.</summary>
    public float Step { get; set; } = 1.25f;

    public float GlideSeconds { get; set; } = 0.35f;

    /// <summary>Runs with the new zoom whenever it changes (markers that keep their size follow it).</summary>
    public UiEvent<float> OnZoomed { get; } = new();

    public float Zoom => _content?.Scale.X ?? 1;

    public bool IsGliding => _glideTo != null;

    private Vector2 ViewSize => new(Node.LocalRect.W, Node.LocalRect.H);

    private Vector2 ContentSize => _content is { } c ? new Vector2(c.Size.X, c.Size.Y) : Vector2.Zero;

    /// <summary>The smallest zoom: the whole content in view.</summary>
    public float MinZoom
    {
        get
        {
            var (view, size) = (ViewSize, ContentSize);
            if (size.X <= 0 || size.Y <= 0 || view.X <= 0 || view.Y <= 0) return 1;
            return MathF.Min(1, MathF.Min(view.X / size.X, view.Y / size.Y));
        }
    }

    /// <summary>The content's top-left corner in the viewport, y down.</summary>
    private Vector2 TopLeft
    {
        get => _content is { } c ? new Vector2(c.AnchoredPosition.X, -c.AnchoredPosition.Y) : Vector2.Zero;
        set
        {
            if (_content is null) return;
            var clamped = Clamp(value, Zoom);
            _content.AnchoredPosition = new Vector2(clamped.X, -clamped.Y);
        }
    }

    private Vector2 Clamp(Vector2 topLeft, float zoom)
    {
        var (view, size) = (ViewSize, ContentSize * zoom);
        static float Axis(float at, float view, float size) => size >= view ? Math.Clamp(at, view - size, 0) : (view - size) / 2;
        return new Vector2(Axis(topLeft.X, view.X, size.X), Axis(topLeft.Y, view.Y, size.Y));
    }

    /// <summary>Sets the zoom keeping the content point under <paramref name="viewPoint"/> (viewport pixels, y down) in place.</summary>
    public void ZoomAround(float zoom, Vector2 viewPoint)
    {
        if (_content is null) return;
        _glideTo = null;
        zoom = Math.Clamp(zoom, MinZoom, MathF.Max(MinZoom, MaxZoom));
        var old = Zoom;
        var contentPoint = (viewPoint - TopLeft) / old;
        _content.Scale = new Vector3(zoom, zoom, 1);
        TopLeft = viewPoint - contentPoint * zoom;
        if (zoom != old) OnZoomed.Invoke(zoom);
    }

    public void ZoomBy(float factor, Vector2 viewPoint) => ZoomAround(Zoom * factor, viewPoint);

    /// <summary>Zooms around the viewport's centre.</summary>
    public void ZoomBy(float factor) => ZoomBy(factor, ViewSize / 2);

    /// <summary>Moves the view so that a content point (content pixels, y down) comes to the centre, gliding there.</summary>
    public void GlideTo(Vector2 contentPoint)
    {
        if (_content is null) return;
        var target = Clamp(ViewSize / 2 - contentPoint * Zoom, Zoom);
        (_glideFrom, _glideTo, _glideTime) = (TopLeft, target, 0);
        if (GlideSeconds <= 0) Finish();
    }

    /// <summary>Moves the view at once so that a content point is in the centre.</summary>
    public void CenterOn(Vector2 contentPoint)
    {
        _glideTo = null;
        TopLeft = ViewSize / 2 - contentPoint * Zoom;
    }

    /// <summary>Applies the limits again (after the content or the viewport changed size).</summary>
    public void Reclamp() => TopLeft = TopLeft;

    /// <summary>A canvas point in viewport pixels (y down).</summary>
    internal Vector2 ToView(Vector2 canvasPoint)
    {
        var rect = Node.Rect;
        var s = Node.WorldScale;
        return new Vector2((canvasPoint.X - rect.X) / s.X, (canvasPoint.Y - rect.Y) / s.Y);
    }

    internal void Wheel(float notches, Vector2 canvasPoint) => ZoomBy(MathF.Pow(Step, notches), ToView(canvasPoint));

    internal void BeginDrag(Vector2 pointer)
    {
        _glideTo = null;
        _dragStartPointer = pointer;
        _dragStartPan = TopLeft;
    }

    internal void DragTo(Vector2 pointer)
    {
        Node.EnsureWorld();
        var s = Node.WorldScale;
        TopLeft = _dragStartPan + (pointer - _dragStartPointer) / s;
    }

    /// <summary>A tap that reached no control; the second of two quick taps close together zooms in there.</summary>
    internal void Tap(Vector2 canvasPoint)
    {
        if (_sinceTap < 0.4f && Vector2.Distance(canvasPoint, _lastTap) < UiTree.DragThreshold * 2)
        {
            ZoomBy(Step * Step, ToView(canvasPoint));
            _sinceTap = float.MaxValue;
            return;
        }
        _sinceTap = 0;
        _lastTap = canvasPoint;
    }

    protected internal override void OnUpdate(float deltaSeconds)
    {
        if (_sinceTap < float.MaxValue) _sinceTap += deltaSeconds;
        if (_glideTo is null || _glideFrom is not { } from) return;
        _glideTime += deltaSeconds;
        var t = Math.Clamp(_glideTime / GlideSeconds, 0, 1);
        var eased = 1 - (1 - t) * (1 - t) * (1 - t);
        TopLeft = Vector2.Lerp(from, _glideTo.Value, eased);
        if (t >= 1) Finish();
    }

    private void Finish()
    {
        if (_glideTo is { } to) TopLeft = to;
        _glideTo = null;
    }
}
