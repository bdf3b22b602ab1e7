using Ronda.Client.Core;
using Ronda.Platform.Storage;
using Ronda.Platform.Ui;

namespace Ronda.Client.Profile;

/// <summary>
/// The signed-in user's profile: kept in memory for every other controller, in "perfil.bvd"
/// between runs; the sign-in and its automatic repeat at start, the profile and sectors saves,
/// the contacts mail and the three profile dropdowns.
/// </summary>
public sealed partial class PerfilController : FeatureController
{
    public const string UsuarioInvalido = "Usuario inválido";
    public const string ErrorGuardar = "Error al guardar los datos";
    public const string DatosGuardados = "Datos guardados!";
    public const string FaltaNombre = "Falta completar el nombre";
    public const string FaltaApellido = "Falta completar el apellido";
    public const string FaltaEmail = "Falta completar el email";
    public const string DebeCompletarIndustria = "Debe completar la industria.";
    public const string EnviandoContactos = "Enviando contactos...";
    public const string ContactosEnviados = "Los contactos fueron enviados a su correo electronico!";
    public const string RegistracionEnProceso = "Su registración esta en proceso. \n Pronto nos contactaremos con usted. \n Muchas Gracias.";
    public const string Seleccionar = "Seleccionar...";

    /// <summary>Seconds between an unanswered sign-in and the next try, and from start to the automatic sign-in.</summary>
    public const double RetrySeconds = 1.0;

    /// <summary>The signed-in user; <see cref="PerfilData.PerCodigo"/> 0 while nobody is signed in.</summary>
    public PerfilData User = new();

    /// <summary>Endpoint path (installation setting "PerfilController.ApiName").</summary>
    public string ApiName = "";

    /// <summary>Endpoint path (installation setting "PerfilController.setApiName").</summary>
    public string setApiName = "";

    /// <summary>Endpoint path (installation setting "PerfilController.setApiTargetName").</summary>
    public string setApiTargetName = "";

    /// <summary>Endpoint path (installation setting "PerfilController.getContactosQR").</summary>
    public string getContactosQR = "";

    /// <summary>Endpoint path (installation setting "PerfilController.getApiTipos").</summary>
    public string getApiTipos = "";

    /// <summary>Endpoint path (installation setting "PerfilController.getApiClases").</summary>
    public string getApiClases = "";

    /// <summary>Endpoint path (installation setting "PerfilController.getApiPaises").</summary>
    public string getApiPaises = "";

    /// <summary>Endpoint path of the sign-out (installation setting "PerfilController.ApiNameLogout"); empty for none.</summary>
    public string ApiNameLogout = "";

    public Dropdown objDropTipos = null!;
    public Dropdown objDropClases = null!;
    public Dropdown objDropPaises = null!;

    /// <summary>Credentials of the next sign-in call.</summary>
    public string LogUser = "", LogPass = "", LogCorreo = "", LogCPF = "";

    /// <summary>Mode of the own profile screen: 0 profile, 1 first step of a new challenge, 2 registration.</summary>
    public int OpcionPerfil;

    public string fileName = ProfileFile.FileName;

    public PerfilTipos dataTipos = new();
    public PerfilClases dataClases = new();
    public PerfilPaises dataPaises = new();

    public int TipoCodSelected, ClaseCodSelected, PaisesCodSelected;

    private ProfileFile _file = null!;

    /// <summary>The profile file of this run's data folder.</summary>
    public ProfileFile File => _file;

    protected override void OnStart()
    {
        var screen = appController.menuController.ScreenPerfilDatos;
        objDropTipos = screen.Require(PerfilDatosNodes.DropdownOf(PerfilDatosNodes.Tipo)).RequireComponent<Dropdown>();
        objDropClases = screen.Require(PerfilDatosNodes.DropdownOf(PerfilDatosNodes.Clase)).RequireComponent<Dropdown>();
        objDropPaises = screen.Require(PerfilDatosNodes.DropdownOf(PerfilDatosNodes.Pais)).RequireComponent<Dropdown>();

        if (App.Environment.SavedProfile is { } early && early.TryTake(Log.Write, out var saved, out var sinceRead))
        {
            _file = early.File;
            // The file was read while the app was being built: the second runs from that read.
            SignInLater(saved, RetrySeconds - sinceRead.TotalSeconds);
            return;
        }
        _file = ProfileFile.InDataFolder(App.Environment.DataFolder, App.Environment.Secrets, Log.Write);
        if (_file.Exists) ReadData();
    }

    /// <summary>Reads the saved profile; a saved user is signed in again one second later.</summary>
    public void ReadData()
    {
        if (!_file.Exists) return;
        SignInLater(_file.Read(), RetrySeconds);
    }

    private void SignInLater(PerfilData? saved, double seconds)
    {
        if (saved is null) return;
        User = saved;
        if (User.PerCodigo == PerfilData.Nobody) return;
        SetCredentials(User.PerUsuAcc, User.PerPasAcc, User.Correo, User.CPF);
        App.Host.Scheduler.Invoke(loadPerfil, seconds);
    }

    /// <summary>Writes <see cref="User"/> to the profile file.</summary>
    public void SaveData()
    {
        if (!_file.Write(User)) Log.Write($"{fileName}: no se pudo guardar el perfil");
    }

    /// <summary>Signs out: the session ends on the backend; empty profile, no credentials, no file ("demoview.bvd" stays).</summary>
    public void destroyPerfil()
    {
        EndSession();
        User = new PerfilData();
        SetCredentials("", "", "", "");
        _file.Delete();
    }

    /// <summary>
    /// Ends the current session on the backend and forgets its token, so that no later call carries it.
    /// The reply is not waited for: a backend without the call answers an error that is ignored.
    /// </summary>
    internal void EndSession()
    {
        var backend = App.Backend;
        if (backend.SessionToken.Length == 0) return;
        if (ApiNameLogout.Length > 0)
        {
            backend.Post<EnvelopeReply>(ApiNameLogout, "closeSession: ")
                .Int("PERCODIGO", User.PerCodigo)
                .ErrorNotConsulted()
                .OnUnusable(() => { })
                .Send();
        }
        backend.SessionToken = "";
    }

    /// <summary>True when the user's menu codes hold <paramref name="mencodigo"/>.</summary>
    public bool existsMenu(int mencodigo) => User.MenuTipo is { Length: > 0 } menus && menus.Any(m => m.Codigo == mencodigo);

    internal void SetCredentials(string user, string pass, string correo, string cpf)
    {
        LogUser = user;
        LogPass = pass;
        LogCorreo = correo;
        LogCPF = cpf;
        Log.SetMaskedSecret(pass);
    }

    internal void Show(string message) => appController.messageController.showMessageAceptar(message);
}
