using System.Numerics;

namespace Ronda.Platform.Ui;

/// <summary>
/// The open option list of a dropdown: its own input layer above the whole tree, scrollable when the
/// options do not fit. It is not a node, so it never shows up in finds.
/// </summary>
internal sealed class DropdownPopup(Dropdown dropdown)
{
    public Dropdown Dropdown { get; } = dropdown;
    public float Scroll { get; private set; }
    public float ItemHeight { get; private set; } = 64;
    public RectF ListRect { get; private set; }
    public float FontSize => Dropdown.Caption?.FontSize ?? 28;

    private float _dragStartScroll, _dragStartY;
    private bool _scrolledToValue;

    private float TotalHeight => Dropdown.Options.Count * ItemHeight;
    private float MaxScroll => MathF.Max(0, TotalHeight - ListRect.H);

    /// <summary>Places the list under the dropdown, or above it when there is more room there.</summary>
    public void Layout(Vector2 canvas)
    {
        var r = Dropdown.Node.Rect;
        ItemHeight = Math.Clamp(r.H, 56, 96);
        float width = MathF.Max(r.W, 200);
        float x = Math.Clamp(r.X, 0, MathF.Max(0, canvas.X - width));
        const float margin = 8;
        float below = MathF.Max(0, canvas.Y - r.Bottom - margin), above = MathF.Max(0, r.Y - margin);
        float total = MathF.Max(TotalHeight, ItemHeight);
        if (total <= below || below >= above)
            ListRect = new RectF(x, r.Bottom, width, MathF.Max(ItemHeight, MathF.Min(total, below)));
        else
        {
            float h = MathF.Max(ItemHeight, MathF.Min(total, above));
            ListRect = new RectF(x, r.Y - h, width, h);
        }
        if (!_scrolledToValue)
        {
            _scrolledToValue = true;
            Scroll = Dropdown.Value * ItemHeight - (ListRect.H - ItemHeight) / 2;
        }
        Scroll = Math.Clamp(Scroll, 0, MaxScroll);
    }

    public bool Contains(Vector2 p) => ListRect.Contains(p.X, p.Y);

    public int OptionAt(Vector2 p)
    {
        if (!Contains(p)) return -1;
        int i = (int)MathF.Floor((p.Y - ListRect.Y + Scroll) / ItemHeight);
        return i >= 0 && i < Dropdown.Options.Count ? i : -1;
    }

    public RectF OptionRect(int index) => new(ListRect.X, ListRect.Y + index * ItemHeight - Scroll, ListRect.W, ItemHeight);

    public void Wheel(float notches, float step) => Scroll = Math.Clamp(Scroll - notches * step, 0, MaxScroll);

    public void BeginDrag(float y)
    {
        _dragStartY = y;
        _dragStartScroll = Scroll;
    }

    public void DragTo(float y) => Scroll = Math.Clamp(_dragStartScroll - (y - _dragStartY), 0, MaxScroll);
}
