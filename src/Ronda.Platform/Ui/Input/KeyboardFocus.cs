using System.Numerics;

namespace Ronda.Platform.Ui;

// The keyboard's walk: text inputs, buttons and toggles a user could tap now (not parked off the
// canvas, not under a dialog's backdrop), in tree order. A control scrolled out of its list counts
// when the list itself can be reached; Tab scrolls it into view.
public sealed partial class UiTree
{
    /// <summary>The button or toggle holding the keyboard focus (drawn with a focus ring); null when a text input or nothing has it.</summary>
    public UiComponent? FocusedControl { get; private set; }

    /// <summary>The colour of the ring around the control holding the keyboard focus.</summary>
    public static readonly UiColor FocusRingColor = new(25, 118, 210);

    /// <summary>Focuses the next (or previous) reachable text input, button or toggle, in tree order, wrapping.</summary>
    public void FocusNext(bool backwards = false)
    {
        UpdateLayout();
        var controls = new List<UiComponent>();
        foreach (var c in Root.GetComponentsInChildren<UiComponent>(includeInactive: false))
            if (IsFocusable(c) && IsReachable(c.Node)) controls.Add(c);
        if (controls.Count == 0) return;
        UiComponent? current = (UiComponent?)FocusedInput ?? FocusedControl;
        int at = current is null ? -1 : controls.IndexOf(current);
        int next = at < 0
            ? (backwards ? controls.Count - 1 : 0)
            : (at + (backwards ? controls.Count - 1 : 1)) % controls.Count;
        var target = controls[next];
        if (target is TextInput ti) Focus(ti);
        else
        {
            Focus(null);
            FocusedControl = target;
        }
        // A control scrolled out of its list comes into view, as users expect of Tab.
        for (var n = target.Node.Parent; n != null; n = n.Parent)
            if (n.GetComponent<ScrollView>() is { Enabled: true } sv && sv.Content != null)
            {
                UpdateLayout();
                sv.ScrollIntoView(target.Node);
            }
    }

    /// <summary>
    /// Focuses the search field a tap could reach now, with its text selected so typing replaces the
    /// last search; nothing happens where the screen has none (or a dialog covers it).
    /// </summary>
    public void FocusSearchField()
    {
        UpdateLayout();
        foreach (var ti in Root.GetComponentsInChildren<TextInput>(includeInactive: false))
        {
            if (!ti.IsSearchField || !IsFocusable(ti) || !IsReachable(ti.Node)) continue;
            Focus(ti);
            ti.CaretPosition = ti.Text.Length;
            ti.SelectionAnchor = 0;
            return;
        }
    }

    private static bool IsFocusable(UiComponent c) => c.Enabled && !c.Node.HiddenByToggle && c switch
    {
        TextInput ti => ti.Interactable,
        Button b => b.Interactable && b.OnClick.Count > 0,
        Toggle t => t.Interactable,
        _ => false,
    };

    /// <summary>Whether a tap could reach the node now: the top-most target at its centre is the node or inside it.</summary>
    private bool IsReachable(UiNode node)
    {
        var visible = node.Rect.Intersect(new RectF(0, 0, CanvasSize.X, CanvasSize.Y));
        for (var n = node.Parent; n != null; n = n.Parent)
        {
            if (!IsClipNode(n)) continue;
            var inView = visible.Intersect(n.Rect);
            if (inView.W <= 0 || inView.H <= 0) return IsReachable(n);
            visible = inView;
        }
        return visible.W > 0 && visible.H > 0 && Contains(node, HitTest(Centre(visible)));
    }

    private static Vector2 Centre(RectF r) => new(r.X + r.W / 2, r.Y + r.H / 2);

    private static bool Contains(UiNode ancestor, UiNode? node)
    {
        for (var n = node; n != null; n = n.Parent)
            if (n == ancestor) return true;
        return false;
    }

    /// <summary>Enter or Space on the focused button or toggle presses it; false when none has the focus.</summary>
    private bool PressFocusedControl()
    {
        switch (FocusedControl)
        {
            case Button b when IsLive(b.Node): b.Click(); return true;
            case Toggle t when IsLive(t.Node): t.Click(); return true;
            default: return false;
        }
    }

    /// <summary>
    /// Presses the default button of the form around <paramref name="from"/> (the nearest enclosing node
    /// holding one), or with nothing focused the top-most reachable one (a dialog's); false when there is none.
    /// A search field has none: its end of editing already searches.
    /// </summary>
    private bool PressDefaultButton(UiNode? from)
    {
        UpdateLayout();
        for (var n = from?.Parent; n != null; n = n.Parent)
            foreach (var b in n.GetComponentsInChildren<Button>(includeInactive: false))
                if (IsDefaultReachable(b))
                {
                    b.Click();
                    return true;
                }
        Button? top = null;
        foreach (var b in Root.GetComponentsInChildren<Button>(includeInactive: false))
            if (IsDefaultReachable(b)) top = b; // later in tree order is drawn above
        top?.Click();
        return top != null;
    }

    private bool IsDefaultReachable(Button b) => b.IsDefault && b.Interactable && b.Enabled && !b.Node.HiddenByToggle && IsReachable(b.Node);
}
