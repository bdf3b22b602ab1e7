/*
 * Applies edits to a TextInput that the caller passes in; the class keeps no state of its own, so
 * text, caret, anchor and undo steps all live on the input. UiTree sends typed text to Insert,
 * editing keys to Key, and pointer presses and drags to PlaceCaret. The selection is the range
 * between CaretPosition and SelectionAnchor, and it is empty when the two are equal. Insertions
 * and deletions end in Replace, which records an undo step before it changes anything. Indices are
 * UTF-16 positions, moved with the TextLayout boundary helpers.
 */
namespace Ronda.Platform.Ui;

/// <summary>
/// Editing of the focused text input: typing, caret moves, selection, deletion, clipboard and undo.
/// Caret moves and deletions step over whole text elements, so a surrogate pair or a letter with a
/// combining accent is never split.
/// </summary>
internal static class TextEditor
{
    private const int MaxUndoSteps = 100;

    /// <summary>
    /// The anchor may lie on either side of the caret, depending on which way the selection was
    /// made, so code that slices the text goes through these two.
    /// </summary>
    private static int SelStart(TextInput ti) => Math.Min(ti.CaretPosition, ti.SelectionAnchor);
    private static int SelEnd(TextInput ti) => Math.Max(ti.CaretPosition, ti.SelectionAnchor);

    /// <summary>
    /// With extend the anchor stays where it was, so the range between it and the caret becomes the
    /// selection; without it the selection collapses. The index is snapped first because callers
    /// may pass any position, such as one computed from a pointer.
    /// </summary>
    public static void PlaceCaret(TextInput ti, int index, bool extend)
    {
        index = TextLayout.SnapToBoundary(ti.Text, index);
        ti.CaretPosition = index;
        if (!extend) ti.SelectionAnchor = index;
        ti.BlinkTime = 0;
    }

    /// <summary>Inserts typed or pasted text at the caret, replacing the selection.</summary>
    public static void Insert(TextInput ti, string typed)
    {
        if (!ti.Interactable || !ti.Enabled) return;
        var text = ti.Text;
        int a = SelStart(ti), b = SelEnd(ti);
        // The filter sees the text that will remain on both sides of the selection, so a separator
        // or minus sign about to be overwritten does not block a new one.
        var accepted = Filter(ti, typed, text[..a], text[b..]);
        if (ti.CharacterLimit > 0)
        {
            // The selected characters are about to go, so they free room: with limit 10, length 9
            // and 3 selected, 6 remain and 4 may be inserted. An input already over its limit gets
            // 0, not a negative room. A limit of 0 or less means unlimited.
            int room = Math.Max(0, ti.CharacterLimit - (text.Length - (b - a)));
            accepted = TextLayout.CutAtElement(accepted, room);
        }
        // Nothing to insert and nothing selected means no change, so no undo step is spent and no
        // notification is sent.
        if (accepted.Length == 0 && a == b) return;
        Replace(ti, a, b, accepted);
    }

    /// <summary>
    /// Replaces the range from a up to b and puts the caret after the new text. PushUndo must run
    /// first, since it reads the text, caret and anchor as they were. The caret is moved before
    /// Set, so whatever Set notifies already finds it at its new position.
    /// </summary>
    private static void Replace(TextInput ti, int a, int b, string with)
    {
        var text = ti.Text;
        PushUndo(ti);
        int caret = a + with.Length;
        ti.CaretPosition = caret;
        ti.SelectionAnchor = caret;
        ti.BlinkTime = 0;
        ti.Set(string.Concat(text.AsSpan(0, a), with, text.AsSpan(b)), notify: true);
    }

    /// <summary>Keeps what the input's content type allows; line breaks only in multi-line inputs.</summary>
    private static string Filter(TextInput ti, string typed, string before, string after)
    {
        var sb = new System.Text.StringBuilder(typed.Length);
        // Point and comma both count as the decimal separator, and one of them may appear in the
        // whole text: typing "1.2,3" into an empty decimal input gives "1.23".
        bool hasSeparator = ContainsSeparator(before) || ContainsSeparator(after);
        for (int i = 0; i < typed.Length; i++)
        {
            char ch = typed[i];
            if (ch == '\r')
            {
                // In a "\r\n" pair the '\r' is dropped and the '\n' handled on the next turn, so
                // the pair yields one break; a lone '\r' becomes '\n'. In a single-line input
                // "a\r\nb" therefore ends up as "a b".
                if (i + 1 < typed.Length && typed[i + 1] == '\n') continue;
                ch = '\n';
            }
            if (ch == '\n' && !ti.Multiline) ch = ' ';
            if (ch == '\t') ch = ' ';
            if (char.IsControl(ch) && ch != '\n') continue;
            // Inside this switch, break accepts the character and continue moves on to the next
            // one without appending it.
            switch (ti.ContentType)
            {
                case InputContent.Integer or InputContent.Decimal:
                    // A minus is accepted only as the first character of the resulting text, and
                    // not in front of an existing one: "-4-2" typed into an empty input becomes
                    // "-42".
                    bool atStart = before.Length + sb.Length == 0 && !after.StartsWith('-');
                    if (char.IsAsciiDigit(ch)) break;
                    if (ch == '-' && atStart) break;
                    if (ti.ContentType == InputContent.Decimal && ch is '.' or ',' && !hasSeparator)
                    {
                        hasSeparator = true;
                        break;
                    }
                    continue;
                case InputContent.Email when ch == ' ' || ch == '\n':
                    continue;
            }
            sb.Append(ch);
        }
        return sb.ToString();
    }

    private static bool ContainsSeparator(string s) => s.Contains('.') || s.Contains(',');

    public static void Key(TextInput ti, UiKey key, KeyModifiers mods, IClipboard clipboard)
    {
        bool shift = (mods & KeyModifiers.Shift) != 0, ctrl = (mods & KeyModifiers.Control) != 0;
        var text = ti.Text;
        // Movement starts from a snapped copy, because the text may have changed since the caret
        // was set; the anchor is left as it is.
        int caret = TextLayout.SnapToBoundary(text, ti.CaretPosition);
        bool hasSelection = ti.CaretPosition != ti.SelectionAnchor;
        ti.BlinkTime = 0;
        switch (key)
        {
            case UiKey.Left:
                // Without Shift, an arrow key collapses a selection to its edge on that side and
                // does not step any further, even with Control held.
                if (hasSelection && !shift) PlaceCaret(ti, SelStart(ti), false);
                else PlaceCaret(ti, ctrl ? WordLeft(text, caret) : TextLayout.PreviousBoundary(text, caret), shift);
                break;
            case UiKey.Right:
                if (hasSelection && !shift) PlaceCaret(ti, SelEnd(ti), false);
                else PlaceCaret(ti, ctrl ? WordRight(text, caret) : TextLayout.NextBoundary(text, caret), shift);
                break;
            case UiKey.Home:
                PlaceCaret(ti, ctrl || !ti.Multiline ? 0 : LineStart(text, caret), shift);
                break;
            case UiKey.End:
                PlaceCaret(ti, ctrl || !ti.Multiline ? text.Length : LineEnd(text, caret), shift);
                break;
            case UiKey.Up when ti.Multiline:
                PlaceCaret(ti, VerticalMove(text, caret, -1), shift);
                break;
            case UiKey.Down when ti.Multiline:
                PlaceCaret(ti, VerticalMove(text, caret, +1), shift);
                break;
            case UiKey.Backspace:
                // Caret moves and copying still work in an input that is not interactable;
                // deleting, cutting, pasting and undo each check for it.
                if (!ti.Interactable) break;
                if (hasSelection) Replace(ti, SelStart(ti), SelEnd(ti), "");
                else if (caret > 0) Replace(ti, ctrl ? WordLeft(text, caret) : TextLayout.PreviousBoundary(text, caret), caret, "");
                break;
            case UiKey.Delete:
                if (!ti.Interactable) break;
                if (hasSelection) Replace(ti, SelStart(ti), SelEnd(ti), "");
                else if (caret < text.Length) Replace(ti, caret, ctrl ? WordRight(text, caret) : TextLayout.NextBoundary(text, caret), "");
                break;
            case UiKey.A when ctrl:
                // Start and end of the text are valid boundaries, so no snapping is needed; the
                // caret ends up at the end.
                ti.SelectionAnchor = 0;
                ti.CaretPosition = text.Length;
                break;
            case UiKey.C when ctrl:
                // A password never leaves its field.
                if (hasSelection && ti.ContentType != InputContent.Password) clipboard.SetText(ti.SelectedText);
                break;
            case UiKey.X when ctrl:
                if (hasSelection && ti.ContentType != InputContent.Password && ti.Interactable)
                {
                    clipboard.SetText(ti.SelectedText);
                    Replace(ti, SelStart(ti), SelEnd(ti), "");
                }
                break;
            case UiKey.V when ctrl:
                Insert(ti, clipboard.GetText() ?? "");
                break;
            case UiKey.Z when ctrl:
                Undo(ti);
                break;
        }
    }

    private static void PushUndo(TextInput ti)
    {
        var steps = ti.UndoSteps;
        // The oldest step is dropped at the limit, so a long edit session holds at most 100 full
        // copies of the text.
        if (steps.Count >= MaxUndoSteps) steps.RemoveAt(0);
        steps.Add((ti.Text, ti.CaretPosition, ti.SelectionAnchor));
    }

    private static void Undo(TextInput ti)
    {
        var steps = ti.UndoSteps;
        if (steps.Count == 0 || !ti.Interactable) return;
        // Steps are whole snapshots, so undoing restores the newest one and removes it. The state
        // being left is not recorded, so there is no redo.
        var (text, caret, anchor) = steps[^1];
        steps.RemoveAt(steps.Count - 1);
        ti.CaretPosition = Math.Min(caret, text.Length);
        ti.SelectionAnchor = Math.Min(anchor, text.Length);
        ti.Set(text, notify: true);
    }

    /// <summary>
    /// Skips white space to the left, then the word before it: in "foo bar  " position 9 goes to 7
    /// and then to 4.
    /// </summary>
    private static int WordLeft(string text, int i)
    {
        while (i > 0 && char.IsWhiteSpace(text[i - 1])) i--;
        while (i > 0 && !char.IsWhiteSpace(text[i - 1])) i--;
        return TextLayout.SnapToBoundary(text, i);
    }

    /// <summary>
    /// Skips the rest of the word, then the white space after it, landing on the next word: in "foo
    /// bar" position 0 goes to 3 and then to 5. Ctrl+Delete therefore removes the trailing spaces
    /// too.
    /// </summary>
    private static int WordRight(string text, int i)
    {
        while (i < text.Length && !char.IsWhiteSpace(text[i])) i++;
        while (i < text.Length && char.IsWhiteSpace(text[i])) i++;
        return TextLayout.SnapToBoundary(text, i);
    }

    /// <summary>
    /// The search starts at i - 1 because a caret at i sits before the character there, so a break
    /// at i ends the current line. Position 0 is handled apart, as there is nothing before it to
    /// search.
    /// </summary>
    private static int LineStart(string text, int i) => i == 0 ? 0 : text.LastIndexOf('\n', i - 1) + 1;

    private static int LineEnd(string text, int i)
    {
        int nl = text.IndexOf('\n', i);
        return nl < 0 ? text.Length : nl;
    }

    /// <summary>Same column (in text elements) on the previous or next logical line.</summary>
    private static int VerticalMove(string text, int caret, int direction)
    {
        int start = LineStart(text, caret);
        // The column is worked out afresh on each call and not remembered, so passing through a
        // short line loses the original column.
        int column = new System.Globalization.StringInfo(text[start..caret]).LengthInTextElements;
        int targetStart;
        if (direction < 0)
        {
            if (start == 0) return 0;
            // The character at start - 1 is the break that ends the previous line, so the start of
            // that line is found from there.
            targetStart = LineStart(text, start - 1);
        }
        else
        {
            int end = LineEnd(text, caret);
            if (end >= text.Length) return text.Length;
            targetStart = end + 1;
        }
        int targetEnd = LineEnd(text, targetStart), pos = targetStart;
        // Stops at the end of a shorter line: in "abcd\nxy" moving down from 4 has column 4, but
        // the target line runs from 5 to 7, so the caret lands on 7.
        for (int c = 0; c < column && pos < targetEnd; c++) pos = TextLayout.NextBoundary(text, pos);
        return Math.Min(pos, targetEnd);
    }
}
