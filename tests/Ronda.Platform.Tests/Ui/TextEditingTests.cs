/*
 * Exercises text inputs through the host: typing, caret movement, selection, clipboard, filtering,
 * focus and drawing. WithInput or the test itself builds a field, Type enters text into the field
 * at a path, and Keys sends a run of keys followed by one frame. Caret positions and limits count
 * UTF-16 units, so an emoji counts as two, yet edits must treat it as one character. Tests that
 * check copying pass in their own clipboard so that they can read and fill it.
 */
using System.Numerics;
using Ronda.Platform.Hosting;
using Ronda.Platform.Ui;
using static Ronda.Platform.Tests.Ui.UiFixture;

namespace Ronda.Platform.Tests.Ui;

public class TextEditingTests
{
    private static (AppHost Host, TextInput Input) WithInput(Action<TextInput>? setup = null)
    {
        var host = Host();
        var n = Box(host.Tree.Root, "campo", 20, 100, 680, 80);
        n.AddComponent<Panel>();
        var ti = n.AddComponent<TextInput>();
        // The setup runs before the field gets focus, so text and options are in place when the
        // first input arrives.
        setup?.Invoke(ti);
        return (host, ti);
    }

    private static void Keys(AppHost host, params (UiKey Key, KeyModifiers Mods)[] keys)
    {
        foreach (var (k, m) in keys) host.Key(k, m);
        host.RunFrame(0);
    }

    [Fact]
    public void Typing_accents_and_emoji_keeps_them_whole()
    {
        var (host, ti) = WithInput();
        var changes = new List<string>();
        ti.OnValueChanged.Set(changes.Add);
        Assert.True(host.Type("campo", "Peña "));
        Assert.True(host.Type("campo", "Ñandú 😀"));
        Assert.Equal("Peña Ñandú 😀", ti.Text);
        // The second Type continued at the end of the first text. The caret is at 13, with the
        // emoji counted as two.
        Assert.Equal(ti.Text.Length, ti.CaretPosition);
        Assert.Equal("Peña Ñandú 😀", changes[^1]);

        Keys(host, (UiKey.Backspace, KeyModifiers.None)); // removes the whole surrogate pair
        Assert.Equal("Peña Ñandú ", ti.Text);
    }

    /// <summary>
    /// In "a😀b" the pair takes indexes 1 and 2, so Left from 3 lands on 1 and never on 2. In the
    /// rows with Control, "tres" starts at 8, which is where the word step stops.
    /// </summary>
    [Theory]
    [InlineData("a😀b", 3, UiKey.Left, 1, "a😀b", 1)]       // caret left steps over the pair
    [InlineData("a😀b", 1, UiKey.Right, 1, "a😀b", 3)]
    [InlineData("a😀b", 1, UiKey.Delete, 1, "ab", 1)]
    [InlineData("e\u0301x", 2, UiKey.Backspace, 1, "x", 0)] // a combining accent goes with its letter
    [InlineData("uno dos tres", 12, UiKey.Left, 2, "uno dos tres", 8)] // Ctrl+Left: word start
    [InlineData("uno dos tres", 12, UiKey.Backspace, 2, "uno dos ", 8)]
    [InlineData("uno dos", 3, UiKey.Home, 0, "uno dos", 0)]
    [InlineData("uno dos", 3, UiKey.End, 0, "uno dos", 7)]
    public void Editing_keys_step_over_whole_text_elements(string text, int caret, UiKey key, int mods, string expected, int expectedCaret)
    {
        var (host, ti) = WithInput(t => t.Text = text);
        host.Tap("campo");
        // The tap has put the caret somewhere in the text. Setting the anchor to the same index
        // leaves no selection, which would otherwise change what the key does.
        ti.CaretPosition = ti.SelectionAnchor = caret;
        // A mods value of 2 means Control; the other values in the table send the key without a
        // modifier.
        Keys(host, (key, mods == 2 ? KeyModifiers.Control : KeyModifiers.None));
        Assert.Equal(expected, ti.Text);
        Assert.Equal(expectedCaret, ti.CaretPosition);
    }

    [Fact]
    public void Selection_copy_cut_and_paste_go_through_the_clipboard()
    {
        var clipboard = new MemoryClipboard();
        var host = new AppHost(new FixedTextMeasurer(), clipboard);
        var n = Box(host.Tree.Root, "campo", 20, 100, 680, 80);
        var ti = n.AddComponent<TextInput>();
        host.Type("campo", "Perú Lima");
        // Four steps left from the end with Shift held select "Lima" backwards.
        Keys(host, (UiKey.Left, KeyModifiers.Shift), (UiKey.Left, KeyModifiers.Shift), (UiKey.Left, KeyModifiers.Shift), (UiKey.Left, KeyModifiers.Shift));
        Assert.Equal("Lima", ti.SelectedText);
        Keys(host, (UiKey.X, KeyModifiers.Control));
        Assert.Equal(("Perú ", "Lima"), (ti.Text, clipboard.GetText()));
        Keys(host, (UiKey.Home, KeyModifiers.None), (UiKey.V, KeyModifiers.Control));
        Assert.Equal("LimaPerú ", ti.Text);
        Keys(host, (UiKey.A, KeyModifiers.Control), (UiKey.C, KeyModifiers.Control));
        Assert.Equal("LimaPerú ", clipboard.GetText());
        // The line break of two characters and the tab each become one space in a single-line
        // field.
        clipboard.SetText("línea uno\r\nlínea dos\t😀");
        Keys(host, (UiKey.V, KeyModifiers.Control)); // replaces the selection; one line only
        Assert.Equal("línea uno línea dos 😀", ti.Text);
        // One undo brings back the text that the paste replaced, so removing the selection and
        // inserting count as a single step.
        Keys(host, (UiKey.Z, KeyModifiers.Control));
        Assert.Equal("LimaPerú ", ti.Text);
    }

    /// <summary>
    /// Unwanted characters are dropped and the rest is kept. Integer loses the letter and the
    /// point; Decimal keeps the first separator, here a comma, and drops the second; Standard drops
    /// the control character; Email drops spaces.
    /// </summary>
    [Theory]
    [InlineData(InputContent.Integer, "-12a3.4", "-1234")]
    [InlineData(InputContent.Decimal, "-1,5.2x", "-1,52")]
    [InlineData(InputContent.Standard, "a\u0007b", "ab")]
    [InlineData(InputContent.Email, "ana @ x.es", "ana@x.es")]
    public void Content_types_filter_what_is_typed(InputContent type, string typed, string expected)
    {
        var (host, ti) = WithInput(t => t.ContentType = type);
        host.Type("campo", typed);
        Assert.Equal(expected, ti.Text);
    }

    [Fact]
    public void The_character_limit_never_splits_a_surrogate_pair()
    {
        var (host, ti) = WithInput(t => t.CharacterLimit = 4);
        // "ab" and one emoji fill the four units, so the second emoji is left out whole and a
        // later "c" finds no room.
        host.Type("campo", "ab😀😀");
        Assert.Equal("ab😀", ti.Text);
        host.Type("campo", "c");
        Assert.Equal("ab😀", ti.Text);
        // Assigned text obeys the limit too. Cutting at four units would split the pair, so the
        // result is the three letters before it.
        ti.Text = "xyz😀";
        Assert.Equal("xyz", ti.Text);
    }

    [Fact]
    public void Passwords_are_masked_per_character_and_never_copied()
    {
        var clipboard = new MemoryClipboard();
        clipboard.SetText("antes");
        var host = new AppHost(new FixedTextMeasurer(), clipboard);
        var ti = Box(host.Tree.Root, "clave", 20, 100, 680, 80).AddComponent(new TextInput { ContentType = InputContent.Password });
        host.Type("clave", "ñu😀");
        // The text has four units but three characters, and the mask shows one dot per character.
        Assert.Equal("•••", ti.DisplayText);
        // Cut must leave the text as well as the clipboard untouched. The old clipboard value
        // "antes" shows that nothing was written to it.
        Keys(host, (UiKey.A, KeyModifiers.Control), (UiKey.C, KeyModifiers.Control), (UiKey.X, KeyModifiers.Control));
        Assert.Equal("antes", clipboard.GetText());
        Assert.Equal("ñu😀", ti.Text);
        Assert.DoesNotContain(host.DrawList.Commands, c => c.Text?.Contains('ñ') == true);
        Assert.Contains(host.DrawList.Commands, c => c.Text == "•••");
    }

    [Fact]
    public void Enter_ends_a_single_line_edit_once_and_losing_focus_ends_it_too()
    {
        var host = Host();
        var a = Box(host.Tree.Root, "a", 20, 100, 680, 80).AddComponent<TextInput>();
        var b = Box(host.Tree.Root, "b", 20, 300, 680, 80).AddComponent<TextInput>();
        var ended = new List<string>();
        a.OnEndEdit.Set(t => ended.Add("a:" + t));
        b.OnEndEdit.Set(t => ended.Add("b:" + t));
        host.Type("a", "hola");
        // Enter ends the edit and drops the focus. Moving on to "b" must not report "a" a second
        // time, which the exact list below checks.
        Keys(host, (UiKey.Enter, KeyModifiers.None));
        Assert.Null(host.Tree.FocusedInput);
        host.Type("b", "adiós");
        host.Tap("a");
        Assert.Equal(["a:hola", "b:adiós"], ended);
        Assert.Same(a, host.Tree.FocusedInput);
    }

    [Fact]
    public void Enter_in_a_multiline_input_breaks_the_line()
    {
        var (host, ti) = WithInput(t => t.Multiline = true);
        host.Type("campo", "uno");
        Keys(host, (UiKey.Enter, KeyModifiers.None));
        host.TypeText("dos");
        // The caret is after "dos", in column 3. Up keeps the column, so it lands at index 3, just
        // before the line break.
        Keys(host, (UiKey.Up, KeyModifiers.None));
        Assert.Equal("uno\ndos", ti.Text);
        Assert.Equal(3, ti.CaretPosition);
        Assert.Same(ti, host.Tree.FocusedInput);
    }

    [Fact]
    public void Tab_moves_focus_through_visible_inputs_in_tree_order()
    {
        var host = Host();
        var form = Fill(host.Tree.Root, "Form");
        var names = new[] { "nombre", "oculto", "apellido", "email" };
        var inputs = names.Select((name, i) => Box(form, name, 20, 100 + i * 120, 680, 80).AddComponent<TextInput>()).ToList();
        // The inactive field and the one on the parked screen must both be skipped, so Tab cycles
        // through three fields.
        inputs[1].Node.SetActive(false);
        var parked = Fill(host.Tree.Root, "Parked");
        parked.LocalPosition = new Vector3(5000, 0, 0);
        Box(parked, "lejos", 20, 100, 680, 80).AddComponent<TextInput>();

        host.Tap("Form/nombre");
        var order = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            Keys(host, (UiKey.Tab, KeyModifiers.None));
            order.Add(host.Tree.FocusedInput!.Node.Name);
        }
        // The fourth Tab has wrapped past "nombre" to "apellido", so one step back gives "nombre".
        Keys(host, (UiKey.Tab, KeyModifiers.Shift));
        order.Add(host.Tree.FocusedInput!.Node.Name);
        Assert.Equal(["apellido", "email", "nombre", "apellido", "nombre"], order);
    }

    [Fact]
    public void Tapping_inside_the_text_places_the_caret_and_dragging_selects()
    {
        var (host, ti) = WithInput(t => { t.Text = "abcdefghij"; t.FontSize = 20; }); // 10 px per char
        // No frame has run yet, so this first tap must also lay out the field before its Rect is
        // read below.
        host.Tap("campo");
        var r = ti.Node.Rect;
        float x0 = r.X + TextInputGeometry.PadX;
        // 31 px into the text is 3.1 characters, so the caret goes to index 3.
        host.TapAt(new Vector2(x0 + 31, r.Y + r.H / 2));
        Assert.Equal(3, ti.CaretPosition);
        // The drag runs from index 2 to index 7, which covers "cdefg".
        host.Drag(new Vector2(x0 + 20, r.Y + 40), new Vector2(x0 + 70, r.Y + 40), frames: 3);
        Assert.Equal("cdefg", ti.SelectedText);
    }

    [Fact]
    public void Focused_input_shows_a_blinking_caret_and_a_selection_highlight()
    {
        var (host, ti) = WithInput(t => t.Text = "hola");
        host.Tap("campo");
        // The caret is recognised as a filled rectangle 2 px wide. The draw list is read again on
        // every call.
        bool Caret() => host.DrawList.Commands.Any(c => c.Kind == DrawKind.Rect && c.Rect.W == 2);
        var seen = new List<bool>();
        for (int i = 0; i < 8; i++)
        {
            // Eight frames of 0.15 s cover 1.2 s, long enough to catch the caret both shown and
            // hidden.
            host.RunFrame(0.15f);
            seen.Add(Caret());
        }
        Assert.Contains(true, seen);
        Assert.Contains(false, seen);
        Keys(host, (UiKey.A, KeyModifiers.Control));
        Assert.Contains(host.DrawList.Commands, c => c.Color == UiTree.SelectionColor);
    }
}

public class FocusScrollTests
{
    [Fact]
    public void Tab_brings_an_input_scrolled_out_of_its_form_into_view()
    {
        var host = Host();
        var form = List(host.Tree.Root, "form", 0, 0, 720, 500);
        var inputs = new List<TextInput>();
        for (int i = 0; i < 8; i++)
        {
            var row = form.Content!.AddChild($"campo{i}");
            row.Size = new Vector2(0, 120);
            inputs.Add(row.AddComponent<TextInput>());
        }
        host.RunFrame(0);
        // Rows are 120 px high, so campo3 ends at 480 and is fully visible, while campo4 ends at
        // 600. Tab scrolls just the missing 100 px, not a whole page.
        host.Tap("form/Viewport/Content/campo3");
        Assert.Same(inputs[3], host.Tree.FocusedInput);
        host.Key(UiKey.Tab);
        host.RunFrame(0);
        Assert.Same(inputs[4], host.Tree.FocusedInput);
        Assert.Equal(100, form.Offset); // campo4 ends at 600, the viewport at 500
        // This text is sent without a path, so it reaches campo4 only if the focus really moved
        // there.
        host.TypeText("visible");
        host.RunFrame(0);
        Assert.Equal("visible", inputs[4].Text);
    }
}
