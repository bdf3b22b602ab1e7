/*
 * Drives the entry and sign-in screens by tapping and typing, so a test signs in by the path a
 * user takes, and builds the JSON a scripted backend answers with. SignInRegistered and
 * SignInGuest first tap their button on the entry screen, then fill two inputs and tap the button
 * of that form. Neither waits for the reply, so the calling test has to settle the app before it
 * asserts.
 */
using Ronda.Client.Navigation;
using Ronda.Client.Profile;
using Ronda.Client.Tests.Support;
using Ronda.Platform.Ui;

namespace Ronda.Client.Tests.Session;

/// <summary>The entry and sign-in screens as a user works them, and canned sign-in replies.</summary>
public sealed class SessionRobot(TestApp t)
{
    public const string LoginPath = "/perfil/login";
    public const string Header = "X-Ronda-Session";

    private UiNode Login => t.Screen(ScreenId.ScreenLogin);
    private UiNode PreLogin => t.Screen(ScreenId.ScreenPreLogin);

    public void ChooseRegistered() => t.Tap(PreLogin.Require("opciones/btningresar"));
    public void ChooseGuest() => t.Tap(PreLogin.Require("opciones/btninvitado"));

    public void Type(string form, string input, string text)
    {
        var node = Login.Require($"{form}/{input}");
        // Emptied first, so the new text replaces what the input held instead of adding to it.
        node.RequireComponent<TextInput>().Text = "";
        // An empty text stops at the clearing, which leaves the input blank; typing that is not
        // accepted fails the test here.
        if (text.Length > 0 && !t.Host.Type(node.Path, text)) throw new Xunit.Sdk.XunitException($"Could not type into {node.Path}");
    }

    public void SignInRegistered(string usuario, string clave)
    {
        ChooseRegistered();
        Type(LoginNodes.Registrados, LoginNodes.Usuario, usuario);
        Type(LoginNodes.Registrados, LoginNodes.Clave, clave);
        t.Tap(Login.Require($"{LoginNodes.Registrados}/btningresar"));
    }

    public void SignInGuest(string nombre, string correo)
    {
        ChooseGuest();
        Type(LoginNodes.NoRegistrados, LoginNodes.Usuario, nombre);
        Type(LoginNodes.NoRegistrados, LoginNodes.Correo, correo);
        t.Tap(Login.Require($"{LoginNodes.NoRegistrados}/btningresar"));
    }

    public PerfilController Perfil => t.App.Controller<PerfilController>();

    public bool FileExists => File.Exists(Path.Combine(t.DataFolder, ProfileFile.FileName));

    /// <summary>
    /// Arguments are pasted in unescaped: a quote in one would break the JSON, and sectores must
    /// itself be JSON, such as []. The default usuario differs from a typed "ana", so a test can
    /// tell which of the two the client kept.
    /// </summary>
    public static string UserReply(int codigo, string nombre = "Ana", string credential = "dc1.cred-ana", string usuario = "ANA@server",
        string idioma = "ESP", string token = "tok-1", string sectores = "[]", bool error = false) =>
        $$"""{"ERROR":{{(error ? "true" : "false")}},"MESSAGE":"","EXCEPTION":"","User":{"PerCodigo":{{codigo}},"PerUsuAcc":"{{usuario}}","PerPasAcc":"{{credential}}","Nombre":"{{nombre}}","Apellido":"García","Correo":"ana@example.com","Idioma":"{{idioma}}","IdiomaDescripcion":"ESPAÑOL","Tipo":1,"Sectores":{{sectores}},"MenuTipo":[{"Codigo":4}]},"SessionToken":"{{token}}"}""";
}
