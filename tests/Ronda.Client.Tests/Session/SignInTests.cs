/*
 * Checks what a sign-in sends, saves, shows and logs, for registered users and guests, against a
 * backend whose replies are scripted per path. Each test starts its own app, fills the forms
 * through SessionRobot and lets the app settle or pump, then reads the recorded requests, the
 * active screen, the message dialog, the profile file or the log. Two tests restart from a first
 * app, to see what the next start does with a saved profile and without one.
 */
using Ronda.Client.Navigation;
using Ronda.Client.Profile;
using Ronda.Client.Tests.Support;
using Ronda.Client.Tests.Support.Robots;

namespace Ronda.Client.Tests.Session;

public class SignInTests
{
    private const string Login = SessionRobot.LoginPath;

    [Fact]
    public void The_registered_form_sends_an_empty_password_as_it_is_with_every_field_in_order()
    {
        using var t = TestApp.Start(b => b.OnJson(Login, SessionRobot.UserReply(125)));
        new SessionRobot(t).SignInRegistered("ana", "");
        t.Settle();

        var sent = t.Backend.Last(Login);
        // Comparing the whole sequence pins the order too, so a field that is added, dropped or
        // moved fails here.
        Assert.Equal(["PERUSUACC", "PERPASACC", "PERUSUCOR", "PERCPF", "TIPOLOGIN", "uid", "provider", "id"], sent.FieldNames);
        Assert.Equal("ana", sent.Field("PERUSUACC"));
        Assert.Equal("", sent.Field("PERPASACC"));
        Assert.Equal("1", sent.Field("TIPOLOGIN"));
        // the two catalogues go out with the sign-in, for nobody yet
        Assert.Equal("0", t.Backend.Last("/perfil/tipos").Field("PERCODIGO"));
        Assert.Single(t.Backend.To("/perfil/paises"));
    }

    /// <summary>
    /// The first row leaves the name of the registered form blank, the second the guest's name and
    /// the third the guest's mail. Blanks count as missing. clave is used just for tipo 1 and
    /// correo just for the guest form.
    /// </summary>
    [Theory]
    [InlineData(1, "   ", "", "")]
    [InlineData(2, "   ", "", "ana@example.com")]
    [InlineData(2, "Ana", "", " ")]
    public void A_form_without_its_name_or_guest_mail_is_refused_by_the_client(int tipo, string nombre, string clave, string correo)
    {
        using var t = TestApp.Start();
        var s = new SessionRobot(t);
        if (tipo == 1) s.SignInRegistered(nombre, clave);
        else s.SignInGuest(nombre, correo);
        t.Settle();

        Assert.Equal("Falta completar datos de ingreso", new MessageRobot(t).Text);
        // The refusal comes before any request is made, so the backend has recorded no sign-in
        // call.
        Assert.Empty(t.Backend.To(Login));
    }

    [Fact]
    public void First_sign_in_saves_the_file_opens_the_own_profile_and_keeps_the_typed_name()
    {
        using var t = TestApp.Start(b => b.OnJson(Login, SessionRobot.UserReply(125)));
        var s = new SessionRobot(t);
        s.SignInRegistered("ana", "secreto");
        t.Settle();

        Assert.Equal(ScreenId.ScreenPerfilDatos, t.Menu.ScreenActive);
        Assert.True(t.Screen(ScreenId.ScreenHome).Require(HomeNodes.BotonesRegistrados).ActiveSelf);
        Assert.True(s.FileExists);
        // The reply names the account ANA@server, yet the profile keeps the "ana" typed into the
        // form.
        Assert.Equal("ana", s.Perfil.User.PerUsuAcc);
        // What is kept as LogPass is the credential of the reply, not the typed "secreto".
        Assert.Equal("dc1.cred-ana", s.Perfil.LogPass);
        Assert.Equal(0, t.AppController.chatController.ConnectCalls);
        // The password input is emptied after a successful sign-in.
        Assert.Equal("", t.Screen(ScreenId.ScreenLogin).Require($"{LoginNodes.Registrados}/{LoginNodes.Clave}").RequireComponent<Ronda.Platform.Ui.TextInput>().Text);
        Assert.Equal("Ana", t.Screen(ScreenId.ScreenPerfilDatos).Require(PerfilDatosNodes.InputOf("nombre")).RequireComponent<Ronda.Platform.Ui.TextInput>().Text);
    }

    [Fact]
    public void The_session_token_of_the_reply_goes_with_every_later_call_and_not_before()
    {
        using var t = TestApp.Start(b => b.OnJson(Login, SessionRobot.UserReply(125, token: "abc123")));
        new SessionRobot(t).SignInRegistered("ana", "x");
        t.Settle();
        t.Menu.showMesaAyuda();
        t.App.Controller<PerfilController>().clickGetPerfilContactosQR();
        t.Settle();

        // No token was held when the sign-in went out, so the header is missing altogether rather
        // than sent empty.
        Assert.Null(t.Backend.Last(Login).Header(SessionRobot.Header));
        Assert.Equal("abc123", t.Backend.Last("/perfil/contactosqr").Header(SessionRobot.Header));
    }

    [Fact]
    public void A_guest_reaches_the_guest_home_and_writes_no_file()
    {
        using var t = TestApp.Start(b => b.OnJson(Login, SessionRobot.UserReply(PerfilData.Guest, credential: "")));
        var s = new SessionRobot(t);
        s.SignInGuest("Visitante", "visita@example.com");
        t.Settle();

        var sent = t.Backend.Last(Login);
        Assert.Equal("2", sent.Field("TIPOLOGIN"));
        Assert.Equal("visita@example.com", sent.Field("PERUSUCOR"));
        Assert.Equal("", sent.Field("PERPASACC"));
        Assert.True(new NavigatorRobot(t).ShowsGuestMenu);
        Assert.Equal(ScreenId.ScreenHome, t.Menu.ScreenActive);
        Assert.False(s.FileExists);

        // The guest left no file to sign in from, so the restarted app must end on the entry
        // screen. The 120 pumps give an unwanted automatic sign-in time to show itself before the
        // backend is checked.
        using var again = TestApp.Restart(t);
        again.Pump(120);
        Assert.Equal(ScreenId.ScreenPreLogin, again.Menu.ScreenActive);
        Assert.Empty(again.Backend.To(Login));
    }

    /// <summary>
    /// Either sign is a refusal by itself: ERROR set although the code is a usable 125, or no ERROR
    /// but a code of 0.
    /// </summary>
    [Theory]
    [InlineData(true, 125)]
    [InlineData(false, 0)]
    public void A_refused_sign_in_says_so_and_stays_on_the_sign_in_screen(bool error, int codigo)
    {
        using var t = TestApp.Start(b => b.OnJson(Login, SessionRobot.UserReply(codigo, error: error)));
        var s = new SessionRobot(t);
        s.SignInRegistered("ana", "mala");
        t.Settle();

        Assert.Equal("Usuario inválido", new MessageRobot(t).Text);
        Assert.Equal(ScreenId.ScreenLogin, t.Menu.ScreenActive);
        // In the first row the reply carries code 125; it must not reach the profile, which stays
        // at Nobody.
        Assert.Equal(PerfilData.Nobody, s.Perfil.User.PerCodigo);
        Assert.False(s.FileExists);
    }

    [Fact]
    public void A_server_that_is_down_at_sign_in_shows_nothing_and_the_next_try_works()
    {
        // The replies are used up in order: the first sign-in fails in transport and the second
        // gets a valid answer.
        using var t = TestApp.Start(b => b.On(Login, ScriptedReply.TransportFailure(), ScriptedReply.Json(SessionRobot.UserReply(125))));
        var s = new SessionRobot(t);
        s.SignInRegistered("ana", "x");
        t.Settle();
        // Pumping well past the failure gives an automatic retry the chance to run, so that the
        // count of one call below proves there is none.
        t.Pump(180);

        Assert.False(new MessageRobot(t).IsOpen);
        Assert.Equal(ScreenId.ScreenLogin, t.Menu.ScreenActive);
        Assert.Single(t.Backend.To(Login)); // no saved profile: no retry of its own
        Assert.Contains("Cargo info de perfil", t.Log.Lines);

        // Nothing is typed again, so the name must have survived the failure: the client would
        // refuse a blank one without calling the backend.
        t.Tap(t.Screen(ScreenId.ScreenLogin).Require($"{LoginNodes.Registrados}/btningresar"));
        t.Settle();
        Assert.Equal(ScreenId.ScreenPerfilDatos, t.Menu.ScreenActive);
    }

    [Fact]
    public void A_garbled_reply_is_no_verdict_and_signs_nobody_out()
    {
        // The first run exists to leave a saved profile behind, from which the restarted app signs
        // in without the form.
        using var first = TestApp.Start(b => b.OnJson(Login, SessionRobot.UserReply(125)));
        new SessionRobot(first).SignInRegistered("ana", "x");
        first.Settle();

        // The HTML answer cannot be read as a sign-in reply, so it counts neither as success nor
        // as refusal. The client keeps the profile and asks again, and the second reply brings it
        // to the home screen, which makes two calls.
        using var t = TestApp.Restart(first, b => b.On(Login, ScriptedReply.Json("<html>portal</html>"), ScriptedReply.Json(SessionRobot.UserReply(125))));
        Assert.True(t.PumpUntil(() => t.Menu.ScreenActive == ScreenId.ScreenHome, 400));
        Assert.Equal(2, t.Backend.To(Login).Count());
        Assert.False(new MessageRobot(t).IsOpen);
    }

    [Fact]
    public void The_password_appears_nowhere_in_the_log_or_on_the_screen()
    {
        const string password = "Clave-Muy-Secreta-9";
        using var t = TestApp.Start(b => b.OnJson(Login, SessionRobot.UserReply(125, credential: "dc1.device-credential-xyz")));
        var s = new SessionRobot(t);
        s.ChooseRegistered();
        s.Type(LoginNodes.Registrados, LoginNodes.Usuario, "ana");
        s.Type(LoginNodes.Registrados, LoginNodes.Clave, password);
        // A pump is needed for the typed text to reach the draw list that is searched next.
        t.Pump();
        var drawn = t.Host.DrawList.Commands.Where(c => c.Text != null).Select(c => c.Text!).ToList();
        Assert.DoesNotContain(drawn, text => text.Contains(password, StringComparison.Ordinal));
        // Shows that the check above had something to look at: the password was drawn, but as
        // bullets.
        Assert.Contains(drawn, text => text.Contains('•'));

        t.Tap(t.Screen(ScreenId.ScreenLogin).Require($"{LoginNodes.Registrados}/btningresar"));
        t.Settle();
        // Covers both secrets, the typed password and the credential that the reply brings back.
        Assert.DoesNotContain(t.Log.Lines, l => l.Contains(password, StringComparison.Ordinal) || l.Contains("device-credential", StringComparison.Ordinal));
        // The reply is still logged, with a mask in it, so the check above does not pass merely
        // because nothing was written.
        Assert.Contains(t.Log.Lines, l => l.StartsWith("getPerfilData: ", StringComparison.Ordinal) && l.Contains("****"));
    }
}
