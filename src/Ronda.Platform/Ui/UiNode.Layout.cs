using System.Numerics;

namespace Ronda.Platform.Ui;

// Layout state kept on the node. Rectangles are stored relative to the parent's unscaled frame, so a
// subtree that only moved needs no work: its canvas rectangles are derived lazily from the parent's
// transform, once per layout pass.
public sealed partial class UiNode
{
    /// <summary>Rectangle in the parent's unscaled frame (relative to the parent's top-left, y down).</summary>
    internal RectF LocalRect;

    /// <summary>Own size when the children were last arranged.</summary>
    internal Vector2 ArrangedSize = new(-1, -1);

    /// <summary>Union of this node and its active descendants, in this node's own frame.</summary>
    internal RectF SubtreeBounds;

    /// <summary><see cref="SubtreeBounds"/> mapped into the parent's frame.</summary>
    internal RectF BoundsInParent;

    internal bool NeedsArrange = true;
    internal bool ChildDirty = true;

    /// <summary>Components in this subtree that want per-frame calls (controllers, scroll views, inputs).</summary>
    internal int Tickables;

    /// <summary>Set on the content node of a scroll view, whose offset layout clamps.</summary>
    internal ScrollView? ScrollOwner;

    /// <summary>Set on the viewport node of a scroll view, which clips its children.</summary>
    internal ScrollView? ViewportOwner;

    /// <summary>Set on a toggle's on- or off-graphic: the node is drawn only in that state.</summary>
    internal Toggle? ShownWhenOnBy, ShownWhenOffBy;

    private long _worldStamp = -1;
    private Vector2 _worldOrigin, _worldScale = Vector2.One;

    internal Vector2 AnchoredPositionField { get => _anchoredPosition; set => _anchoredPosition = value; }
    internal Vector2 SizeField { get => _size; set => _size = value; }
    internal bool ActiveField => _activeSelf;
    internal List<UiNode> ChildList => _children;
    internal List<UiComponent> ComponentList => _components;

    /// <summary>Hidden because it is the graphic of a toggle in the other state.</summary>
    internal bool HiddenByToggle =>
        (ShownWhenOnBy != null && !ShownWhenOnBy.IsOn) || (ShownWhenOffBy != null && ShownWhenOffBy.IsOn);

    internal void ClearLayoutDirty()
    {
        LayoutDirty = false;
        NeedsArrange = false;
        ChildDirty = false;
    }

    /// <summary>This node's placement or measured size changed: its parent must place it again.</summary>
    internal void MarkPlacementDirty()
    {
        var p = _parent;
        if (p != null)
        {
            p.NeedsArrange = true;
            // A parent that fits its content changes size with it, so its own parent re-places it too.
            for (var q = p; q._parent != null && q.HasSizeFitter; q = q._parent)
                q._parent.NeedsArrange = true;
        }
        for (var n = this; n != null; n = n._parent)
        {
            n.LayoutDirty = true;
            if (n._parent != null) n._parent.ChildDirty = true;
        }
    }

    internal bool HasSizeFitter
    {
        get
        {
            foreach (var c in _components)
                if (c is SizeFitter { Enabled: true }) return true;
            return false;
        }
    }

    internal void AdjustTickables(int delta)
    {
        if (delta == 0) return;
        for (var n = this; n != null; n = n._parent) n.Tickables += delta;
    }

    /// <summary>Accumulated scale on the canvas (call <see cref="EnsureWorld"/> first).</summary>
    internal Vector2 WorldScale => _worldScale;

    /// <summary>Canvas transform of this node's frame: canvas = origin + scale * local.</summary>
    internal void EnsureWorld()
    {
        var tree = Tree;
        if (tree != null && _worldStamp == tree.LayoutStamp) return;
        Vector2 po = Vector2.Zero, ps = Vector2.One;
        if (_parent != null)
        {
            _parent.EnsureWorld();
            po = _parent._worldOrigin;
            ps = _parent._worldScale;
        }
        var sc = new Vector2(_scale.X, _scale.Y);
        var pivotLocal = new Vector2(_pivot.X * LocalRect.W, (1 - _pivot.Y) * LocalRect.H);
        _worldOrigin = po + ps * (new Vector2(LocalRect.X, LocalRect.Y) + pivotLocal * (Vector2.One - sc));
        _worldScale = ps * sc;
        if (tree != null) _worldStamp = tree.LayoutStamp;
    }

    /// <summary>Maps a rectangle of this node's frame to canvas pixels (call <see cref="EnsureWorld"/> first).</summary>
    internal RectF WorldRect(RectF local)
    {
        float x0 = _worldOrigin.X + _worldScale.X * local.X, x1 = _worldOrigin.X + _worldScale.X * local.Right;
        float y0 = _worldOrigin.Y + _worldScale.Y * local.Y, y1 = _worldOrigin.Y + _worldScale.Y * local.Bottom;
        return new RectF(MathF.Min(x0, x1), MathF.Min(y0, y1), MathF.Abs(x1 - x0), MathF.Abs(y1 - y0));
    }

    /// <summary>Maps a canvas rectangle into this node's frame; false when the node has zero scale.</summary>
    internal bool LocalFromWorld(RectF world, out RectF local)
    {
        local = default;
        if (_worldScale.X == 0 || _worldScale.Y == 0) return false;
        float x0 = (world.X - _worldOrigin.X) / _worldScale.X, x1 = (world.Right - _worldOrigin.X) / _worldScale.X;
        float y0 = (world.Y - _worldOrigin.Y) / _worldScale.Y, y1 = (world.Bottom - _worldOrigin.Y) / _worldScale.Y;
        local = new RectF(MathF.Min(x0, x1), MathF.Min(y0, y1), MathF.Abs(x1 - x0), MathF.Abs(y1 - y0));
        return true;
    }

    /// <summary>The subtree bounds of this node on the canvas.</summary>
    internal RectF WorldSubtreeBounds()
    {
        if (_parent is null) return BoundsInParent;
        _parent.EnsureWorld();
        return _parent.WorldRect(BoundsInParent);
    }

    /// <summary>Maps this node's <see cref="SubtreeBounds"/> into the parent's frame (scale about the pivot).</summary>
    internal void UpdateBoundsInParent()
    {
        var sc = new Vector2(_scale.X, _scale.Y);
        var pivotLocal = new Vector2(_pivot.X * LocalRect.W, (1 - _pivot.Y) * LocalRect.H);
        var o = new Vector2(LocalRect.X, LocalRect.Y) + pivotLocal * (Vector2.One - sc);
        float x0 = o.X + sc.X * SubtreeBounds.X, x1 = o.X + sc.X * SubtreeBounds.Right;
        float y0 = o.Y + sc.Y * SubtreeBounds.Y, y1 = o.Y + sc.Y * SubtreeBounds.Bottom;
        BoundsInParent = new RectF(MathF.Min(x0, x1), MathF.Min(y0, y1), MathF.Abs(x1 - x0), MathF.Abs(y1 - y0));
    }
}
