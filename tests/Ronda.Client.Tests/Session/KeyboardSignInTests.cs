/*
 * Signs in with the keyboard alone, to check where Tab moves the focus and what Enter does in a
 * form and in a dialog. Press sends one key and runs a frame, so each step sees the result of the
 * one before.
 */
using Ronda.Client.Navigation;
using Ronda.Client.Tests.Support;
using Ronda.Client.Tests.Support.Robots;
using Ronda.Platform.Ui;

namespace Ronda.Client.Tests.Session;

public class KeyboardSignInTests
{
    private const string Login = SessionRobot.LoginPath;

    private static void Press(TestApp t, UiKey key, KeyModifiers mods = KeyModifiers.None)
    {
        t.Host.Key(key, mods);
        t.Pump();
    }

    [Fact]
    public void Tab_moves_from_the_user_to_the_password_and_on_to_the_button_and_enter_signs_in()
    {
        using var t = TestApp.Start(b => b.OnJson(Login, SessionRobot.UserReply(125)));
        var s = new SessionRobot(t);
        s.ChooseRegistered();
        var form = t.Screen(ScreenId.ScreenLogin).Require(LoginNodes.Registrados);
        s.Type(LoginNodes.Registrados, LoginNodes.Usuario, "ana");
        Press(t, UiKey.Tab);
        Assert.Same(form.Require(LoginNodes.Clave).GetComponent<TextInput>(), t.Host.Tree.FocusedInput);
        // The text goes to whichever input has the focus, so the Tab before it decides where it
        // lands.
        t.Host.TypeText("clave");
        Press(t, UiKey.Tab);
        Assert.Same(form.Require("btningresar").GetComponent<Button>(), t.Host.Tree.FocusedControl);
        // Goes back from the button to the password, so that Enter is tried inside a text field
        // and not on the button.
        Press(t, UiKey.Tab, KeyModifiers.Shift);
        Press(t, UiKey.Enter);
        t.Settle();

        var sent = t.Backend.Last(Login);
        Assert.Equal("ana", sent.Field("PERUSUACC"));
        Assert.Equal(ScreenId.ScreenPerfilDatos, t.Menu.ScreenActive);
    }

    /// <summary>
    /// Each case fills one field and leaves the other empty, so Enter must open the message and
    /// send no request.
    /// </summary>
    [Theory]
    [InlineData(LoginNodes.Registrados, LoginNodes.Clave)]
    [InlineData(LoginNodes.NoRegistrados, LoginNodes.Usuario)]
    public void Enter_submits_the_form_and_then_presses_the_dialogs_button(string formName, string filled)
    {
        using var t = TestApp.Start(b => b.OnJson(Login, SessionRobot.UserReply(125)));
        var s = new SessionRobot(t);
        if (formName == LoginNodes.Registrados) s.ChooseRegistered();
        else s.ChooseGuest();
        s.Type(formName, filled, "ana"); // the other field stays empty
        Press(t, UiKey.Enter);
        var message = new MessageRobot(t);
        Assert.True(message.IsOpen);
        Assert.Equal(MenuController.FaltaDatosIngreso, message.Text);
        Assert.Empty(t.Backend.To(Login));

        // The open dialog takes this Enter. If the form got it as well, the same message would
        // open again.
        Press(t, UiKey.Enter);
        Assert.False(message.IsOpen);
        Assert.Equal(ScreenId.ScreenLogin, t.Menu.ScreenActive);
    }
}
