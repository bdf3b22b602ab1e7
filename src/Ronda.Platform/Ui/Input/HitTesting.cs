using System.Numerics;

namespace Ronda.Platform.Ui;

// Hit testing walks the laid-out tree in reverse draw order, so the top-most element wins. Subtrees
// whose bounds miss the point, inactive nodes, hidden toggle graphics and everything outside a scroll
// viewport are skipped, exactly as drawing skips them.
public sealed partial class UiTree
{
    /// <summary>
    /// The top-most active input target under a canvas point: a blocking panel or picture, a button,
    /// toggle, dropdown, text input or scroll view. Null when nothing takes input there.
    /// </summary>
    public UiNode? HitTest(Vector2 point)
    {
        UpdateLayout();
        if (point.X < 0 || point.Y < 0 || point.X >= CanvasSize.X || point.Y >= CanvasSize.Y) return null;
        return Hit(Root, point);
    }

    private static UiNode? Hit(UiNode n, Vector2 p)
    {
        if (!n.ActiveField || n.HiddenByToggle) return null;
        if (!n.WorldSubtreeBounds().Contains(p.X, p.Y)) return null;
        var rect = n.Rect;
        if (IsClipNode(n) && !rect.Contains(p.X, p.Y)) return null;
        var children = n.ChildList;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var hit = Hit(children[i], p);
            if (hit != null) return hit;
        }
        return IsInputTarget(n) && rect.Contains(p.X, p.Y) ? n : null;
    }

    /// <summary>Nodes that clip their children: a scroll view's viewport (or the scroll view itself without one).</summary>
    internal static bool IsClipNode(UiNode n)
    {
        if (n.ViewportOwner is { Enabled: true } owner && owner.Viewport == n) return true;
        foreach (var c in n.ComponentList)
            if (c is ScrollView { Enabled: true, Viewport: null } or PanZoomView { Enabled: true }) return true;
        return false;
    }

    internal static bool IsInputTarget(UiNode n)
    {
        foreach (var c in n.ComponentList)
        {
            if (!c.Enabled) continue;
            switch (c)
            {
                case Panel { BlocksInput: true }:
                case Picture { BlocksInput: true }:
                case Button or Toggle or Dropdown or TextInput or ScrollView or PanZoomView:
                    return true;
            }
        }
        return false;
    }

    /// <summary>The control a click on <paramref name="target"/> goes to: on the node or its nearest ancestor.</summary>
    internal static UiComponent? FindControl(UiNode? target)
    {
        for (var n = target; n != null; n = n.Parent)
            foreach (var c in n.ComponentList)
                if (c.Enabled && c is Button or Toggle or Dropdown or TextInput) return c;
        return null;
    }

    internal static PanZoomView? FindPanZoom(UiNode? target)
    {
        for (var n = target; n != null; n = n.Parent)
            foreach (var c in n.ComponentList)
                if (c is PanZoomView { Enabled: true } pz && pz.Content != null) return pz;
        return null;
    }

    internal static ScrollView? FindScrollView(UiNode? target)
    {
        for (var n = target; n != null; n = n.Parent)
            foreach (var c in n.ComponentList)
                if (c is ScrollView { Enabled: true } sv && sv.Content != null) return sv;
        return null;
    }
}
