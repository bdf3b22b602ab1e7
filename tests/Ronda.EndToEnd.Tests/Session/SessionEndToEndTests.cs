/*
 * Drives headless clients through the life of a session against the real server: sign-in by the
 * form, a restart that signs in by itself, sign-out, a refused password, a profile change, a
 * guest's entry and a language switch. A restart is played by disposing a client and building
 * another on the same data folder. Whether the profile file exists there tells if the installation
 * remembers a user.
 */
using Ronda.Client.Navigation;
using Ronda.Client.Profile;
using Ronda.EndToEnd.Tests.Support;

namespace Ronda.EndToEnd.Tests.Session;

/// <summary>Sign-in, restart, automatic sign-in, profile save, language and sign-out against the real server.</summary>
public sealed class SessionEndToEndTests(EventServerFixture server) : IClassFixture<EventServerFixture>
{
    /// <summary>
    /// Without a folder the client is a new installation; with the folder of an earlier client it
    /// is that installation started again.
    /// </summary>
    private LiveClient NewClient(string? dataFolder = null) =>
        new(server.Server, EventServerFixture.AppId, dataFolder ?? server.NewDataFolder());

    [Fact]
    public void Sign_in_restart_automatic_sign_in_and_sign_out()
    {
        string folder;
        using (var first = NewClient())
        {
            folder = first.DataFolder;
            first.SignInFromTheForm("ana", EventServerFixture.Password);

            Assert.Equal(ScreenId.ScreenPerfilDatos, first.Menu.ScreenActive);
            Assert.True(first.ProfileFileExists);
            Assert.Equal("ana", first.Perfil.User.PerUsuAcc);
            Assert.NotEqual(EventServerFixture.Password, first.Perfil.User.PerPasAcc); // a device credential came back
            Assert.NotEqual("", first.App.Backend.SessionToken);
            // The credential must not be readable in the stored file, so the raw bytes are
            // searched for it as text.
            var bytes = File.ReadAllBytes(Path.Combine(folder, ProfileFile.FileName));
            Assert.DoesNotContain(first.Perfil.User.PerPasAcc, System.Text.Encoding.UTF8.GetString(bytes));
        }

        using (var again = NewClient(folder))
        {
            // Nothing is typed here: reaching the home screen proves that the stored profile was
            // enough to sign in.
            again.WaitFor(() => again.Menu.ScreenActive == ScreenId.ScreenHome, "the automatic sign-in");
            Assert.Equal("ana", again.Perfil.User.PerUsuAcc);
            // Exactly one connection is expected, so a start that connects the chat twice fails as
            // well.
            Assert.Equal(1, again.App.AppController.chatController.ConnectCalls);

            // Signing out takes two steps: the first call asks for confirmation and the second
            // gives the accepting answer.
            again.Menu.closePerfil();
            again.App.Message.showAceptarFunction();
            Assert.Equal("Sesion cerrada", again.DialogText);
            Assert.Equal(ScreenId.ScreenPreLogin, again.Menu.ScreenActive);
            Assert.False(again.ProfileFileExists);
        }

        using var third = NewClient(folder);
        // Gives an unwanted automatic sign-in 120 frames to begin. Settle alone could return
        // before any call had started, and the check would pass too early.
        third.Host.Pump(120);
        third.Settle();
        Assert.Equal(ScreenId.ScreenPreLogin, third.Menu.ScreenActive);
    }

    [Fact]
    public void A_wrong_password_is_refused_and_the_profile_save_reaches_the_server()
    {
        using var c = NewClient();
        c.SignInFromTheForm("bruno", "no-es-la-clave");
        Assert.Equal("Usuario inválido", c.DialogText);
        Assert.Equal(ScreenId.ScreenLogin, c.Menu.ScreenActive);
        c.App.Message.hidenMessage();

        // Goes back from the login form, so that the second attempt starts from the entry screen
        // like the first.
        c.Tap(c.Screen(ScreenId.ScreenLogin).Require("btnvolver"));
        c.SignInFromTheForm("bruno", EventServerFixture.Password);
        Assert.Equal(ScreenId.ScreenPerfilDatos, c.Menu.ScreenActive);
        var datos = c.Screen(ScreenId.ScreenPerfilDatos).Require(PerfilDatosNodes.Datos);
        // The surname is put into the form's input and not into the user object, so the check
        // after saving covers the way from form to profile.
        datos.Require("apellido/input").RequireComponent<Ronda.Platform.Ui.TextInput>().Text = "Fernández Ruiz";
        c.Perfil.guardarPerfil(1);
        c.Settle();

        Assert.Equal("Fernández Ruiz", c.Perfil.User.Apellido);
        // The dialog is checked against the error text, and leaving the data screen shows that the
        // save went through.
        Assert.NotEqual("Error al guardar los datos", c.DialogText);
        Assert.NotEqual(ScreenId.ScreenPerfilDatos, c.Menu.ScreenActive);
    }

    [Fact]
    public void A_guest_reaches_the_guest_home_and_the_interface_switches_to_english_and_back()
    {
        using var c = NewClient();
        c.Settle();
        var idioma = c.App.Controller<Ronda.Client.Content.IdiomaController>();
        // Positions in the combo are one higher than in the language list. With ESP and ENG in
        // that order, ENG has index 1 and value 2. A missing language has index -1 and gives 0,
        // which the next check catches.
        int english = idioma.Idiomas.Select(i => i.Codigo).ToList().IndexOf("ENG") + 1;
        Assert.True(english > 0, "the server offers English");
        // The label is looked up once, before the switch, so the later checks show that its text
        // changes in place.
        var label = c.Screen(ScreenId.ScreenPreLogin).Require("opciones/btninvitado/Text").RequireComponent<Ronda.Platform.Ui.Label>();

        idioma.ComboIdiomaInicio.Value = english;
        Assert.Equal("Enter as a guest", label.Text);
        Assert.Equal("Sign in", c.Screen(ScreenId.ScreenLogin).Require($"{LoginNodes.NoRegistrados}/btningresar/Text").RequireComponent<Ronda.Platform.Ui.Label>().Text);
        // Goes back to Spanish. With ESP first and ENG second, english is 2, so the position of
        // ESP plus one is taken: 0 + 1 = 1. The value 0 is used when English heads the list.
        idioma.ComboIdiomaInicio.Value = english - 1 == 0 ? 0 : idioma.Idiomas.Select(i => i.Codigo).ToList().IndexOf("ESP") + 1;
        Assert.Equal("Ingresar como invitado", label.Text);

        c.Tap(c.Screen(ScreenId.ScreenPreLogin).Require("opciones/btninvitado"));
        var login = c.Screen(ScreenId.ScreenLogin);
        c.TypeInto(login.Require($"{LoginNodes.NoRegistrados}/{LoginNodes.Usuario}"), "Visitante");
        c.TypeInto(login.Require($"{LoginNodes.NoRegistrados}/{LoginNodes.Correo}"), "visita@example.com");
        c.Tap(login.Require($"{LoginNodes.NoRegistrados}/btningresar"));
        c.WaitFor(() => c.Menu.ScreenActive == ScreenId.ScreenHome, "the guest home");
        Assert.Equal(PerfilData.Guest, c.Perfil.User.PerCodigo);
        // A guest leaves no profile file behind, unlike a participant who signs in.
        Assert.False(c.ProfileFileExists);
    }
}
