using System.Globalization;
using System.Text;
using Ronda.Client.Core;
using Ronda.Platform.Ui;

namespace Ronda.Client.Profile;

public sealed partial class PerfilController
{
    private UiNode Datos => appController.menuController.ScreenPerfilDatos.Require(PerfilDatosNodes.Datos);

    private string InputText(string group) => Datos.Require($"{group}/{PerfilDatosNodes.Input}").RequireComponent<TextInput>().Text;

    /// <summary>Checks the own profile form and saves it; <paramref name="window"/> says where to go afterwards.</summary>
    public void guardarPerfil(int window)
    {
        var nombre = InputText(PerfilDatosNodes.Nombre);
        var apellido = InputText(PerfilDatosNodes.Apellido);
        var correo = InputText(PerfilDatosNodes.Correo);
        bool nombreFalta = nombre.Trim().Length == 0;
        bool apellidoFalta = apellido.Trim().Length == 0;
        // Each message replaces the one before, so the user reads the last check that failed.
        if (nombreFalta) Show(FaltaNombre);
        if (apellidoFalta) Show(FaltaApellido);
        if (correo.Trim().Length == 0)
        {
            Show(FaltaEmail);
            return;
        }
        if (nombreFalta || apellidoFalta) return;
        setPerfilData(window, nombre, apellido, correo);
    }

    private void setPerfilData(int window, string nombre, string apellido, string correo)
    {
        var cargo = Datos.Require($"{PerfilDatosNodes.Cargo}/{PerfilDatosNodes.Dropdown}").RequireComponent<Dropdown>().CaptionText;
        var cpf = InputText(PerfilDatosNodes.Cpf);
        var idioma = appController.idiomaController;
        var sentIdioma = idioma.IdiomaSelected;
        var sentIdiomaDescripcion = idioma.IdiomaDescripcionSelected;
        var sentPais = PaisesCodSelected;
        App.Backend.Post<PerfilResponse>(setApiName, "setPerfilData: ")
            .Int("PERCODIGO", User.PerCodigo)
            .Text("PERNOMBRE", nombre)
            .Text("PERAPELLI", apellido)
            .Text("PERCARGO", cargo)
            .Text("PERCORREO", correo)
            .Int("PAICODIGO", PaisesCodSelected)
            .Int("PERTIPO", TipoCodSelected)
            .Int("PERCLASE", ClaseCodSelected)
            .Int("OPCION", OpcionPerfil)
            .Text("PERIDIOMA", sentIdioma)
            .Text("PERESTADO", InputText(PerfilDatosNodes.Estado))
            .Text("PERCIUDAD", InputText(PerfilDatosNodes.Ciudad))
            .Text("PERCPF", cpf)
            .Failure(ErrorGuardar)
            .Send(_ =>
            {
                User.Nombre = nombre;
                User.Apellido = apellido;
                User.Cargo = cargo;
                User.Correo = correo;
                User.CPF = cpf;
                User.Pais = sentPais;
                User.Idioma = sentIdioma;
                User.IdiomaDescripcion = sentIdiomaDescripcion;
                idioma.traducirPantalla(sentIdioma);
                Show(DatosGuardados);
                // A registration has no user of its own yet: nothing to keep on the device.
                if (User.IsRegistered) SaveData();
                AfterProfileSave(window);
            });
    }

    private void AfterProfileSave(int window)
    {
        var menu = appController.menuController;
        // A registration is checked first: the person registering has no sectors yet, and would
        // otherwise be sent on to the product classification of a user that does not exist.
        if (OpcionPerfil == 2)
        {
            Show(RegistracionEnProceso);
            menu.showPreLogin();
        }
        else if (User.Sectores is not { Length: > 0 })
        {
            Show(DebeCompletarIndustria);
            menu.RunOrProximamente("showProductos");
        }
        else if (!_file.DemoViewExists)
        {
            _file.WriteDemoView();
            menu.selectHomeMenu();
            if (appController.demoController.txPantallas.Count > 0) menu.showDemo(1);
            appController.idiomaController.IdiomaSelected = User.Idioma;
            appController.idiomaController.traducirPantalla(User.Idioma);
        }
        else
        {
            GoTo(window, allowChallenge: true);
        }
    }

    /// <summary>The "window" of both saves: 1 home, 2 recommended participants, 3 (profile only) next challenge step.</summary>
    private void GoTo(int window, bool allowChallenge)
    {
        var menu = appController.menuController;
        switch (window)
        {
            case 1: menu.selectHomeMenu(); break;
            case 2: menu.showRecomendados(); break;
            case 3 when allowChallenge: menu.RunOrProximamente("showCrearDesafiosP2"); break;
        }
    }

    /// <summary>Saves the ticked sectors of interest.</summary>
    public void guardarTargetPerfil(int window)
    {
        var ticked = appController.sectoresController.SectoresSelected.ToArray();
        App.Backend.Post<PerfilResponse>(setApiTargetName, "setTargetPerfilData: ")
            .Int("PERCODIGO", User.PerCodigo)
            .Text("SECTORES", CodeList(ticked.Select(s => s.Codigo)))
            .Failure(ErrorGuardar)
            .Send(_ =>
            {
                Show(DatosGuardados);
                User.Sectores = ticked.Select(s => new PerfilSectoresData { Codigo = s.Codigo, Descripcion = s.Descripcion }).ToArray();
                GoTo(window, allowChallenge: false);
            });
    }

    /// <summary>Each code in decimal followed by ",", the last one included; empty for none.</summary>
    public static string CodeList(IEnumerable<int> codes)
    {
        var sb = new StringBuilder();
        foreach (var code in codes) sb.Append(code.ToString(CultureInfo.InvariantCulture)).Append(',');
        return sb.ToString();
    }

    /// <summary>Asks the backend to mail the user the contacts collected with the QR code.</summary>
    public void clickGetPerfilContactosQR()
    {
        appController.messageController.showMessageAdvertir(EnviandoContactos);
        App.Backend.Post<UnreadReply>(getContactosQR, "getPerfilContactosQR: ")
            .Int("PERCODIGO", User.PerCodigo)
            .Failure(ErrorGuardar)
            .Send(_ => Show(ContactosEnviados));
    }
}
