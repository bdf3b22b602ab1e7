using Ronda.Client.Directories;

namespace Ronda.Client.Navigation;

/// <summary>The navigator's profile views of the directory-type lists.</summary>
public sealed partial class MenuController
{
    /// <summary>
    /// A participant's profile from the directory's rows. The list beneath stays shown and the back
    /// screen is not changed; a code that is not in the list leaves the previous profile on screen.
    /// </summary>
    public void showPerfil(int percodigo)
    {
        Log.Write("Ver Perfil: " + percodigo);
        var screen = ScreenPerfil;
        PerfilViews.ChooseBackButton(screen, [PerfilNodes.AtrasDir, PerfilNodes.AtrasEnv, PerfilNodes.AtrasRec, PerfilNodes.AtrasDesOpen], PerfilNodes.AtrasDir);
        var dir = Directorio;
        var info = screen.Require(PerfilNodes.Info);
        var user = appController.perfilController.User;
        foreach (var record in dir.AllDirectorio)
        {
            if (record.PerCodigo != percodigo) continue;
            var shown = record;
            PerfilViews.SetText(info, PerfilNodes.Nombre, shown.Nombre + " " + shown.Apellido);
            PerfilViews.SetText(info, PerfilNodes.Cargo, appController.idiomaController.traducirMensaje(shown.Cargo));
            PerfilViews.SetText(info, PerfilNodes.Empresa, shown.Compania);
            PerfilViews.SetText(info, PerfilNodes.PaisTexto, shown.PaisDescripcion);
            PerfilViews.SetText(info, PerfilNodes.Descripcion, PerfilViews.InterestsText(shown.Sectores));
            PerfilViews.WebRule(info, shown.Compania, shown.SitioWeb, OpenUrlNavigator);
            PerfilViews.ChatRule(info, user, guestMessage: null, () =>
            {
                PerfilViews.ChooseBackButton(ScreenChat, PerfilNodes.ChatBackButtons, PerfilNodes.AtrasDir);
                StartChatFromProfile(shown.PerCodigo, shown.Compania);
            });
            PerfilViews.FavouriteRule(info, shown, dir.AllDirectorio, dir.setFavoritos);
            PerfilViews.MeetingRule(info, user, shown.PerCodigo, code =>
            {
                PerfilViews.ChooseBackButton(ScreenSolicitar, Meetings.MeetingNodes.SolicitarBackButtons, Meetings.MeetingNodes.AtrasDir);
                showSolicitar(code);
            });
            PerfilViews.ShowPicture(info, shown.ImgAvatar, shown.TxAvatar, dir.avatarNull);
        }
        ShowAtOrigin(screen);
        ScreenActive = ScreenId.ScreenPerfil;
    }

    /// <summary>The chat with the profile's participant, under the company's name.</summary>
    private void StartChatFromProfile(int percoddst, string pernomdst) =>
        appController.chatController.startChat(null, percoddst, pernomdst);
}
