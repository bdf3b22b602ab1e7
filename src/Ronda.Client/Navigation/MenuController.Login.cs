using Ronda.Client.Profile;
using Ronda.Platform.Ui;

namespace Ronda.Client.Navigation;

public sealed partial class MenuController
{
    public const string FaltaDatosIngreso = "Falta completar datos de ingreso";
    public const string PreguntaCerrarSesion = "¿Desea cerrar la sesion?";
    public const string SesionCerrada = "Sesion cerrada";

    /// <summary>Sign-in names of the demo accounts (installation setting), shown on the entry screen.</summary>
    public string cuentasDemo = "";

    /// <summary>Their password (installation setting).</summary>
    public string claveDemo = "";

    /// <summary>Shows demo accounts that become known after start (an embedded server still seeding).</summary>
    public void setCuentasDemo(string cuentas, string clave)
    {
        cuentasDemo = cuentas;
        claveDemo = clave;
        ShowDemoAccounts();
    }

    /// <summary>The demo accounts' hint of the entry screen; hidden when the installation names none.</summary>
    private void ShowDemoAccounts()
    {
        var hint = ScreenPreLogin.Require(PreLoginNodes.Demo);
        hint.SetActive(cuentasDemo.Trim().Length > 0);
        ScreenPreLogin.Require(PreLoginNodes.DemoCuentas).RequireComponent<Label>().Text = cuentasDemo.Trim();
        ScreenPreLogin.Require(PreLoginNodes.DemoClave).RequireComponent<Label>().Text = claveDemo;
    }

    private string LoginText(string form, string input) =>
        ScreenLogin.Require($"{form}/{input}").RequireComponent<TextInput>().Text;

    /// <summary>Signs in with the form shown on the sign-in screen.</summary>
    public void loginPerfil()
    {
        var perfil = appController.perfilController;
        if (tipoLogin == 1)
        {
            var usuario = LoginText(LoginNodes.Registrados, LoginNodes.Usuario);
            // The password is the backend's to judge, empty or not.
            var clave = LoginText(LoginNodes.Registrados, LoginNodes.Clave);
            if (usuario.Trim().Length == 0)
            {
                appController.messageController.showMessageAceptar(FaltaDatosIngreso);
                return;
            }
            perfil.SetCredentials(usuario, clave, "", "");
        }
        else
        {
            var nombre = LoginText(LoginNodes.NoRegistrados, LoginNodes.Usuario);
            var correo = LoginText(LoginNodes.NoRegistrados, LoginNodes.Correo);
            if (nombre.Trim().Length == 0 || correo.Trim().Length == 0)
            {
                appController.messageController.showMessageAceptar(FaltaDatosIngreso);
                return;
            }
            perfil.SetCredentials(nombre, "", correo, "");
        }
        perfil.loadPerfil();
    }

    /// <summary>Empties the password field once it has served (a sign-in the backend accepted).</summary>
    internal void ClearLoginPassword() =>
        ScreenLogin.Require($"{LoginNodes.Registrados}/{LoginNodes.Clave}").RequireComponent<TextInput>().SetTextWithoutNotify("");

    /// <summary>Asks before signing out; with nobody signed in goes straight to the entry screen.</summary>
    public void closePerfil()
    {
        if (appController.perfilController.User.PerCodigo != PerfilData.Nobody)
            appController.messageController.showMessageAceptarCancelar(PreguntaCerrarSesion, "closeSessionPerfil", null);
        else
            showPreLogin();
    }

    /// <summary>Signs out on this device. The chat connection stays as it is.</summary>
    public void closeSessionPerfil()
    {
        appController.messageController.showMessageAceptar(SesionCerrada);
        appController.perfilController.destroyPerfil();
        if (viewPreLogin) showPreLogin();
        else showLoginRegistrados();
    }

    /// <summary>The sectors-of-interest form with the button that goes home afterwards.</summary>
    public void showFormularioLogin() => ShowFormulario(directory: false);

    /// <summary>The sectors-of-interest form with the button that goes to the recommended participants.</summary>
    public void showFormularioLoginDir() => ShowFormulario(directory: true);

    private void ShowFormulario(bool directory)
    {
        SwitchTo(ScreenId.ScreenFormulario, () =>
        {
            ScreenFormulario.Require(FormularioNodes.Ingresar).SetActive(!directory);
            ScreenFormulario.Require(FormularioNodes.IngresarDir).SetActive(directory);
        });
        appController.sectoresController.loadSectores();
    }

    public void showRegistrarse() => OpenUrlNavigator("REGISTRARSE", urlRegistrarcion);

    public void showRecuperoClave() => OpenUrlNavigator("RECUPERO CONTRASEÑA", urlRecueroClave);
}

/// <summary>Node names of the sectors-of-interest form (layout ScreenFormulario.xml).</summary>
public static class FormularioNodes
{
    public const string Ingresar = "botones/" + LoginNodes.FormularioIngresar;
    public const string IngresarDir = "botones/" + LoginNodes.FormularioIngresarDir;
}

/// <summary>Node names of the entry screen (layout ScreenPreLogin.xml).</summary>
public static class PreLoginNodes
{
    public const string ComboIdioma = "idioma";
    public const string Demo = "demo";
    public const string DemoCuentas = "demo/cuentas";
    public const string DemoClave = "demo/fila/clavevalor";
    public const string Registrarse = "opciones/btnregistrarse";
}
