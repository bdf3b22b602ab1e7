using Ronda.Client.Directories;
using Ronda.Client.Meetings;

namespace Ronda.Client.Navigation;

/// <summary>The navigator's entries of the meeting screens.</summary>
public sealed partial class MenuController
{
    /// <summary>The meeting request for <paramref name="percoddst"/>; callers choose the screen's back button first.</summary>
    public void showSolicitar(int percoddst)
    {
        // A challenge's solution rides only on the request opened for it (the challenge hands its pair
        // over after this), never on a later one to somebody else after the grid was left unsent.
        appController.dispController.desafioReg = 0;
        appController.dispController.desafioSolucion = "";
        SwitchTo(ScreenId.ScreenSolicitar);
        appController.dispController.loadDisponibilidad(percoddst);
    }

    /// <summary>The coordination of request <paramref name="reunion"/> sent by <paramref name="percodsol"/>.</summary>
    public void showCoordinar(int reunion, int percodsol)
    {
        SwitchTo(ScreenId.ScreenCoordinar);
        appController.coordinarController.loadCoordinar(reunion, percodsol);
    }

    public void showReuniones()
    {
        SwitchTo(ScreenId.ScreenRecibidas);
        appController.reunionesController.loadReuniones();
    }

    /// <summary>The received requests: switching their tab on lists them; when it is on already, the list reloads in place.</summary>
    public void showVerReuniones()
    {
        var recibidas = ScreenRecibidas.Require(MeetingNodes.BtnRecibidas).RequireComponent<Platform.Ui.Toggle>();
        if (!recibidas.IsOn)
        {
            recibidas.IsOn = true;
            return;
        }
        SetChildActive(ScreenRecibidas, MeetingNodes.BtnNuevo, false);
        ScreenRecibidas.Require(MeetingNodes.TipoPerfiles).RequireComponent<Platform.Ui.Dropdown>().SetValueWithoutNotify(0);
        ShowAtOrigin(ScreenRecibidas);
        appController.reunionesController.loadReuniones();
    }

    /// <summary>A tab of the meeting list: 1 sent, 2 received, 3 scheduled, 4 cancelled.</summary>
    public void selectReuniones(int filtro)
    {
        appController.reunionesController.FiltroVer.SetValueWithoutNotify(filtro);
        appController.reunionesController.loadReuniones();
    }

    public void backToRecibidas()
    {
        hidenAllScreen();
        foreach (var id in new[] { ScreenId.ScreenDesafiosOpen, ScreenId.ScreenDesafiosIndividual, ScreenId.ScreenDirectorio })
        {
            SetChildActive(Screen(id), BackButtonNodes.Atras, true);
            SetChildActive(Screen(id), BackButtonNodes.AtrasReu, false);
        }
        ShowAtOrigin(ScreenRecibidas);
        ScreenActive = ScreenId.ScreenRecibidas;
    }

    /// <summary>A new request starts from the directory, whose back button then returns to the meeting list.</summary>
    public void showNuevaReunion()
    {
        SetChildActive(ScreenDirectorio, BackButtonNodes.Atras, false);
        SetChildActive(ScreenDirectorio, BackButtonNodes.AtrasReu, true);
        showDirectorio();
    }

    public void backToEnviadas()
    {
        hidenAllScreen();
        ShowAtOrigin(ScreenEnviadas);
        ScreenActive = ScreenId.ScreenEnviadas;
    }

    /// <summary>The operation the cancellation question runs when accepted.</summary>
    public void cancelarReunion(int reureg) => appController.reunionesController.cancelarReunionEnviada(reureg);

    public void showPerfilEnviadas(int percodigo) => ShowMeetingProfile(percodigo, PerfilNodes.AtrasEnv);

    public void showPerfilRecibidas(int percodigo) => ShowMeetingProfile(percodigo, PerfilNodes.AtrasRec);

    /// <summary>The agenda of scheduled meetings.</summary>
    public void showAgenda()
    {
        SwitchTo(ScreenId.ScreenAgenda);
        appController.agendaController.loadAgenda();
    }

    /// <summary>The other participant of a meeting, over the meeting list, from the list's own records.</summary>
    private void ShowMeetingProfile(int percodigo, string backButton)
    {
        codigoPerfilActivo = percodigo;
        var screen = ScreenPerfil;
        PerfilViews.ChooseBackButton(screen, [PerfilNodes.AtrasDir, PerfilNodes.AtrasDesOpen, PerfilNodes.AtrasEnv, PerfilNodes.AtrasRec], backButton);
        var info = screen.Require(PerfilNodes.Info);
        foreach (var d in appController.reunionesController.Reuniones)
        {
            if (d.PerCodigo != percodigo) continue;
            PerfilViews.SetText(info, PerfilNodes.Empresa, d.Compania);
            PerfilViews.SetText(info, PerfilNodes.Nombre, d.Nombre + " " + d.Apellido);
            PerfilViews.SetText(info, PerfilNodes.Cargo, "");
            PerfilViews.SetText(info, PerfilNodes.PaisTexto, "");
            PerfilViews.SetText(info, PerfilNodes.Descripcion, d.Descripcion);
            PerfilViews.WebRule(info, d.Compania, d.SitioWeb, OpenUrlNavigator);
            PerfilViews.ShowPicture(info, d.ImgAvatar, d.TxAvatar, appController.directorioController.avatarNull);
        }
        info.Find(PerfilNodes.BtnFavorito)?.SetActive(false);
        info.Find(PerfilNodes.BtnSolicitar)?.SetActive(false);
        info.Find(PerfilNodes.BtnChat)?.SetActive(false);
        ShowAtOrigin(screen);
    }
}
