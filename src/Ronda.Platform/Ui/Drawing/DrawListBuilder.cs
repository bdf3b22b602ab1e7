/*
 * Emits one frame's draw commands: BuildDrawList brings the layout up to date, walks the nodes
 * from Root, then puts an open dropdown list above them. DrawNode handles a node's own components
 * first and its children after, narrowing the clip on the way down. Commands carry rectangles in
 * canvas coordinates, while child culling and label layout work in a node's local units. A
 * ClipPush is matched by a ClipPop that carries the enclosing clip, so an early return has to come
 * before the push. Drawing also changes state: label line caches and the popup's placement are
 * updated along the way.
 */
using System.Numerics;

namespace Ronda.Platform.Ui;

// Turns the laid-out tree into the frame's draw list, in tree pre-order (later draws on top). A subtree
// whose cached bounds miss the current clip (the canvas, or a scroll viewport) is skipped without
// visiting it, which is what keeps parked screens and long lists cheap.
public sealed partial class UiTree
{
    private static readonly UiColor PressedShade = new(215, 215, 215);
    private static readonly UiColor ScrollBarColor = new(0, 0, 0, 80);
    internal static readonly UiColor SelectionColor = new(51, 109, 26, 70);
    private static readonly UiColor OptionHighlight = new(51, 109, 26, 36);
    private static readonly UiColor OptionSeparator = new(0, 0, 0, 20);
    private static readonly UiColor OptionText = new(33, 33, 33);

    /// <summary>
    /// Scratch list shared by the text inputs; its content is good only within one DrawInput call,
    /// which may fill it twice.
    /// </summary>
    private readonly List<TextLine> _inputLines = [];

    /// <summary>Rebuilds <paramref name="list"/> from the laid-out tree (laying out first when needed).</summary>
    public void BuildDrawList(DrawList list)
    {
        UpdateLayout();
        list.Clear();
        var canvas = new RectF(0, 0, CanvasSize.X, CanvasSize.Y);
        if (Root.ActiveField && Root.BoundsInParent.Intersects(canvas)) DrawNode(list, Root, canvas);
        // The popup is not a node, so the walk above does not reach it. Drawing it last, against
        // the whole canvas, puts it over the tree and outside any scroll viewport's clip.
        if (_popup != null && IsLive(_popup.Dropdown.Node)) DrawPopup(list, _popup, canvas);
        list.Finish();
    }

    /// <summary>
    /// Draws the node's own components under the clip it was given; only its children get the
    /// narrower clip of a clipping node. The caller has already checked that the node is active and
    /// that its bounds meet the clip.
    /// </summary>
    private void DrawNode(DrawList list, UiNode n, RectF clip)
    {
        n.EnsureWorld();
        var rect = n.WorldRect(new RectF(0, 0, n.LocalRect.W, n.LocalRect.H));
        // This tests the node's own box only. A node with an empty or off-clip box still goes on
        // to its children, which may lie outside it.
        if (rect.W > 0 && rect.H > 0 && rect.Intersects(clip)) DrawComponents(list, n, rect, clip);

        var children = n.ChildList;
        if (children.Count == 0) return;
        var childClip = clip;
        bool clips = IsClipNode(n);
        if (clips)
        {
            childClip = clip.Intersect(rect);
            // Returning here is balanced because nothing has been pushed yet.
            if (childClip.W <= 0 || childClip.H <= 0) return;
            list.Add(new DrawCommand(DrawKind.ClipPush, childClip, UiColor.Transparent));
        }
        // The clip is converted to this node's local space once, so each child can be culled by
        // its cached BoundsInParent without computing its world position. If the conversion fails
        // the children are left out, but the pop below still runs.
        if (n.LocalFromWorld(childClip, out var localClip))
        {
            foreach (var c in children)
            {
                if (!c.ActiveField || c.HiddenByToggle || !c.BoundsInParent.Intersects(localClip)) continue;
                DrawNode(list, c, childClip);
            }
        }
        if (clips)
        {
            // The bar comes after the children so it lies over the content, and before the pop so
            // it stays inside the viewport.
            DrawScrollBar(list, n, rect);
            list.Add(new DrawCommand(DrawKind.ClipPop, clip, UiColor.Transparent));
        }
    }

    private void DrawComponents(DrawList list, UiNode n, RectF rect, RectF clip)
    {
        // Control state is collected in a pass of its own, because a Panel or Picture may stand
        // before the Button in the component list and must still be shaded by it.
        bool dim = false, pressed = false;
        foreach (var c in n.ComponentList)
        {
            switch (c)
            {
                case Button b: dim |= !b.Interactable; pressed |= PressedControl == b; break;
                case Toggle t: dim |= !t.Interactable; pressed |= PressedControl == t; break;
                case Dropdown d: dim |= !d.Interactable; pressed |= PressedControl == d; break;
            }
        }
        // Applied to panel fills and picture tints only; labels and inputs keep their colours.
        // Dimming halves the alpha in whole numbers, so 255 becomes 127.
        UiColor Shade(UiColor col)
        {
            if (pressed) col = col.Multiply(PressedShade);
            if (dim) col = col.WithAlpha((byte)(col.A / 2));
            return col;
        }

        foreach (var c in n.ComponentList)
        {
            if (!c.Enabled) continue;
            switch (c)
            {
                case Panel p:
                    DrawPanel(list, p, rect, Shade(p.Fill));
                    break;
                case Picture pic:
                    DrawPicture(list, pic, rect, Shade(pic.Tint));
                    break;
                case Label l:
                    DrawLabel(list, n, l, rect, clip);
                    break;
                case TextInput ti:
                    DrawInput(list, ti, rect, clip);
                    break;
                // A dropdown with a Caption label gets its text from that label; drawing it here
                // as well would show it twice.
                case Dropdown d when d.Caption is null && d.CaptionText.Length > 0:
                    DrawCaption(list, d, rect, clip);
                    break;
            }
        }
        if (FocusedControl?.Node == n || (FocusedInput?.Node == n && FocusedInput.IsFocused)) DrawFocusRing(list, n, rect);
    }

    /// <summary>
    /// Draws an unfilled, 3 wide border 4 units outside the node's box. The corner radius grows by
    /// the same gap to stay parallel to the panel's: a 100 by 40 box with radius 8 gets a 108 by 48
    /// ring with radius 12.
    /// </summary>
    private static void DrawFocusRing(DrawList list, UiNode n, RectF rect)
    {
        const float gap = 4;
        var ring = new RectF(rect.X - gap, rect.Y - gap, rect.W + 2 * gap, rect.H + 2 * gap);
        float radius = n.GetComponent<Panel>() is { } p ? MathF.Min(p.CornerRadius + gap, MathF.Min(ring.W, ring.H) / 2) : gap;
        list.Add(new DrawCommand(DrawKind.RoundedRect, ring, UiColor.Transparent, radius, 0, 3, FocusRingColor));
    }

    private static void DrawPanel(DrawList list, Panel p, RectF rect, UiColor fill)
    {
        bool border = p.BorderWidth > 0 && p.BorderColor.A > 0;
        // With no visible fill, border or shadow there is nothing to draw, so an invisible panel
        // adds no command.
        if (fill.A == 0 && !border && p.Shadow <= 0) return;
        float radius = MathF.Min(p.CornerRadius, MathF.Min(rect.W, rect.H) / 2);
        // A shadow forces the rounded kind even when the corners are square.
        var kind = radius > 0 || p.Shadow > 0 ? DrawKind.RoundedRect : DrawKind.Rect;
        list.Add(new DrawCommand(kind, rect, fill, radius, p.Shadow, border ? p.BorderWidth : 0, border ? p.BorderColor : default));
    }

    private static void DrawPicture(DrawList list, Picture pic, RectF rect, UiColor tint)
    {
        float radius = MathF.Min(pic.CornerRadius, MathF.Min(rect.W, rect.H) / 2);
        var bmp = pic.Bitmap;
        if (bmp is null)
        {
            // Without a bitmap the tint itself is the fill, so a fully transparent one draws
            // nothing.
            if (tint.A == 0) return;
            list.Add(new DrawCommand(radius > 0 ? DrawKind.RoundedRect : DrawKind.Rect, rect, tint, radius));
            return;
        }
        var r = rect;
        if (pic.PreserveAspect)
        {
            // The smaller ratio fits the whole bitmap and the rest is split evenly. A 50 by 50
            // bitmap in a 200 by 100 box gets s = 2, is drawn 100 by 100 and starts 50 in from the
            // left. The radius is then capped again for the smaller box.
            float s = MathF.Min(rect.W / bmp.Width, rect.H / bmp.Height);
            float w = bmp.Width * s, h = bmp.Height * s;
            r = new RectF(rect.X + (rect.W - w) / 2, rect.Y + (rect.H - h) / 2, w, h);
            radius = MathF.Min(pic.CornerRadius, MathF.Min(w, h) / 2);
        }
        list.Add(new DrawCommand(DrawKind.Picture, r, tint, radius, Picture: bmp, Rotation: pic.Node.Rotation));
    }

    /// <summary>
    /// Lines are broken and aligned in the node's unscaled units, then multiplied by the world
    /// scale when emitted, so scaling a node does not change where its text wraps.
    /// </summary>
    private void DrawLabel(DrawList list, UiNode n, Label l, RectF rect, RectF clip)
    {
        if (l.Text.Length == 0 || l.Color.A == 0) return;
        var scale = n.WorldScale;
        float w = n.LocalRect.W, h = n.LocalRect.H;
        var lines = LabelLines.For(l, w, h, TextMeasurer);
        float fontSize = lines.FontSize;
        float lh = TextMeasurer.LineHeight(fontSize);
        // Only whole lines are shown, but at least one: a height of 100 with 30 high lines gives
        // 3, and a height of 20 still gives 1. The half unit absorbs rounding.
        int fits = Math.Max(1, (int)MathF.Floor((h + 0.5f) / lh));
        int count = Math.Min(lines.LineTexts.Length, fits);
        float blockH = count * lh;
        float y0 = l.Alignment switch
        {
            TextAlign.TopLeft or TextAlign.Top or TextAlign.TopRight => 0,
            TextAlign.BottomLeft or TextAlign.Bottom or TextAlign.BottomRight => h - blockH,
            _ => (h - blockH) / 2,
        };
        // The clip commands are spent only on text that can leave its box. Since the line count is
        // already limited by height, the height test matters when the one guaranteed line is
        // taller than the box.
        bool overflow = lines.MaxWidth > w + 0.5f || blockH > h + 0.5f;
        var textClip = overflow ? clip.Intersect(rect) : clip;
        if (textClip.W <= 0 || textClip.H <= 0) return;
        if (overflow) list.Add(new DrawCommand(DrawKind.ClipPush, textClip, UiColor.Transparent));
        float sx = MathF.Abs(scale.X), sy = MathF.Abs(scale.Y);
        for (int i = 0; i < count; i++)
        {
            float lw = lines.LineWidths[i];
            var text = lines.LineTexts[i];
            // A line is shortened when it is too wide, or when it is the last one shown and more
            // follow. The width is replaced along with the text, so the alignment below places the
            // shortened line.
            if (l.Ellipsis && (lw > w + 0.5f || (i == count - 1 && count < lines.LineTexts.Length)))
                (text, lw) = lines.Ellipsized(i, w, l.Bold, TextMeasurer);
            float x = l.Alignment switch
            {
                TextAlign.TopLeft or TextAlign.Left or TextAlign.BottomLeft => 0,
                TextAlign.TopRight or TextAlign.Right or TextAlign.BottomRight => w - lw,
                _ => (w - lw) / 2,
            };
            var lineRect = new RectF(rect.X + x * sx, rect.Y + (y0 + i * lh) * sy, lw * sx, lh * sy);
            if (text.Length == 0 || !lineRect.Intersects(textClip)) continue;
            list.Add(new DrawCommand(DrawKind.Text, lineRect, l.Color, Text: text, FontSize: fontSize * sy, Bold: l.Bold));
        }
        if (overflow) list.Add(new DrawCommand(DrawKind.ClipPop, clip, UiColor.Transparent));
    }

    private void DrawInput(DrawList list, TextInput ti, RectF rect, RectF clip)
    {
        var inner = TextInputGeometry.Inner(rect);
        var innerClip = clip.Intersect(inner);
        if (innerClip.W <= 0 || innerClip.H <= 0) return;
        var m = TextMeasurer;
        bool focused = ti.IsFocused && FocusedInput == ti;
        var display = ti.DisplayText;
        bool placeholder = display.Length == 0;
        var shown = placeholder ? ti.Placeholder : display;
        var lines = _inputLines;
        TextInputGeometry.Lines(ti, display, inner, m, lines);
        float lh = m.LineHeight(ti.FontSize);

        // Caret and selection positions are converted to indexes into the display string, because
        // the lines and the measuring below refer to that string.
        int caretDisplay = TextInputGeometry.ToDisplay(ti, ti.CaretPosition);
        var (caretLine, caretX) = TextInputGeometry.Locate(ti, display, lines, caretDisplay, m);
        if (focused)
        {
            float widest = 0;
            foreach (var ln in lines) widest = MathF.Max(widest, ln.Width);
            // Has to run before ScrollX and ScrollY are read below, so that a scroll change made
            // for the caret shows in this same frame.
            TextInputGeometry.KeepCaretVisible(ti, inner, caretX, caretLine, m, widest, lines.Count);
        }
        float top = TextInputGeometry.TextTop(ti, inner, m) - ti.ScrollY;
        float left = inner.X - ti.ScrollX;

        list.Add(new DrawCommand(DrawKind.ClipPush, innerClip, UiColor.Transparent));
        if (focused && ti.SelectionAnchor != ti.CaretPosition && !placeholder)
        {
            int a = TextInputGeometry.ToDisplay(ti, Math.Min(ti.CaretPosition, ti.SelectionAnchor));
            int b = TextInputGeometry.ToDisplay(ti, Math.Max(ti.CaretPosition, ti.SelectionAnchor));
            for (int i = 0; i < lines.Count; i++)
            {
                var ln = lines[i];
                int s = Math.Max(a, ln.Start), e = Math.Min(b, ln.Start + ln.Length);
                // Skips lines the selection does not touch, but keeps an empty line inside it.
                // With lines at 0 to 2, 3 to 3 and 4 to 6 and a selection from 1 to 5, the middle
                // line has s = e = 3 and still gets a narrow mark from the line break width. The
                // check also keeps the span lengths below from going negative.
                if (e < s || (e == s && !(a <= ln.Start && b > ln.Start + ln.Length))) continue;
                float x0 = m.MeasureWidth(display.AsSpan(ln.Start, s - ln.Start), ti.FontSize, bold: false);
                float x1 = m.MeasureWidth(display.AsSpan(ln.Start, e - ln.Start), ti.FontSize, bold: false);
                if (b > ln.Start + ln.Length) x1 += ti.FontSize * 0.3f; // the selected line break
                list.Add(new DrawCommand(DrawKind.Rect, new RectF(left + x0, top + i * lh, x1 - x0, lh), SelectionColor));
            }
        }
        if (placeholder)
        {
            if (ti.Placeholder.Length > 0)
            {
                // Overwrites the shared line list, which is fine at this point because caretLine
                // and caretX are already computed. The placeholder is drawn without the scroll
                // offsets.
                TextInputGeometry.Lines(ti, ti.Placeholder, inner, m, lines);
                for (int i = 0; i < lines.Count; i++)
                    EmitInputLine(list, ti.Placeholder, lines[i], inner.X, TextInputGeometry.TextTop(ti, inner, m) + i * lh, lh, ti.PlaceholderColor, ti.FontSize, innerClip);
            }
        }
        else
        {
            for (int i = 0; i < lines.Count; i++)
                EmitInputLine(list, shown, lines[i], left, top + i * lh, lh, ti.TextColor, ti.FontSize, innerClip);
        }
        if (focused && ti.CaretVisible)
            list.Add(new DrawCommand(DrawKind.Rect, new RectF(left + caretX, top + caretLine * lh, 2, lh), ti.TextColor));
        list.Add(new DrawCommand(DrawKind.ClipPop, clip, UiColor.Transparent));
    }

    private static void EmitInputLine(DrawList list, string text, TextLine ln, float x, float y, float lh, UiColor color, float fontSize, RectF clip)
    {
        // Both checks come before the Substring, so lines scrolled out of view cost no string.
        if (ln.Length == 0) return;
        var r = new RectF(x, y, ln.Width, lh);
        if (!r.Intersects(clip)) return;
        list.Add(new DrawCommand(DrawKind.Text, r, color, Text: text.Substring(ln.Start, ln.Length), FontSize: fontSize));
    }

    /// <summary>
    /// Draws the text left-aligned and vertically centred at size 28, the size the popup also uses
    /// when the dropdown has no Caption. Text longer than the box is cut by the clip.
    /// </summary>
    private void DrawCaption(DrawList list, Dropdown d, RectF rect, RectF clip)
    {
        const float fontSize = 28;
        var text = d.Shown(d.CaptionText);
        float w = TextMeasurer.MeasureWidth(text, fontSize, bold: false), lh = TextMeasurer.LineHeight(fontSize);
        var inner = clip.Intersect(TextInputGeometry.Inner(rect));
        if (inner.W <= 0 || inner.H <= 0) return;
        list.Add(new DrawCommand(DrawKind.ClipPush, inner, UiColor.Transparent));
        list.Add(new DrawCommand(DrawKind.Text, new RectF(rect.X + TextInputGeometry.PadX, rect.Y + (rect.H - lh) / 2, w, lh), OptionText, Text: text, FontSize: fontSize));
        list.Add(new DrawCommand(DrawKind.ClipPop, clip, UiColor.Transparent));
    }

    private static void DrawScrollBar(DrawList list, UiNode viewport, RectF rect)
    {
        var sv = viewport.ViewportOwner;
        // A viewport node knows its scroll view through ViewportOwner; a scroll view without a
        // viewport clips on its own node and is found among the components. Other clipping nodes
        // end up with null and get no bar.
        if (sv is null)
            foreach (var c in viewport.ComponentList)
                if (c is ScrollView { Viewport: null } own) { sv = own; break; }
        if (sv is not { ShowScrollBar: true, Vertical: true, Content: { } content }) return;
        float viewH = viewport.LocalRect.H, contentH = content.LocalRect.H;
        // Content that fits needs no bar, and leaving here keeps the divisor max above zero.
        if (contentH <= viewH + 0.5f || viewH <= 0) return;
        // The local heights are used only as a ratio, applied to the canvas height. With both
        // heights 400 and content of 1000 the thumb is 160; at position 300 of 600, t is 0.5 and
        // the thumb starts 4 + 232 / 2 = 120 below the top.
        float thumbH = MathF.Max(40, rect.H * viewH / contentH);
        float max = contentH - viewH;
        float t = Math.Clamp(content.AnchoredPosition.Y / max, 0, 1);
        const float width = 6, margin = 4;
        var thumb = new RectF(rect.Right - width - margin, rect.Y + margin + (rect.H - thumbH - 2 * margin) * t, width, thumbH);
        list.Add(new DrawCommand(DrawKind.RoundedRect, thumb, ScrollBarColor, width / 2));
    }

    private void DrawPopup(DrawList list, DropdownPopup popup, RectF canvas)
    {
        // Must come first: it sets ListRect and ItemHeight and clamps Scroll, which the option
        // rectangles and the thumb below depend on.
        popup.Layout(CanvasSize);
        var box = popup.ListRect;
        // Added before the clip is pushed, since the shadow reaches outside the box and would be
        // cut off.
        list.Add(new DrawCommand(DrawKind.RoundedRect, box, UiColor.White, 12, 16, 1, new UiColor(0, 0, 0, 30)));
        var clip = canvas.Intersect(box);
        if (clip.W <= 0 || clip.H <= 0) return;
        list.Add(new DrawCommand(DrawKind.ClipPush, clip, UiColor.Transparent));
        var options = popup.Dropdown.Options;
        float fs = popup.FontSize, lh = TextMeasurer.LineHeight(fs);
        for (int i = 0; i < options.Count; i++)
        {
            var r = popup.OptionRect(i);
            if (!r.Intersects(clip)) continue;
            if (i == popup.Dropdown.Value) list.Add(new DrawCommand(DrawKind.Rect, r, OptionHighlight));
            if (i > 0) list.Add(new DrawCommand(DrawKind.Rect, new RectF(r.X + 12, r.Y, r.W - 24, 1), OptionSeparator));
            var text = popup.Dropdown.Shown(options[i]);
            float w = TextMeasurer.MeasureWidth(text, fs, bold: false);
            list.Add(new DrawCommand(DrawKind.Text, new RectF(r.X + 20, r.Y + (r.H - lh) / 2, w, lh), OptionText, Text: text, FontSize: fs));
        }
        float total = options.Count * popup.ItemHeight;
        if (total > box.H + 0.5f)
        {
            float thumbH = MathF.Max(40, box.H * box.H / total);
            // Layout keeps Scroll between 0 and total - box.H, so t stays within 0 to 1 without a
            // clamp. For 20 options of 64 in a 400 high box, total is 1280, the thumb is 125 high
            // and a Scroll of 440 gives t = 0.5.
            float t = popup.Scroll / (total - box.H);
            list.Add(new DrawCommand(DrawKind.RoundedRect, new RectF(box.Right - 10, box.Y + 4 + (box.H - thumbH - 8) * t, 6, thumbH), ScrollBarColor, 3));
        }
        list.Add(new DrawCommand(DrawKind.ClipPop, canvas, UiColor.Transparent));
    }
}
