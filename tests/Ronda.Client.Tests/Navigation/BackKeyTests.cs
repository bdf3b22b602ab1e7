/*
 * Checks what the device's back key does in each situation, pressing it through NavigatorRobot in
 * an app with a known screen on show. An open dialog or drop-down list takes the key first and the
 * screen stays. Otherwise the home screen quits the app, and other screens act through their
 * visible back button, or do nothing when there is none. Tests set the screen directly, run frames
 * so that it takes effect, and then look at the active screen and the quit flags.
 */
using Ronda.Client.Navigation;
using Ronda.Client.Profile;
using Ronda.Client.Tests.Support;
using Ronda.Client.Tests.Support.Robots;
using Ronda.Platform.Ui;

namespace Ronda.Client.Tests.Navigation;

public class BackKeyTests
{
    [Theory]
    [InlineData(125)]
    [InlineData(PerfilData.Guest)]
    public void Back_on_the_home_screen_quits_for_registered_users_and_guests(int user)
    {
        using var t = TestApp.Start();
        var nav = new NavigatorRobot(t);
        nav.SignInAs(user);
        t.Menu.selectHomeMenu();
        t.Pump();
        nav.PressBackKey();
        // The request must reach both the app and the device; the app's own flag alone would not
        // close anything.
        Assert.True(t.Device.QuitRequested);
        Assert.True(t.App.QuitRequested);
        Assert.Contains("QuitApp", t.Log.Lines);
    }

    [Theory]
    [InlineData(true, ScreenId.ScreenPreLogin)]
    [InlineData(false, ScreenId.ScreenLogin)]
    public void Back_on_the_sign_in_screen_goes_to_the_entry_screen(bool viewPreLogin, ScreenId entry)
    {
        using var t = TestApp.Start(settings: s => s.With("MenuController.viewPreLogin", viewPreLogin));
        t.Menu.showLoginNoRegistrados();
        t.Pump();
        // Removes what start-up and the earlier switch logged, so that the line found below can
        // come only from the back key.
        t.Log.Clear();
        new NavigatorRobot(t).PressBackKey();
        Assert.Equal(entry, t.Menu.ScreenActive);
        Assert.Contains("showPreLogin", t.Log.Lines);
        Assert.False(t.Device.QuitRequested);
        // Without the entry screen the user ends on the screen they were already on. The switch
        // shows in the form: the unregistered one was open before, and the registered one must be
        // open now.
        if (!viewPreLogin) Assert.True(t.Screen(ScreenId.ScreenLogin).Require(LoginNodes.Registrados).ActiveSelf);
    }

    [Fact]
    public void Back_on_the_own_profile_screen_goes_to_the_entry_screen()
    {
        using var t = TestApp.Start();
        t.Menu.SwitchTo(ScreenId.ScreenPerfilDatos);
        t.Pump();
        new NavigatorRobot(t).PressBackKey();
        Assert.Equal(ScreenId.ScreenPreLogin, t.Menu.ScreenActive);
    }

    [Fact]
    public void Back_presses_btnatras_before_btnatrasreu_and_btnatrasreu_when_btnatras_is_hidden()
    {
        using var t = TestApp.Start();
        var screen = t.Screen(ScreenId.ScreenDirectorio);
        var pressed = new List<string>();
        // Replaces the buttons' actions with a record of their names, so a press does not leave
        // the screen and the second key press meets the same one.
        foreach (var name in new[] { "btnatras", "btnatrasreu" })
            screen.Require(name).RequireComponent<Button>().OnClick.Set(() => pressed.Add(name));
        t.Menu.SwitchTo(ScreenId.ScreenDirectorio);
        // This button is hidden at start-up, so it has to be shown for the two to compete.
        screen.Require("btnatrasreu").SetActive(true);
        t.Pump();
        new NavigatorRobot(t).PressBackKey();
        // With the first button hidden, the key must pass on to the second.
        screen.Require("btnatras").SetActive(false);
        new NavigatorRobot(t).PressBackKey();
        Assert.Equal(["btnatras", "btnatrasreu"], pressed);
    }

    [Fact]
    public void Back_with_a_dialog_open_closes_the_dialog_first_and_leaves_the_screen()
    {
        using var t = TestApp.Start();
        // Visited first so that it becomes the screen to return to; the second key press below
        // must lead back here.
        t.Menu.showLoginRegistrados();
        t.Menu.SwitchTo(ScreenId.ScreenAgenda);
        t.Message.showMessageAceptar("Aviso");
        t.Pump();
        var nav = new NavigatorRobot(t);
        nav.PressBackKey();
        Assert.False(new MessageRobot(t).IsOpen);
        Assert.Equal(ScreenId.ScreenAgenda, t.Menu.ScreenActive);
        nav.PressBackKey();
        Assert.Equal(ScreenId.ScreenLogin, t.Menu.ScreenActive);
    }

    [Fact]
    public void Back_on_the_home_screen_with_a_question_open_closes_it_without_quitting_or_running_it()
    {
        using var t = TestApp.Start();
        var nav = new NavigatorRobot(t);
        nav.SignInAs(125);
        t.Menu.selectHomeMenu();
        // The name is the action that accepting would run. The key must count as dismissing the
        // question, so the session stays open and the home screen stays active.
        t.Message.showMessageAceptarCancelar("¿Cerrar sesión?", "closeSessionPerfil", null);
        t.Pump();
        nav.PressBackKey();
        Assert.False(new MessageRobot(t).IsOpen);
        // Home is where the key normally quits, so this shows that the dialog used up the key
        // press.
        Assert.False(t.App.QuitRequested);
        Assert.Equal(ScreenId.ScreenHome, t.Menu.ScreenActive);
    }

    [Fact]
    public void Back_with_a_drop_down_open_closes_only_the_list()
    {
        using var t = TestApp.Start();
        t.Menu.SwitchTo(ScreenId.ScreenPerfilDatos);
        t.Pump();
        // The screen may hold drop-downs inside hidden parts, and those cannot be tapped, so the
        // first visible one is taken.
        var dropdown = t.Screen(ScreenId.ScreenPerfilDatos).GetComponentsInChildren<Dropdown>().First(d => d.Node.ActiveInHierarchy);
        t.Host.Tap(dropdown.Node);
        // Makes sure the list really opened; otherwise the check for a closed list below would
        // prove nothing.
        Assert.Same(dropdown, t.Host.Tree.OpenDropdown);
        new NavigatorRobot(t).PressBackKey();
        Assert.Null(t.Host.Tree.OpenDropdown);
        Assert.Equal(ScreenId.ScreenPerfilDatos, t.Menu.ScreenActive);
    }

    [Fact]
    public void Back_on_a_screen_without_a_listed_back_button_does_nothing()
    {
        using var t = TestApp.Start();
        // The app stays on the entry screen, where the key finds no back button to press and must
        // not quit either.
        t.Pump();
        new NavigatorRobot(t).PressBackKey();
        Assert.Equal(ScreenId.ScreenPreLogin, t.Menu.ScreenActive);
        Assert.False(t.Device.QuitRequested);
    }

    [Fact]
    public void The_guest_back_arrow_on_the_home_screen_returns_to_the_entry_screen()
    {
        using var t = TestApp.Start();
        var nav = new NavigatorRobot(t);
        nav.SignInAs(PerfilData.Guest);
        t.Menu.selectHomeMenu();
        t.Pump();
        // Taps the arrow on the screen, not the device key: for a guest at home the key quits,
        // while the arrow leads to the entry screen.
        nav.TapBack(ScreenId.ScreenHome);
        Assert.Equal(ScreenId.ScreenPreLogin, t.Menu.ScreenActive);
    }
}
