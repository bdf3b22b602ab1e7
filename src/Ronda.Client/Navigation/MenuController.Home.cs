/*
 * Brings up the home screen with the menu that fits the user, and reacts to the bottom bar.
 * backHome clears away the other screens and lets selectHomeMenu pick a menu by user code; both
 * menu methods set up the panels and bar buttons first and end in showHome, which makes the
 * switch. selectBotonera reads the bar's toggles and uses botoneraOpcionSelected, kept between
 * calls, to avoid opening the same option twice.
 */
using System.Numerics;
using Ronda.Client.Profile;
using Ronda.Platform.Ui;

namespace Ronda.Client.Navigation;

public sealed partial class MenuController
{
    public const string DebeRegistrarse = "Debe Registrarse.";
    public static readonly Vector2 FavoritoShown = new(231.5f, 0), ConfigurarShown = new(-232.1f, 0), OutOfView = new(1000, 0);

    private UiNode Bar(string path) => BarraBotones.Require(path);
    private Toggle BarToggle(string path) => Bar(path).RequireComponent<Toggle>();
    private int UserCode => appController.perfilController.User.PerCodigo;

    /// <summary>
    /// Leaves whichever menu was last set up, so selectHomeMenu must run first when the user may
    /// have changed. It bypasses SwitchTo, so the home screen keeps its scroll position.
    /// </summary>
    public void showHome()
    {
        appController.directorioController.loadDirectoryActivate = false;
        appController.sponsorsController.loadSponsorsActivate = false;
        // Must come before ScreenActive changes below: coming from ScreenPerfil, clickScreenBack
        // then returns there.
        ScreenActiveBack = ScreenActive;
        hidenAllScreen();
        SetChildActive(ScreenRecibidas, BackButtonNodes.Atras, true);
        SetChildActive(ScreenRecibidas, BackButtonNodes.AtrasDesOpen, false);
        BarToggle(BarNodes.Home).IsOn = true;
        ShowAtOrigin(ScreenHome);
        ScreenActive = ScreenId.ScreenHome;
    }

    /// <summary>
    /// Nobody signed in counts as a guest here; any other code gets the registered menu.
    /// </summary>
    public void selectHomeMenu()
    {
        if (UserCode is not (PerfilData.Nobody or PerfilData.Guest)) showHomeRegistrados();
        else showHomeInvitados();
    }

    public void showHomeRegistrados()
    {
        ScreenHome.Require(HomeNodes.BotonesRegistrados).SetActive(true);
        ScreenHome.Require(HomeNodes.BotonesInvitados).SetActive(false);
        ScreenHome.Require(HomeNodes.Atras).SetActive(false);
        Bar(BarNodes.Favorito).AnchoredPosition = FavoritoShown;
        Bar(BarNodes.Configurar).AnchoredPosition = ConfigurarShown;
        showHome();
    }

    public void showHomeInvitados()
    {
        ScreenHome.Require(HomeNodes.BotonesRegistrados).SetActive(false);
        ScreenHome.Require(HomeNodes.BotonesInvitados).SetActive(true);
        ScreenHome.Require(HomeNodes.Atras).SetActive(true);
        // The buttons are moved aside, not deactivated; showHomeRegistrados puts them back.
        Bar(BarNodes.Favorito).AnchoredPosition = OutOfView;
        Bar(BarNodes.Configurar).AnchoredPosition = OutOfView;
        showHome();
    }

    /// <summary>The home buttons of many screens.</summary>
    public void backHome()
    {
        appController.qrController.StopWork();
        hidenAllScreen();
        CamaraMapa.SetActive(false);
        BarToggle(BarNodes.Home).IsOn = true;
        selectHomeMenu();
    }

    /// <summary>The bottom bar's toggles; each option opens its screen once until another is chosen.</summary>
    public void selectBotonera(int opcion)
    {
        // Any value but 0 only triggers the check; the toggles decide what opens.
        if (opcion == 0) return;
        if (BarToggle(BarNodes.Configurar).IsOn && botoneraOpcionSelected != 1)
        {
            // Stored before opening, so a repeated call with this toggle still on does nothing.
            botoneraOpcionSelected = 1;
            RunOrProximamente("showPerfilDatos", 0);
        }
        if (BarToggle(BarNodes.Home).IsOn && botoneraOpcionSelected != 2)
        {
            botoneraOpcionSelected = 2;
            showHome();
        }
        if (BarToggle(BarNodes.Favorito).IsOn && botoneraOpcionSelected != 3)
        {
            if (UserCode == PerfilData.Nobody)
            {
                // The option is not stored here, so the next call with this toggle on shows the
                // message again. Guests pass this check.
                appController.messageController.showMessageAceptar(DebeRegistrarse);
            }
            else
            {
                botoneraOpcionSelected = 3;
                selectMenuFavoritos();
            }
        }
    }

    /// <summary>The favourites list is the participant directory opened while the favourites toggle is on.</summary>
    public void selectMenuFavoritos()
    {
        if (BarToggle(BarNodes.Favorito).IsOn) RunOrProximamente("showDirectorio");
    }
}
