using System.Numerics;

namespace Ronda.Platform.Ui;

/// <summary>
/// The layout pass. It visits only dirty nodes: a node re-arranges its children when it was told to
/// (a child was added, moved or resized, a layout rule changed) or when its own size changed; a
/// subtree that only moved is left alone, because canvas rectangles derive from the parent's frame.
/// </summary>
internal static class LayoutEngine
{
    public static bool Run(UiTree tree)
    {
        var root = tree.Root;
        if (!root.LayoutDirty) return false;
        var canvas = tree.CanvasSize;
        root.LocalRect = new RectF(0, 0, canvas.X, canvas.Y);
        Visit(root, tree.TextMeasurer);
        root.UpdateBoundsInParent();
        return true;
    }

    private static void Visit(UiNode n, ITextMeasurer m)
    {
        var size = new Vector2(n.LocalRect.W, n.LocalRect.H);
        bool arrange = n.NeedsArrange || size != n.ArrangedSize;
        if (arrange)
        {
            PlaceChildren(n, m);
            n.ArrangedSize = size;
        }
        if (arrange || n.ChildDirty)
        {
            var bounds = new RectF(0, 0, size.X, size.Y);
            foreach (var c in n.ChildList)
            {
                if (!c.ActiveField) continue;
                if (c.LayoutDirty || new Vector2(c.LocalRect.W, c.LocalRect.H) != c.ArrangedSize) Visit(c, m);
                c.UpdateBoundsInParent();
                bounds = Union(bounds, c.BoundsInParent);
            }
            n.SubtreeBounds = bounds;
        }
        n.ClearLayoutDirty();
    }

    private static RectF Union(RectF a, RectF b)
    {
        if (b.W <= 0 && b.H <= 0) return a;
        float x = MathF.Min(a.X, b.X), y = MathF.Min(a.Y, b.Y);
        return new RectF(x, y, MathF.Max(a.Right, b.Right) - x, MathF.Max(a.Bottom, b.Bottom) - y);
    }

    private static void PlaceChildren(UiNode n, ITextMeasurer m)
    {
        var size = new Vector2(n.LocalRect.W, n.LocalRect.H);
        UiComponent? layout = null;
        foreach (var comp in n.ComponentList)
            if (comp is VerticalLayout or HorizontalLayout or GridLayout && comp.Enabled) { layout = comp; break; }

        foreach (var c in n.ChildList)
            if (c.ActiveField && (layout is null || IgnoresLayout(c))) PlaceByAnchors(c, size, m);

        switch (layout)
        {
            case VerticalLayout v: LayoutRules.ArrangeVertical(n, v, size, m); break;
            case HorizontalLayout h: LayoutRules.ArrangeHorizontal(n, h, size, m); break;
            case GridLayout g: LayoutRules.ArrangeGrid(n, g, size); break;
        }
    }

    internal static bool IgnoresLayout(UiNode c)
    {
        var le = c.GetComponent<LayoutElement>();
        return le is { Enabled: true, IgnoreLayout: true };
    }

    /// <summary>Places a child by its own anchors; a size fitter first writes the fitted size into Size.</summary>
    private static void PlaceByAnchors(UiNode c, Vector2 parentSize, ITextMeasurer m)
    {
        var fitter = c.GetComponent<SizeFitter>();
        if (fitter is { Enabled: true })
        {
            var s = c.SizeField;
            float spanX = (c.AnchorMax.X - c.AnchorMin.X) * parentSize.X;
            float spanY = (c.AnchorMax.Y - c.AnchorMin.Y) * parentSize.Y;
            if (fitter.FitWidth) s.X = LayoutRules.PreferredWidth(c, m) - spanX;
            float width = spanX + s.X;
            if (fitter.FitHeight) s.Y = LayoutRules.ContentHeight(c, width, m) - spanY;
            c.SizeField = s;
        }
        var rect = AnchorRect(c, parentSize);
        if (c.ScrollOwner is { } sv && sv.Content == c)
        {
            // The content's anchored position is the scroll offset; keep it inside the content.
            var ap = c.AnchoredPositionField;
            var clamped = ap;
            if (sv.Vertical || !sv.Horizontal) clamped.Y = Math.Clamp(ap.Y, 0, MathF.Max(0, rect.H - parentSize.Y));
            if (sv.Horizontal) clamped.X = Math.Clamp(ap.X, -MathF.Max(0, rect.W - parentSize.X), 0);
            if (clamped != ap)
            {
                c.AnchoredPositionField = clamped;
                rect = AnchorRect(c, parentSize);
            }
        }
        c.LocalRect = rect;
    }

    /// <summary>The anchor model: y-up anchors and positions turned into a y-down rectangle of the parent.</summary>
    internal static RectF AnchorRect(UiNode c, Vector2 parentSize)
    {
        Vector2 amin = c.AnchorMin, amax = c.AnchorMax, pivot = c.Pivot, ap = c.AnchoredPositionField, sz = c.SizeField;
        float left = amin.X * parentSize.X, right = amax.X * parentSize.X;
        float w = right - left + sz.X;
        float x = left + pivot.X * (right - left) + ap.X - pivot.X * w;
        float bottom = amin.Y * parentSize.Y, top = amax.Y * parentSize.Y;
        float h = top - bottom + sz.Y;
        float yUp = bottom + pivot.Y * (top - bottom) + ap.Y - pivot.Y * h;
        return new RectF(x, parentSize.Y - (yUp + h), MathF.Max(0, w), MathF.Max(0, h));
    }
}
