namespace Ronda.Platform.Ui;

// Keyboard focus and key routing: Tab walks the reachable inputs, buttons and toggles in tree order,
// Enter ends a single-line edit and presses the form's default button, Enter or Space press the
// focused button or toggle, editing keys go to the focused input, and without focus the arrow and
// page keys scroll the list under the pointer; Ctrl+F goes to the search field on show.
public sealed partial class UiTree
{
    /// <summary>The text input receiving typed text, if any.</summary>
    public TextInput? FocusedInput { get; private set; }

    /// <summary>
    /// Moves keyboard focus (null clears it). The input losing focus runs its end-edit handlers; the
    /// one gaining it gets the caret at the end of its text.
    /// </summary>
    public void Focus(TextInput? input)
    {
        FocusedControl = null;
        if (FocusedInput == input) return;
        var old = FocusedInput;
        FocusedInput = null;
        if (old != null)
        {
            old.IsFocused = false;
            old.SelectionAnchor = old.CaretPosition;
            old.ScrollX = old.ScrollY = 0; // an input not being edited shows the start of its text
            old.OnEndEdit.Invoke(old.Text);
        }
        if (input is null || !input.Interactable || !input.Enabled || input.Node.Tree != this || !input.Node.ActiveInHierarchy) return;
        FocusedInput = input;
        input.IsFocused = true;
        input.CaretPosition = input.SelectionAnchor = input.Text.Length;
        input.BlinkTime = 0;
    }

    /// <summary>Handles a key; false when it is not the tree's (the back key, unless it closed a list; Enter with no default button to press).</summary>
    internal bool Key(UiKey key, KeyModifiers mods)
    {
        UpdateLayout();
        DropStaleState();
        if (key == UiKey.Back)
        {
            if (_popup == null) return false;
            ClosePopup();
            return true;
        }
        if (_popup != null) return true;
        if (key == UiKey.Tab)
        {
            FocusNext((mods & KeyModifiers.Shift) != 0);
            return true;
        }
        if (key == UiKey.F && (mods & KeyModifiers.Control) != 0)
        {
            FocusSearchField();
            return true;
        }
        var ti = FocusedInput;
        if (ti != null)
        {
            if (ti.KeyFilter?.Invoke(key) == true) return true;
            if (key != UiKey.Enter) TextEditor.Key(ti, key, mods, Clipboard);
            else if (ti.Multiline && (mods & KeyModifiers.Control) == 0) TextEditor.Insert(ti, "\n");
            else
            {
                Focus(null);
                PressDefaultButton(ti.Node);
            }
            return true;
        }
        if (key == UiKey.Enter) return PressFocusedControl() || PressDefaultButton(null);
        var sv = FindScrollView(HitTest(_pointer));
        if (sv != null)
        {
            float page = MathF.Max(sv.WheelStep, (sv.Content?.Parent?.LocalRect.H ?? 0) * 0.9f);
            switch (key)
            {
                case UiKey.Up: sv.Wheel(1); break;
                case UiKey.Down: sv.Wheel(-1); break;
                case UiKey.PageUp: sv.ScrollTo(sv.Offset - page); break;
                case UiKey.PageDown: sv.ScrollTo(sv.Offset + page); break;
                case UiKey.Home: sv.ScrollTo(0); break;
                case UiKey.End: sv.ScrollTo(sv.MaxOffset); break;
            }
        }
        return true;
    }

    internal void TypeText(string text)
    {
        DropStaleState();
        if (_popup != null || string.IsNullOrEmpty(text)) return;
        if (FocusedInput == null && text == " " && PressFocusedControl()) return;
        if (FocusedInput == null)
        {
            // Outside a text input, "+" and "-" zoom the plan under the pointer.
            if (text is "+" or "-" && FindPanZoom(HitTest(_pointer)) is { } pz) pz.ZoomBy(text == "+" ? pz.Step : 1 / pz.Step);
            return;
        }
        TextEditor.Insert(FocusedInput, text);
    }
}
