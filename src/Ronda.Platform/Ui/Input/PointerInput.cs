using System.Numerics;

namespace Ronda.Platform.Ui;

// Pointer routing. A press remembers the control and the scroll view under it; moving further than
// the drag threshold turns the press into a drag of that scroll view (and no click); releasing over
// the same control clicks it. An open dropdown list takes every press first.
public sealed partial class UiTree
{
    /// <summary>How far (canvas pixels) a press may move and still be a tap.</summary>
    public const float DragThreshold = 12;

    private bool _pressed, _dragging, _pressInPopup, _selecting;
    private Vector2 _pressPos, _pointer;
    private UiNode? _pressTarget;
    private UiComponent? _pressControl;
    private ScrollView? _pressScroll;
    private PanZoomView? _pressPanZoom;
    private int _pressOption = -1;
    private DropdownPopup? _popup;

    /// <summary>The dropdown whose option list is open, if any.</summary>
    public Dropdown? OpenDropdown => _popup?.Dropdown;

    /// <summary>The control the last completed tap reached (for robots and tests).</summary>
    public UiComponent? LastClickedControl { get; private set; }

    /// <summary>The input target the last press landed on.</summary>
    public UiNode? LastPressTarget { get; private set; }

    /// <summary>The control being pressed right now (drawn darker), if the press is still a tap.</summary>
    internal UiComponent? PressedControl => _pressed && !_dragging ? _pressControl : null;

    internal Vector2 PointerPosition => _pointer;

    internal void PointerDown(Vector2 p)
    {
        UpdateLayout();
        DropStaleState();
        _pointer = p;
        _pressed = true;
        _dragging = _selecting = _pressInPopup = false;
        _pressPos = p;
        _pressTarget = null;
        _pressControl = null;
        _pressScroll = null;
        _pressPanZoom = null;
        _pressOption = -1;
        LastClickedControl = null;

        if (_popup != null)
        {
            _popup.Layout(CanvasSize);
            if (_popup.Contains(p))
            {
                _pressInPopup = true;
                _pressOption = _popup.OptionAt(p);
                _popup.BeginDrag(p.Y);
            }
            else ClosePopup(); // a press outside closes the list and goes nowhere else
            return;
        }

        var target = HitTest(p);
        LastPressTarget = target;
        _pressTarget = target;
        _pressControl = FindControl(target);
        _pressScroll = FindScrollView(target);
        _pressScroll?.StopCoasting();
        _pressPanZoom = _pressScroll == null ? FindPanZoom(target) : null;

        if (FocusedInput != null && _pressControl != FocusedInput) Focus(null);
        if (_pressControl is TextInput ti && ti == FocusedInput)
        {
            // A press inside the input being edited places the caret and starts a selection drag.
            _selecting = true;
            TextEditor.PlaceCaret(ti, TextInputGeometry.IndexAtPoint(ti, p, TextMeasurer), extend: false);
        }
    }

    internal void PointerMove(Vector2 p)
    {
        _pointer = p;
        if (!_pressed) return;
        if (_pressInPopup)
        {
            if (!_dragging && Vector2.Distance(p, _pressPos) > DragThreshold) _dragging = true;
            if (_dragging) _popup?.DragTo(p.Y);
            return;
        }
        if (_selecting && _pressControl is TextInput ti && ti == FocusedInput)
        {
            TextEditor.PlaceCaret(ti, TextInputGeometry.IndexAtPoint(ti, p, TextMeasurer), extend: true);
            return;
        }
        if (!_dragging && (_pressScroll != null || _pressPanZoom != null) && Vector2.Distance(p, _pressPos) > DragThreshold)
        {
            _dragging = true;
            _pressScroll?.BeginDrag(_pressPos);
            _pressPanZoom?.BeginDrag(_pressPos);
        }
        if (!_dragging) return;
        _pressScroll?.DragTo(p);
        _pressPanZoom?.DragTo(p);
    }

    internal void PointerUp(Vector2 p)
    {
        _pointer = p;
        if (!_pressed) return;
        _pressed = false;
        bool wasDrag = _dragging;
        _dragging = false;
        _selecting = false;

        if (_pressInPopup)
        {
            _pressInPopup = false;
            if (wasDrag || _popup == null) return;
            _popup.Layout(CanvasSize);
            int option = _popup.OptionAt(p);
            if (option >= 0 && option == _pressOption)
            {
                var dd = _popup.Dropdown;
                LastClickedControl = dd;
                ClosePopup();
                dd.Value = option; // runs the handlers only when the choice changed
            }
            return;
        }

        if (wasDrag)
        {
            _pressScroll?.EndDrag();
            return;
        }
        if (_pressControl is null)
        {
            _pressPanZoom?.Tap(p);
            return;
        }
        UpdateLayout();
        if (FindControl(HitTest(p)) != _pressControl) return;
        Click(_pressControl, p);
    }

    private void Click(UiComponent control, Vector2 p)
    {
        LastClickedControl = control;
        switch (control)
        {
            case Button b:
                b.Click();
                break;
            case Toggle t:
                t.Click();
                break;
            case Dropdown d when d.Interactable && d.Enabled:
                OpenPopup(d);
                break;
            case TextInput ti when ti.Interactable && ti.Enabled:
                if (FocusedInput != ti)
                {
                    Focus(ti);
                    TextEditor.PlaceCaret(ti, TextInputGeometry.IndexAtPoint(ti, p, TextMeasurer), extend: false);
                }
                break;
        }
    }

    internal void Wheel(float notches, Vector2 at)
    {
        UpdateLayout();
        DropStaleState();
        _pointer = at;
        if (_popup != null)
        {
            _popup.Layout(CanvasSize);
            if (_popup.Contains(at)) _popup.Wheel(notches, _popup.ItemHeight);
            return;
        }
        var target = HitTest(at);
        if (FindScrollView(target) is { } sv) sv.Wheel(notches);
        else FindPanZoom(target)?.Wheel(notches, at);
    }

    private void OpenPopup(Dropdown d)
    {
        if (d.Options.Count == 0) return;
        Focus(null);
        _popup = new DropdownPopup(d);
        d.IsExpanded = true;
        _popup.Layout(CanvasSize);
    }

    /// <summary>Closes the open option list without choosing.</summary>
    public void ClosePopup()
    {
        if (_popup == null) return;
        _popup.Dropdown.IsExpanded = false;
        _popup = null;
        _pressInPopup = false;
    }

    /// <summary>The on-canvas rectangle of an option of the open list, when it is scrolled into view.</summary>
    public bool TryGetOptionRect(int index, out RectF rect)
    {
        rect = default;
        if (_popup == null || index < 0 || index >= _popup.Dropdown.Options.Count) return false;
        _popup.Layout(CanvasSize);
        var r = _popup.OptionRect(index);
        var list = _popup.ListRect;
        float cy = r.Y + r.H / 2;
        if (cy < list.Y || cy >= list.Bottom) return false;
        rect = r.Intersect(list);
        return true;
    }

    internal DropdownPopup? Popup => _popup;

    /// <summary>Forgets focus, presses and popups whose nodes left the tree or were hidden.</summary>
    internal void DropStaleState()
    {
        if (_popup != null && (!IsLive(_popup.Dropdown.Node) || _popup.Dropdown.Options.Count == 0)) ClosePopup();
        if (FocusedInput != null && !IsLive(FocusedInput.Node))
        {
            FocusedInput.IsFocused = false;
            FocusedInput = null;
        }
        if (_pressed && _pressTarget != null && !IsLive(_pressTarget))
        {
            if (_dragging) _pressScroll?.EndDrag();
            _pressed = _dragging = _selecting = false;
            _pressControl = null;
            _pressScroll = null;
        }
    }

    private bool IsLive(UiNode n) => !n.IsDestroyed && n.Tree == this && n.ActiveInHierarchy;
}
