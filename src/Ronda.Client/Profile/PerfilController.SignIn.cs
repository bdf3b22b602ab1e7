namespace Ronda.Client.Profile;

public sealed partial class PerfilController
{
    /// <summary>Signs in with the Log credentials; the two catalogues are fetched alongside.</summary>
    public void loadPerfil()
    {
        getPerfilTipos();
        getPerfilPaises();
        getPerfilData();
    }

    private void getPerfilData()
    {
        var sentName = LogUser;
        // A sign-in never carries an earlier user's or the guest's session; that session ends here.
        EndSession();
        App.Backend.Post<PerfilResponse>(ApiName, "getPerfilData: ")
            .Text("PERUSUACC", LogUser)
            .Text("PERPASACC", LogPass)
            .Text("PERUSUCOR", LogCorreo)
            .Text("PERCPF", LogCPF)
            .Int("TIPOLOGIN", appController.menuController.tipoLogin)
            // The push-notification registration is not offered on this device: empty values.
            .Text("uid", "")
            .Text("provider", "")
            .Text("id", "")
            .ErrorNotConsulted()
            .OnUnusable(SignInUnanswered)
            // A reply that is not a profile at all (a portal page, garbage) is no verdict on the user either.
            .OnFailure(SignInUnanswered)
            .Send(reply =>
            {
                OnSignInReply(reply, sentName);
                Log.Write("getPerfilData: fin");
            });
    }

    private void SignInUnanswered()
    {
        Log.Write("Cargo info de perfil");
        ReadData();
        Log.Write("getPerfilData: fin");
    }

    private void OnSignInReply(PerfilResponse reply, string sentName)
    {
        if (reply.ERROR || reply.User.PerCodigo == PerfilData.Nobody)
        {
            Refuse();
            return;
        }
        var menu = appController.menuController;
        var idioma = appController.idiomaController;
        User = reply.User;
        App.Backend.SessionToken = reply.SessionToken;
        menu.ClearLoginPassword();
        if (User.IsGuest)
        {
            menu.showHomeInvitados();
            return;
        }

        User.PerUsuAcc = sentName;
        SetCredentials(User.PerUsuAcc, User.PerPasAcc, User.Correo, User.CPF);
        bool existed = _file.Exists;
        SaveData();
        if (!existed)
        {
            menu.selectHomeMenu();
            menu.showPerfilDatos(0);
            idioma.traducirPantalla(User.Idioma);
        }
        else if (User.Nombre.Length > 0)
        {
            menu.selectHomeMenu();
            idioma.IdiomaSelected = User.Idioma;
            idioma.traducirPantalla(User.Idioma);
            Log.Write("Inicio Conecxion con Chat");
            appController.chatController.Connect();
            menu.SetChatBadge(false);
        }
        else
        {
            Refuse();
        }
    }

    private void Refuse()
    {
        Show(UsuarioInvalido);
        destroyPerfil();
    }
}
