/*
 * Reads and taps the home screen, the bottom bar and the back controls, finding nodes on each use
 * so that it follows the app from screen to screen. SignInAs merely sets the code on the profile's
 * user: it sends no request and changes no screen itself, so a test still has to open the one it
 * wants.
 */
using Ronda.Client.Navigation;
using Ronda.Platform.Ui;

namespace Ronda.Client.Tests.Support.Robots;

/// <summary>The home screen, the bottom bar and the back key.</summary>
public sealed class NavigatorRobot(TestApp t)
{
    private UiNode Home => t.Screen(ScreenId.ScreenHome);
    private UiNode Bar => t.Screen(ScreenId.BarraBotones);

    public ScreenId? Current => t.Menu.ScreenActive;
    /// <summary>
    /// ActiveInHierarchy also takes the parents into account, so this is false whenever the home
    /// screen itself is hidden.
    /// </summary>
    public bool ShowsRegisteredMenu => Home.Require(HomeNodes.BotonesRegistrados).ActiveInHierarchy;
    public bool ShowsGuestMenu => Home.Require(HomeNodes.BotonesInvitados).ActiveInHierarchy;
    public bool HomeBackVisible => Home.Require(HomeNodes.Atras).ActiveInHierarchy;

    /// <summary>
    /// Guest and registered tiles sit under different parents, so guest must match the menu that is
    /// showing.
    /// </summary>
    public void TapTile(string tileName, bool guest = false) =>
        t.Tap(Home.Require((guest ? HomeNodes.GuestTiles : HomeNodes.RegisteredTiles) + "/" + tileName));

    public void TapHomeBar() => t.Tap(Bar.Require(BarNodes.Home));
    public void TapFavourites() => t.Tap(Bar.Require(BarNodes.Favorito));
    public void TapProfile() => t.Tap(Bar.Require(BarNodes.Configurar));
    public Toggle BarToggle(string path) => Bar.Require(path).RequireComponent<Toggle>();

    public void TapBack(ScreenId screen, string button = BackButtonNodes.Atras) => t.Tap(t.Screen(screen).Require(button));

    public void PressBackKey() => t.Host.PressBack();

    /// <summary>Signs a user in as far as the navigator cares: the profile's code.</summary>
    public void SignInAs(int perCodigo) => t.App.Controller<Ronda.Client.Profile.PerfilController>().User.PerCodigo = perCodigo;
}
