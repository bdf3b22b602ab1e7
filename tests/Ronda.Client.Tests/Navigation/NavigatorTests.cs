/*
 * Checks how the menu controller moves between screens, what it remembers for going back, and how
 * the home screen and bottom bar differ for registered users and guests. Screens are shown by
 * being active at the origin and put away by being moved to a hidden position, so AssertOnlyShown
 * checks both after a switch. Many tests call the controller directly and then run a frame or two;
 * others tap through NavigatorRobot. Tests about start-up itself begin without the first frame, so
 * that they can change values or count time from zero.
 */
using System.Numerics;
using Ronda.Client.Chat;
using Ronda.Client.Navigation;
using Ronda.Client.Profile;
using Ronda.Client.Tests.Support;
using Ronda.Client.Tests.Support.Robots;

namespace Ronda.Client.Tests.Navigation;

public class NavigatorTests
{
    /// <summary>
    /// Passes when the expected screen is active, at the origin and recorded as the current one,
    /// while the other managed screens sit at the hidden position, active or not.
    /// </summary>
    private static void AssertOnlyShown(TestApp t, ScreenId expected)
    {
        // The languages reply's translation leaves a few screens active off-screen; only the shown one is at the origin.
        Assert.Contains(expected, t.ActiveScreens);
        // An extra active screen is accepted only if it is on the translation's own list; any
        // other one means that a switch failed to put it away.
        Assert.All(t.ActiveScreens.Where(id => id != expected), id => Assert.Contains(id, Ronda.Client.Content.IdiomaController.StayActive));
        Assert.Equal(Vector3.Zero, t.Screen(expected).LocalPosition);
        foreach (var id in ScreenCatalog.Managed.Where(id => id != expected))
            Assert.Equal(MenuController.Hidden, t.Screen(id).LocalPosition);
        Assert.Equal(expected, t.Menu.ScreenActive);
    }

    [Fact]
    public void Start_up_shows_the_entry_screen_and_hides_the_chat_badge()
    {
        using var t = TestApp.Start();
        AssertOnlyShown(t, ScreenId.ScreenPreLogin);
        // The first screen was not reached from another one, so there is nothing to go back to.
        Assert.Null(t.Menu.ScreenActiveBack);
        var home = t.Screen(ScreenId.ScreenHome);
        Assert.False(home.Require(HomeNodes.ChatBadge).GetComponent<Ronda.Platform.Ui.Picture>()!.Enabled);
        Assert.False(home.Require(HomeNodes.ChatBadgeText).GetComponent<Ronda.Platform.Ui.Label>()!.Enabled);
        Assert.False(t.Screen(ScreenId.ScreenDirectorio).Require(BackButtonNodes.AtrasReu).ActiveSelf);
    }

    [Fact]
    public void Without_the_entry_screen_the_app_opens_on_the_registered_sign_in_form()
    {
        // With this setting off, start-up goes straight to the sign-in screen and must also choose
        // which of its two forms to open.
        using var t = TestApp.Start(settings: s => s.With("MenuController.viewPreLogin", false));
        AssertOnlyShown(t, ScreenId.ScreenLogin);
        Assert.Equal(1, t.Menu.tipoLogin);
        Assert.True(t.Screen(ScreenId.ScreenLogin).Require(LoginNodes.Registrados).ActiveSelf);
        Assert.False(t.Screen(ScreenId.ScreenLogin).Require(LoginNodes.NoRegistrados).ActiveSelf);
    }

    /// <summary>
    /// The names are run as text through the app, the way buttons and dialogs name their actions,
    /// and not as direct calls.
    /// </summary>
    public static TheoryData<string> Switches() => new()
    {
        "showHomeRegistrados", "showHomeInvitados", "backHome", "showPreLogin", "showLoginRegistrados", "showLoginNoRegistrados", "clickScreenBack",
    };

    [Theory]
    [MemberData(nameof(Switches))]
    public void After_any_screen_switch_exactly_one_managed_screen_is_shown_at_the_origin(string operation)
    {
        using var t = TestApp.Start();
        // Prepares a crowded state: a screen to go back from, the loading overlay and an open
        // dialog. The switch must clear the first two and leave the dialog.
        t.Menu.showLoginNoRegistrados();
        t.Menu.showLoading();
        t.Message.showMessageAceptar("Hola");
        Assert.True(t.App.TryRun(operation, null));
        t.Pump();
        // Back leads to the entry screen because the sign-in screen was opened from there. The
        // names not listed end on the home screen.
        var expected = operation switch
        {
            "showPreLogin" => ScreenId.ScreenPreLogin,
            "showLoginRegistrados" or "showLoginNoRegistrados" => ScreenId.ScreenLogin,
            "clickScreenBack" => ScreenId.ScreenPreLogin,
            _ => ScreenId.ScreenHome,
        };
        AssertOnlyShown(t, expected);
        // The dialog and the bottom bar are not screens: a switch leaves them as they were.
        Assert.True(new MessageRobot(t).IsOpen);
        Assert.True(t.Screen(ScreenId.BarraBotones).ActiveSelf);
    }

    [Fact]
    public void Back_remembers_one_step_only_and_does_nothing_before_the_first_switch()
    {
        // Before the first frame no screen has been chosen, which is the one moment when going
        // back has no target.
        using var t = TestApp.Start(runFirstFrame: false);
        t.Menu.ScreenActiveBack = null;
        t.Menu.clickScreenBack();
        Assert.Null(t.Menu.ScreenActive);

        t.Pump(2);
        t.Menu.showLoginRegistrados();
        t.Menu.showHomeInvitados();
        // Two switches were made, but just the latest screen left is remembered; the entry screen
        // before it is forgotten.
        Assert.Equal(ScreenId.ScreenLogin, t.Menu.ScreenActiveBack);
        t.Menu.clickScreenBack();
        AssertOnlyShown(t, ScreenId.ScreenLogin);
        // A second step back stays on the sign-in screen: it neither returns to home nor goes
        // further back.
        t.Menu.clickScreenBack();
        AssertOnlyShown(t, ScreenId.ScreenLogin);
        Assert.Contains("Back:Login", t.Log.Lines);
    }

    [Fact]
    public void Registered_and_guest_homes_differ_in_menu_back_button_and_bar()
    {
        using var t = TestApp.Start();
        var nav = new NavigatorRobot(t);
        // The registered home comes first and the guest home follows in the same app, so the
        // second must undo what the first one showed.
        nav.SignInAs(125);
        t.Menu.selectHomeMenu();
        t.Pump();
        Assert.True(nav.ShowsRegisteredMenu);
        Assert.False(nav.ShowsGuestMenu);
        Assert.False(nav.HomeBackVisible);
        Assert.Equal(MenuController.FavoritoShown, t.Screen(ScreenId.BarraBotones).Require(BarNodes.Favorito).AnchoredPosition);
        Assert.Equal(MenuController.ConfigurarShown, t.Screen(ScreenId.BarraBotones).Require(BarNodes.Configurar).AnchoredPosition);

        nav.SignInAs(PerfilData.Guest);
        t.Menu.selectHomeMenu();
        t.Pump();
        Assert.False(nav.ShowsRegisteredMenu);
        Assert.True(nav.ShowsGuestMenu);
        Assert.True(nav.HomeBackVisible);
        // The two bar buttons are taken away by moving them out of view, so their position is
        // checked and not their active flag.
        Assert.Equal(MenuController.OutOfView, t.Screen(ScreenId.BarraBotones).Require(BarNodes.Favorito).AnchoredPosition);
        Assert.Equal(MenuController.OutOfView, t.Screen(ScreenId.BarraBotones).Require(BarNodes.Configurar).AnchoredPosition);
        Assert.True(nav.BarToggle(BarNodes.Home).IsOn);
        AssertOnlyShown(t, ScreenId.ScreenHome);
    }

    [Fact]
    public void Favourites_with_nobody_signed_in_says_debe_registrarse_and_opens_nothing()
    {
        using var t = TestApp.Start();
        var nav = new NavigatorRobot(t);
        // Shows the registered home with no user behind it, the state in which the favourites
        // button can be reached by somebody who has not signed in.
        t.Menu.showHomeRegistrados();
        t.Pump();
        nav.TapFavourites();
        var dialog = new MessageRobot(t);
        Assert.Equal("Debe Registrarse.", dialog.Text);
        Assert.Equal(ScreenId.ScreenHome, t.Menu.ScreenActive);
        Assert.NotEqual(3, t.Menu.botoneraOpcionSelected);
    }

    [Theory]
    [InlineData("btnexpositores", ScreenId.ScreenExpositores)]
    [InlineData("btnnosacompanian", ScreenId.ScreenNosAcompanian)]
    [InlineData("btncomunidad", ScreenId.ScreenComunidad)]
    public void The_list_tiles_open_their_lists_with_home_as_the_way_back(string tile, ScreenId screen)
    {
        using var t = TestApp.Start();
        var nav = new NavigatorRobot(t);
        nav.SignInAs(125);
        t.Menu.selectHomeMenu();
        t.Pump();
        nav.TapTile(tile);
        Assert.Equal(screen, t.Menu.ScreenActive);
        // The way back is set by the switch itself, so each list opened from a tile returns to the
        // home screen.
        Assert.Equal(ScreenId.ScreenHome, t.Menu.ScreenActiveBack);
    }

    [Fact]
    public void The_home_bar_toggle_returns_home_from_another_screen()
    {
        using var t = TestApp.Start();
        var nav = new NavigatorRobot(t);
        nav.SignInAs(125);
        t.Menu.showHomeRegistrados();
        t.Menu.SwitchTo(ScreenId.ScreenAgenda);
        // The home toggle is still on from the earlier switch. It is turned off without running
        // its action, so that the tap turns it on and triggers the return.
        nav.BarToggle(BarNodes.Home).SetIsOnWithoutNotify(false);
        // Cleared so that the value 2 found at the end must have been set by the tap.
        t.Menu.botoneraOpcionSelected = 0;
        t.Pump();
        nav.TapHomeBar();
        AssertOnlyShown(t, ScreenId.ScreenHome);
        Assert.Equal(2, t.Menu.botoneraOpcionSelected);
    }

    [Fact]
    public void The_keep_alive_first_fires_after_ten_seconds_of_frame_time_even_on_the_entry_screen()
    {
        // Start-up frames would already add to the counter, so none are run and the arithmetic
        // starts at zero.
        using var t = TestApp.Start(runFirstFrame: false);
        var chat = t.App.Controller<ChatClientBehavior>();
        // 590 frames of 1/60 second are about 9.8 seconds, just short of the limit. Twenty more
        // make about 10.2 and give the first call.
        t.Host.Pump(590, 1 / 60f);
        Assert.Equal(0, chat.ValidateConnectCalls);
        t.Host.Pump(20, 1 / 60f);
        Assert.Equal(1, chat.ValidateConnectCalls);
        // The counter starts again after a call; here it holds about the 0.2 seconds beyond the
        // limit.
        Assert.True(t.Menu.countTimeToCheckConnect < 0.5f);
        t.Menu.timeToCheckConnect = 15;
        // Fourteen seconds on top of that remainder stay below the new limit of 15; the next 70
        // frames pass it at about 15.3.
        t.Host.Pump(60 * 14, 1 / 60f);
        Assert.Equal(1, chat.ValidateConnectCalls);
        t.Host.Pump(70, 1 / 60f);
        Assert.Equal(2, chat.ValidateConnectCalls);
    }

    [Fact]
    public void The_loading_overlay_shows_over_the_screen_and_goes_with_the_next_switch()
    {
        using var t = TestApp.Start();
        t.Menu.showLoading();
        Assert.Equal(Vector3.Zero, t.Menu.ScreenLoading.LocalPosition);
        // The overlay lies on top of the current screen and does not replace it, so the entry
        // screen must still be active.
        Assert.Contains(ScreenId.ScreenPreLogin, t.ActiveScreens);
        t.Menu.showLoginRegistrados();
        AssertOnlyShown(t, ScreenId.ScreenLogin);
    }

    [Fact]
    public void The_search_icon_gives_the_focus_to_its_input()
    {
        using var t = TestApp.Start();
        t.Menu.showLoginRegistrados();
        t.Pump();
        var form = t.Screen(ScreenId.ScreenLogin).Require(LoginNodes.Registrados);
        // The controller is given the node, and the focus must end on the text input found on it.
        t.Menu.showBuscador(form.Require(LoginNodes.Usuario));
        Assert.Same(form.Require(LoginNodes.Usuario).GetComponent<Ronda.Platform.Ui.TextInput>(), t.Host.Tree.FocusedInput);
    }

    [Theory]
    [InlineData("iPad13,4", true)]
    [InlineData("Linux 6.1.0 #1 SMP", false)]
    public void The_entry_screen_on_a_tablet_scales_with_the_height(string model, bool followsHeight)
    {
        using var t = TestApp.Start(runFirstFrame: false);
        // The model has to be set before the first frame, because the entry screen shown then
        // decides how to scale.
        t.Device.ModelName = model;
        t.Pump(2);
        Assert.Equal(followsHeight, t.App.ScaleFollowsHeight);
    }

    [Fact]
    public void Activating_all_screens_leaves_them_where_they_are()
    {
        using var t = TestApp.Start();
        t.Menu.activeAllScreen();
        // Being active does not make a screen visible: every managed screen is now active, yet the
        // positions stay as they were and the entry screen remains the one in view.
        Assert.Equal(ScreenCatalog.Managed.Count, t.ActiveScreens.Count);
        Assert.Equal(Vector3.Zero, t.Screen(ScreenId.ScreenPreLogin).LocalPosition);
        Assert.Equal(MenuController.Hidden, t.Screen(ScreenId.ScreenHome).LocalPosition);
        // The next ordinary switch must bring the extra active screens back to the usual state.
        t.Menu.showLoginRegistrados();
        AssertOnlyShown(t, ScreenId.ScreenLogin);
    }
}
