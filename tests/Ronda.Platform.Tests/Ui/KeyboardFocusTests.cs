/*
 * Checks which component holds the keyboard focus and which one answers Tab, Shift+Tab, Enter and
 * space. Form builds a fresh sign-in screen for each test and returns the host, a list of clicked
 * button names and the toggle. Press sends one key and runs a frame, then Focused reads the result
 * as a node name. The click list keeps its order, so it shows which button answered as well as how
 * often.
 */
using System.Numerics;
using Ronda.Platform.Hosting;
using Ronda.Platform.Ui;
using static Ronda.Platform.Tests.Ui.UiFixture;

namespace Ronda.Platform.Tests.Ui;

public class KeyboardFocusTests
{
    private static void Press(AppHost host, UiKey key, KeyModifiers mods = KeyModifiers.None)
    {
        host.Key(key, mods);
        host.RunFrame(0);
    }

    /// <summary>
    /// A text input and another control are held in separate properties, so both are looked at, the
    /// input first. "(none)" matches no node name in these tests, so a lost focus shows up clearly
    /// in a failed comparison.
    /// </summary>
    private static string Focused(AppHost host) =>
        ((UiComponent?)host.Tree.FocusedInput ?? host.Tree.FocusedControl)?.Node.Name ?? "(none)";

    /// <summary>A sign-in form: two inputs, a remember toggle, the default button and a second button.</summary>
    private static (AppHost Host, List<string> Clicks, Toggle Remember) Form()
    {
        var host = Host();
        var clicks = new List<string>();
        var form = Fill(host.Tree.Root, "Form");
        Box(form, "usuario", 20, 100, 680, 80).AddComponent<TextInput>();
        Box(form, "clave", 20, 200, 680, 80).AddComponent<TextInput>();
        var remember = Box(form, "recordar", 20, 300, 80, 80).AddComponent<Toggle>();
        var ingresar = Box(form, "ingresar", 20, 400, 680, 80).AddComponent<Button>();
        ingresar.IsDefault = true;
        ingresar.OnClick.Set(() => clicks.Add("ingresar"));
        Box(form, "recuperar", 20, 500, 680, 80).AddComponent<Button>().OnClick.Set(() => clicks.Add("recuperar"));
        Box(form, "sinaccion", 20, 600, 680, 80).AddComponent<Button>(); // decoration: no handler, no stop
        host.RunFrame(0);
        return (host, clicks, remember);
    }

    [Fact]
    public void Tab_and_shift_tab_walk_inputs_toggles_and_buttons_with_a_ring_on_the_focused_one()
    {
        var (host, _, _) = Form();
        var order = new List<string>();
        for (int i = 0; i < 6; i++)
        {
            Press(host, UiKey.Tab);
            order.Add(Focused(host));
        }
        // The sixth Tab has wrapped from the last stop back to "usuario", so Shift+Tab must wrap
        // the other way to "recuperar".
        Press(host, UiKey.Tab, KeyModifiers.Shift);
        order.Add(Focused(host));
        Assert.Equal(["usuario", "clave", "recordar", "ingresar", "recuperar", "usuario", "recuperar"], order);
        var ring = Assert.Single(host.DrawList.Commands, c => c.BorderColor == UiTree.FocusRingColor);
        // The ring starts 4 px outside the control: the button is at y 500, so the ring is at 496.
        // Assert.Single also proves that earlier stops left no ring behind.
        Assert.Equal(host.Tree.Root.Find("Form/recuperar")!.Rect.Y - 4, ring.Rect.Y);
        host.Tap("Form/usuario");
        Assert.Null(host.Tree.FocusedControl);
    }

    [Fact]
    public void Enter_in_a_field_ends_the_edit_and_presses_the_default_button_and_space_toggles_the_focused_toggle()
    {
        var (host, clicks, remember) = Form();
        host.Type("Form/usuario", "ana");
        Press(host, UiKey.Enter);
        Assert.Null(host.Tree.FocusedInput);
        Assert.Equal(["ingresar"], clicks);

        host.Tap("Form/clave");
        Press(host, UiKey.Tab);
        Assert.Same(remember, host.Tree.FocusedControl);
        // Space arrives as typed text, not as a key, and with a toggle in focus it must act on
        // that toggle.
        host.TypeText(" ");
        host.RunFrame(0);
        Assert.True(remember.IsOn);
        // Shift+Tab goes back to "clave", then three Tabs pass "recordar" and "ingresar" and reach
        // "recuperar". Enter there must press the focused button and not the default one.
        Press(host, UiKey.Tab, KeyModifiers.Shift);
        Press(host, UiKey.Tab);
        Press(host, UiKey.Tab);
        Press(host, UiKey.Tab);
        Assert.Equal("recuperar", Focused(host));
        Press(host, UiKey.Enter);
        Assert.Equal(["ingresar", "recuperar"], clicks);
    }

    [Fact]
    public void A_dialog_over_the_form_keeps_tab_and_enter_to_itself()
    {
        var (host, clicks, _) = Form();
        var dialog = Fill(host.Tree.Root, "Dialog");
        dialog.AddComponent<Panel>(); // the backdrop blocks the form
        var ok = Box(dialog, "aceptar", 200, 700, 300, 80).AddComponent<Button>();
        ok.IsDefault = true;
        ok.OnClick.Set(() => clicks.Add("aceptar"));
        host.RunFrame(0);
        Press(host, UiKey.Tab);
        Assert.Equal("aceptar", Focused(host));
        // The dialog has a single stop, so a second Tab wraps to the same button instead of
        // leaking into the form.
        Press(host, UiKey.Tab);
        Assert.Equal("aceptar", Focused(host));
        // With nothing focused, Enter looks for a default button. Both the form and the dialog
        // have one, and the reachable one must win.
        host.Tree.Focus(null);
        Press(host, UiKey.Enter);
        Assert.Equal(["aceptar"], clicks);
        dialog.LocalPosition = new Vector3(5000, 0, 0); // parked: the form's default button answers again
        host.RunFrame(0);
        Press(host, UiKey.Enter);
        Assert.Equal(["aceptar", "ingresar"], clicks);
    }
}
