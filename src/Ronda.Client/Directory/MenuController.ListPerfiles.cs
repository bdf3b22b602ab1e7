/*
 * Fills and shows the detail screen for one record of a list already in memory; nothing is fetched
 * here, so an unloaded list has no record to fill from. The exhibitor, partner and community views
 * pass their controller, screen, back button and label filler to ShowListProfile, which looks the
 * code up and wires the buttons through PerfilViews. The representative's view stands apart: it
 * hides the other screens and records the one it came from.
 */
using Ronda.Client.Directories;
using Ronda.Platform.Ui;

namespace Ronda.Client.Navigation;

/// <summary>The profile views of the exhibitors', partners', community and representatives' rows.</summary>
public sealed partial class MenuController
{
    public void showPerfilExpositor(int percodigo)
    {
        Log.Write("Ver Perfil Expositor: " + percodigo);
        var list = appController.expositorController;
        // The lambda runs inside ShowListProfile for each matching record, after the company name
        // is set and before the buttons are wired.
        ShowListProfile(list, percodigo, ScreenExpositor, ScreenId.ScreenExpositor, PerfilNodes.AtrasExp, (info, shown) =>
        {
            PerfilViews.SetText(info, PerfilNodes.Ciudad, shown.Ciudad);
            PerfilViews.SetText(info, PerfilNodes.Provincia, shown.Estado);
            PerfilViews.SetText(info, PerfilNodes.Telefono, shown.Telefono);
            PerfilViews.SetText(info, PerfilNodes.Stand, shown.Stand);
            PerfilViews.SetText(info, PerfilNodes.Descripcion, PerfilViews.InterestsText(shown.Sectores));
            // The switch is sent by the participants' controller; the copies switched are this list's.
            PerfilViews.FavouriteRule(info, shown, list.AllDirectorio, appController.directorioController.setFavoritos);
        }, guestsRefused: true);
    }

    public void showPerfilNos(int percodigo)
    {
        Log.Write("Ver Perfil Nos Acompañan: " + percodigo);
        // Partners have no favourite rule here, and their description is the record's own text,
        // not the list of sectors used for exhibitors.
        ShowListProfile(appController.nosacompanianController, percodigo, ScreenNosPerfil, ScreenId.ScreenNosPerfil, PerfilNodes.AtrasNos, (info, shown) =>
        {
            PerfilViews.SetText(info, PerfilNodes.Telefono, shown.Telefono);
            PerfilViews.SetText(info, PerfilNodes.Descripcion, shown.Descripcion);
        }, guestsRefused: true);
    }

    public void showPerfilComunidad(int percodigo)
    {
        Log.Write("Ver Perfil Comunidad: " + percodigo);
        // With guestsRefused false, ChatRule gets no guest message, so a guest's chat button
        // depends on PermisoUsaChat alone.
        ShowListProfile(appController.comunidadController, percodigo, ScreenComunidadPerfil, ScreenId.ScreenComunidadPerfil, PerfilNodes.AtrasCom,
            (info, shown) => PerfilViews.SetText(info, PerfilNodes.Descripcion, shown.Descripcion), guestsRefused: false);
    }

    /// <summary>
    /// The frame the three views share: every record of the list with the code fills the screen (the
    /// last one wins, none leaves the previous profile), then the screen is shown over the list,
    /// whose screen stays beneath; the back screen is not changed.
    /// </summary>
    private void ShowListProfile(PeopleListController list, int percodigo, UiNode screen, ScreenId id, string backButton,
        Action<UiNode, DirectorioData> fill, bool guestsRefused)
    {
        var info = screen.Require(PerfilNodes.Info);
        var user = appController.perfilController.User;
        foreach (var record in list.AllDirectorio)
        {
            if (record.PerCodigo != percodigo) continue;
            // The click handlers below capture this record, so they keep using it after the loop
            // ends or the list is reloaded.
            var shown = record;
            PerfilViews.SetText(info, PerfilNodes.Empresa, shown.Compania);
            fill(info, shown);
            PerfilViews.WebRule(info, shown.Compania, shown.SitioWeb, OpenUrlNavigator);
            // With a message given, a user whose PerCodigo is Nobody gets the dialog before the
            // chat permission is even checked.
            PerfilViews.ChatRule(info, user, guestsRefused ? appController.messageController.showMessageAceptar : null, () =>
            {
                // The name must belong to ChatBackButtons, since ChooseBackButton hides every name
                // that differs; one outside the set would leave all of them hidden.
                PerfilViews.ChooseBackButton(ScreenChat, PerfilNodes.ChatBackButtons, backButton);
                StartChatFromProfile(shown.PerCodigo, shown.Compania);
            });
            PerfilViews.MeetingRule(info, user, shown.PerCodigo, code =>
            {
                PerfilViews.ChooseBackButton(ScreenSolicitar, Meetings.MeetingNodes.SolicitarBackButtons, Meetings.MeetingNodes.AtrasDir);
                showSolicitar(code);
            });
            // MapRule needs both coordinates: a stand at (12, 0) gets no map button.
            PerfilViews.MapRule(info, shown, () =>
            {
                PerfilViews.ChooseBackButton(ScreenMapa, PerfilNodes.MapBackButtons, backButton);
                showMapaExpo(0, shown.Compania);
            });
            PerfilViews.ShowPicture(info, shown.ImgAvatar, shown.TxAvatar, list.avatarNull);
        }
        // Skipping hidenAllScreen and ScreenActiveBack here is what keeps the list beneath and the
        // back target intact.
        ShowAtOrigin(screen);
        ScreenActive = id;
    }

    /// <summary>A representative's profile from the representatives' rows.</summary>
    public void showVerRepresentantes(int percodigo)
    {
        // Must be read before ScreenActive is overwritten below, or the back target would be this
        // same screen.
        ScreenActiveBack = ScreenActive;
        hidenAllScreen();
        var screen = ScreenVerRepresentantes;
        ShowAtOrigin(screen);
        ScreenActive = ScreenId.ScreenVerRepresentantes;
        var info = screen.Require(PerfilNodes.Info);
        foreach (var rep in appController.representantesController.Representantes)
        {
            // A code without a match leaves the texts and picture of the previous representative
            // on the screen.
            if (rep.Codigo != percodigo) continue;
            PerfilViews.SetText(info, PerfilNodes.Nombre, rep.Nombre + " " + rep.Apellido);
            PerfilViews.SetText(info, PerfilNodes.Descripcion, PerfilViews.InterestsText(rep.Sectores));
            PerfilViews.ShowPicture(info, rep.Avatar, rep.TxImagen, appController.directorioController.avatarNull);
        }
    }
}
