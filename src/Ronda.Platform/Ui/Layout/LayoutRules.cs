/*
 * Computes child rectangles for the vertical, horizontal and grid layouts, and the sizes that size
 * fitters ask for. LayoutEngine calls the Arrange methods for a node that has a layout, and
 * ContentHeight and PreferredWidth for a fitted child placed by anchors. Measuring is recursive:
 * MeasureHeight and ContentHeight call each other down the tree, as do OwnWidth and
 * PreferredWidth. Arranging writes LocalRect in the parent's y-down space, and measuring a fitted
 * child also writes its SizeField, so measuring is not free of side effects.
 */
using System.Numerics;

namespace Ronda.Platform.Ui;

/// <summary>How the layout components place and measure their active children.</summary>
internal static class LayoutRules
{
    /// <summary>
    /// Works in two passes, because the spare height is known only once each child has been
    /// measured. Children are not shrunk, so content taller than the node runs past its bottom.
    /// </summary>
    public static void ArrangeVertical(UiNode n, VerticalLayout v, Vector2 size, ITextMeasurer m)
    {
        var pad = v.Padding;
        float innerW = MathF.Max(0, size.X - pad.Left - pad.Right);
        float innerH = MathF.Max(0, size.Y - pad.Top - pad.Bottom);
        var children = n.ChildList;

        float used = 0, flexTotal = 0;
        int count = 0;
        foreach (var c in children)
        {
            if (!InLayout(c)) continue;
            var le = c.GetComponent<LayoutElement>();
            float w = v.ControlChildWidth ? innerW : OwnWidth(c, le, innerW, m);
            // The width must be settled first, since the height of wrapped text depends on it.
            float h = MeasureHeight(c, le, w, m);
            // LocalRect carries the measured size to the second pass, which fills in the position.
            c.LocalRect = new RectF(0, 0, w, h);
            used += h;
            if (le is { Enabled: true, FlexibleHeight: > 0 }) flexTotal += le.FlexibleHeight;
            count++;
        }
        if (count == 0) return;
        used += v.Spacing * (count - 1);
        // With inner height 300, children of 50 and 70 and spacing 10, used is 130 and spare is
        // 170; flexible heights of 1 and 3 then add 42.5 and 127.5.
        float spare = flexTotal > 0 ? MathF.Max(0, innerH - used) : 0;

        float y = pad.Top;
        foreach (var c in children)
        {
            if (!InLayout(c)) continue;
            var r = c.LocalRect;
            if (spare > 0 && c.GetComponent<LayoutElement>() is { Enabled: true, FlexibleHeight: > 0 } le)
                r = r with { H = r.H + spare * le.FlexibleHeight / flexTotal };
            float x = v.ControlChildWidth ? pad.Left : pad.Left + (innerW - r.W) / 2;
            c.LocalRect = new RectF(x, y, r.W, r.H);
            y += r.H + v.Spacing;
        }
    }

    /// <summary>
    /// ControlChildWidth gives the children equal widths and ignores flexible widths; otherwise
    /// each keeps its own width plus a share of what is left over.
    /// </summary>
    public static void ArrangeHorizontal(UiNode n, HorizontalLayout hl, Vector2 size, ITextMeasurer m)
    {
        var pad = hl.Padding;
        float innerW = MathF.Max(0, size.X - pad.Left - pad.Right);
        float innerH = MathF.Max(0, size.Y - pad.Top - pad.Bottom);
        var children = n.ChildList;

        int count = 0;
        float used = 0, flexTotal = 0;
        foreach (var c in children)
        {
            if (!InLayout(c)) continue;
            count++;
            var le = c.GetComponent<LayoutElement>();
            if (!hl.ControlChildWidth) used += OwnWidth(c, le, innerW, m);
            if (le is { Enabled: true, FlexibleWidth: > 0 }) flexTotal += le.FlexibleWidth;
        }
        if (count == 0) return;
        float spacing = hl.Spacing * (count - 1);
        // The gaps come off before dividing: inner width 320, three children and spacing 10 give
        // 100 each.
        float equal = MathF.Max(0, (innerW - spacing) / count);
        float spare = !hl.ControlChildWidth && flexTotal > 0 ? MathF.Max(0, innerW - spacing - used) : 0;

        float x = pad.Left;
        foreach (var c in children)
        {
            if (!InLayout(c)) continue;
            var le = c.GetComponent<LayoutElement>();
            float w = hl.ControlChildWidth ? equal : OwnWidth(c, le, innerW, m);
            if (spare > 0 && le is { Enabled: true, FlexibleWidth: > 0 }) w += spare * le.FlexibleWidth / flexTotal;
            // Measured at the final width, after any flexible share, so that wrapped text gets the
            // height it needs at that width.
            float h = hl.ControlChildHeight ? innerH : MeasureHeight(c, le, w, m);
            float y = hl.ControlChildHeight ? pad.Top : pad.Top + (innerH - h) / 2;
            c.LocalRect = new RectF(x, y, w, h);
            x += w + hl.Spacing;
        }
    }

    public static void ArrangeGrid(UiNode n, GridLayout g, Vector2 size)
    {
        var pad = g.Padding;
        int cols = GridColumns(g, size.X);
        // Counts only the children that take part, so a hidden or ignored child leaves no empty
        // cell. With 4 columns, index 5 lands in row 1, column 1.
        int i = 0;
        foreach (var c in n.ChildList)
        {
            if (!InLayout(c)) continue;
            int row = i / cols, col = i % cols;
            c.LocalRect = new RectF(
                pad.Left + col * (g.CellSize.X + g.Spacing.X),
                pad.Top + row * (g.CellSize.Y + g.Spacing.Y),
                g.CellSize.X, g.CellSize.Y);
            i++;
        }
    }

    /// <summary>
    /// Returns at least 1, which the row and column divisions rely on.
    /// </summary>
    private static int GridColumns(GridLayout g, float width)
    {
        if (g.Columns > 0) return g.Columns;
        float inner = width - g.Padding.Left - g.Padding.Right;
        // The last column needs no gap after it, so one spacing is added to the width before
        // dividing: inner width 320, cells of 100 and spacing 10 give 330 / 110 = 3 columns. The
        // lower bound of 1 on the divisor prevents division by zero.
        return Math.Max(1, (int)MathF.Floor((inner + g.Spacing.X) / MathF.Max(1, g.CellSize.X + g.Spacing.X)));
    }

    /// <summary>
    /// Uses the same IgnoresLayout test as LayoutEngine, so an active child under a layout is
    /// placed either here or by its anchors, not both.
    /// </summary>
    internal static bool InLayout(UiNode c) => c.ActiveField && !LayoutEngine.IgnoresLayout(c);

    private static float OwnWidth(UiNode c, LayoutElement? le, float innerW, ITextMeasurer m)
    {
        // An enabled LayoutElement wins over a fitter, and a fitter over the node's own size. A
        // preferred width of 0 counts as set; a negative one means unset.
        if (le is { Enabled: true, PreferredWidth: >= 0 }) return le.PreferredWidth;
        if (c.GetComponent<SizeFitter>() is { Enabled: true, FitWidth: true })
        {
            float w = PreferredWidth(c, m);
            // Keep Size.X in step, as the fitter on an anchored node does.
            c.SizeField = c.SizeField with { X = w };
            return w;
        }
        // The anchors span a fraction of the inner width and Size.X is added to that: anchors 0 to
        // 1, inner width 300 and Size.X -20 give 280.
        return MathF.Max(0, (c.AnchorMax.X - c.AnchorMin.X) * innerW + c.SizeField.X);
    }

    /// <summary>The height a layout gives a child: its preferred height, its fitted content, or its own height.</summary>
    private static float MeasureHeight(UiNode c, LayoutElement? le, float width, ITextMeasurer m)
    {
        if (le is { Enabled: true, PreferredHeight: >= 0 }) return le.PreferredHeight;
        if (c.GetComponent<SizeFitter>() is { Enabled: true, FitHeight: true })
        {
            float h = ContentHeight(c, width, m);
            // Keep Size.Y in step, as the fitter on an anchored node does.
            c.SizeField = c.SizeField with { Y = h };
            return h;
        }
        // Unlike the width, the anchors add nothing here; Size.Y alone is the height.
        return MathF.Max(0, c.SizeField.Y);
    }

    /// <summary>Height the node's content asks for at a width (what a size fitter gives it).</summary>
    public static float ContentHeight(UiNode n, float width, ITextMeasurer m)
    {
        // The first enabled component with a case below decides, so component order matters when a
        // node has several; with none, the node's current height is returned.
        foreach (var comp in n.ComponentList)
        {
            if (!comp.Enabled) continue;
            switch (comp)
            {
                case VerticalLayout v:
                {
                    float inner = MathF.Max(0, width - v.Padding.Left - v.Padding.Right);
                    float h = 0;
                    int count = 0;
                    foreach (var c in n.ChildList)
                    {
                        if (!InLayout(c)) continue;
                        var le = c.GetComponent<LayoutElement>();
                        h += MeasureHeight(c, le, v.ControlChildWidth ? inner : OwnWidth(c, le, inner, m), m);
                        count++;
                    }
                    return v.Padding.Top + v.Padding.Bottom + h + (count > 1 ? v.Spacing * (count - 1) : 0);
                }
                case HorizontalLayout hl:
                {
                    float h = 0;
                    foreach (var c in n.ChildList)
                    {
                        if (!InLayout(c)) continue;
                        var le = c.GetComponent<LayoutElement>();
                        // The children sit side by side, so the tallest one sets the height.
                        h = MathF.Max(h, MeasureHeight(c, le, OwnWidth(c, le, width, m), m));
                    }
                    return hl.Padding.Top + hl.Padding.Bottom + h;
                }
                case GridLayout g:
                {
                    int count = 0;
                    foreach (var c in n.ChildList)
                        if (InLayout(c)) count++;
                    // Division rounded up: 7 children in 3 columns give (7 + 2) / 3 = 3 rows. No
                    // children give 0 rows, leaving only the padding.
                    int rows = (count + GridColumns(g, width) - 1) / GridColumns(g, width);
                    return g.Padding.Top + g.Padding.Bottom + rows * g.CellSize.Y + Math.Max(0, rows - 1) * g.Spacing.Y;
                }
                case Label l:
                    return TextLayout.MeasureHeight(l.Text, l.FontSize, l.Bold, width, l.Wrap, m);
            }
        }
        return n.LocalRect.H;
    }

    /// <summary>Width the node's content asks for (a size fitter fitting width).</summary>
    public static float PreferredWidth(UiNode n, ITextMeasurer m)
    {
        foreach (var comp in n.ComponentList)
        {
            if (!comp.Enabled) continue;
            switch (comp)
            {
                case Label l:
                    return TextLayout.MeasureWidth(l.Text, l.FontSize, l.Bold, m);
                case HorizontalLayout hl:
                {
                    float w = 0;
                    int count = 0;
                    foreach (var c in n.ChildList)
                    {
                        if (!InLayout(c)) continue;
                        // An inner width of 0 is passed because the parent's width is what is
                        // being worked out; a stretched child then contributes only its Size.X, or
                        // 0 if that is negative.
                        w += OwnWidth(c, c.GetComponent<LayoutElement>(), 0, m);
                        count++;
                    }
                    return hl.Padding.Left + hl.Padding.Right + w + (count > 1 ? hl.Spacing * (count - 1) : 0);
                }
                case VerticalLayout v:
                {
                    float w = 0;
                    foreach (var c in n.ChildList)
                        if (InLayout(c)) w = MathF.Max(w, OwnWidth(c, c.GetComponent<LayoutElement>(), 0, m));
                    return v.Padding.Left + v.Padding.Right + w;
                }
                // A grid without a fixed column count derives its columns from its width, so it
                // cannot ask for one; the search goes on to the next component and may end at the
                // current width.
                case GridLayout g when g.Columns > 0:
                    return g.Padding.Left + g.Padding.Right + g.Columns * g.CellSize.X + (g.Columns - 1) * g.Spacing.X;
            }
        }
        return n.LocalRect.W;
    }
}
