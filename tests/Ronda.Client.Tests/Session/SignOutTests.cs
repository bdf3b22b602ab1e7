/*
 * Checks signing out: the question, the deleted profile file, the screen it lands on and the
 * logout call that ends the session on the backend. The tests sign in through SessionRobot where a
 * session is needed, start the sign-out from the menu or the profile screen's button, and answer
 * the dialog with MessageRobot. The question and the later "Sesion cerrada" notice appear in the
 * same dialog, so a single robot reads both in turn.
 */
using Ronda.Client.Navigation;
using Ronda.Client.Profile;
using Ronda.Client.Tests.Support;
using Ronda.Client.Tests.Support.Robots;

namespace Ronda.Client.Tests.Session;

public class SignOutTests
{
    [Fact]
    public void Closing_with_nobody_signed_in_goes_straight_to_the_entry_screen()
    {
        using var t = TestApp.Start();
        t.Menu.showLoginRegistrados();
        // There is no session to end, so closePerfil leaves without asking.
        t.Menu.closePerfil();

        Assert.False(new MessageRobot(t).IsOpen);
        Assert.Equal(ScreenId.ScreenPreLogin, t.Menu.ScreenActive);
    }

    [Theory]
    [InlineData(true, ScreenId.ScreenPreLogin)]
    [InlineData(false, ScreenId.ScreenLogin)]
    public void Signing_out_asks_then_deletes_the_profile_and_leaves_the_dialog_on_top(bool viewPreLogin, ScreenId landing)
    {
        using var t = TestApp.Start(b => b.OnJson(SessionRobot.LoginPath, SessionRobot.UserReply(125, token: "tok")),
            s => s.With("MenuController.viewPreLogin", viewPreLogin));
        var s = new SessionRobot(t);
        // SignInRegistered starts with a tap on the entry screen. With viewPreLogin off the test
        // works on the sign-in form from the start, so it fills that form directly and leaves the
        // password empty.
        if (viewPreLogin) s.SignInRegistered("ana", "x");
        else
        {
            s.Type(LoginNodes.Registrados, LoginNodes.Usuario, "ana");
            t.Tap(t.Screen(ScreenId.ScreenLogin).Require($"{LoginNodes.Registrados}/btningresar"));
        }
        t.Settle();
        Assert.True(s.FileExists);

        new Profile.ProfileRobot(t).TapButton("perbotones/btncerrar");
        var dialog = new MessageRobot(t);
        Assert.True(dialog.ShowsQuestion);
        Assert.Equal("¿Desea cerrar la sesion?", dialog.Text);
        dialog.Accept();

        // Accepting turns the question into a notice, which stays open while the screen beneath
        // has already changed to the landing one.
        Assert.Equal("Sesion cerrada", dialog.Text);
        Assert.True(dialog.IsOpen);
        Assert.Equal(landing, t.Menu.ScreenActive);
        Assert.False(s.FileExists);
        Assert.Equal(PerfilData.Nobody, s.Perfil.User.PerCodigo);
        // The token is dropped along with the profile; otherwise later calls would still carry it.
        Assert.Equal("", t.App.Backend.SessionToken);
    }

    [Fact]
    public void A_guest_is_asked_too_and_the_demo_marker_survives_the_sign_out()
    {
        using var t = TestApp.Start(b => b.OnJson(SessionRobot.LoginPath, SessionRobot.UserReply(PerfilData.Guest)));
        new SessionRobot(t).SignInGuest("Visita", "v@example.com");
        t.Settle();
        // Written after the sign-in, so the sign-out is the step put to the test. It must delete
        // the profile without clearing the whole data folder.
        File.WriteAllText(Path.Combine(t.DataFolder, ProfileFile.DemoViewFileName), "1");

        t.Menu.closePerfil();
        new MessageRobot(t).Accept();

        Assert.Equal(ScreenId.ScreenPreLogin, t.Menu.ScreenActive);
        Assert.True(File.Exists(Path.Combine(t.DataFolder, ProfileFile.DemoViewFileName)));
    }

    private const string Logout = "/perfil/logout";

    [Fact]
    public void Signing_out_ends_the_session_on_the_backend_and_the_next_sign_in_carries_no_token()
    {
        // The two sign-ins get different codes and tokens, so anything left over from the first
        // session would show in the second.
        using var t = TestApp.Start(b => b.On(SessionRobot.LoginPath,
            Support.ScriptedReply.Json(SessionRobot.UserReply(125, token: "tok-ana")), Support.ScriptedReply.Json(SessionRobot.UserReply(126, token: "tok-bruno"))));
        var s = new SessionRobot(t);
        s.SignInRegistered("ana", "x");
        t.Settle();

        t.Menu.closePerfil();
        var dialog = new MessageRobot(t);
        dialog.Accept();
        t.Settle();
        // The first accept answered the question; this one closes the notice, so that the entry
        // screen below can be used again.
        dialog.Accept();
        var signOut = Assert.Single(t.Backend.To(Logout));
        // The logout call has to name the session it ends, so it must take the token and the code
        // before the local copies are cleared.
        Assert.Equal("tok-ana", signOut.Header(SessionRobot.Header));
        Assert.Equal("125", signOut.Field("PERCODIGO"));

        s.SignInRegistered("bruno", "y");
        t.Settle();
        // A null header means that neither the ended session's token nor an empty one went out
        // with the new sign-in.
        Assert.Null(t.Backend.Last(SessionRobot.LoginPath).Header(SessionRobot.Header));
        Assert.Equal("tok-bruno", t.App.Backend.SessionToken);
    }

    [Fact]
    public void A_sign_in_after_a_guest_session_ends_the_guest_session_and_does_not_send_its_token()
    {
        using var t = TestApp.Start(b => b.On(SessionRobot.LoginPath,
            Support.ScriptedReply.Json(SessionRobot.UserReply(PerfilData.Guest, credential: "", token: "tok-guest")),
            Support.ScriptedReply.Json(SessionRobot.UserReply(125, token: "tok-ana"))));
        var s = new SessionRobot(t);
        s.SignInGuest("Visita", "v@example.com");
        t.Settle();
        // Back to the entry screen without signing out, then in as a registered user.
        t.Menu.showPreLogin();
        s.SignInRegistered("ana", "x");
        t.Settle();

        // Nobody accepted a sign-out here: the new sign-in itself caused this one logout, and it
        // carries the guest's token.
        Assert.Equal("tok-guest", Assert.Single(t.Backend.To(Logout)).Header(SessionRobot.Header));
        Assert.Null(t.Backend.Last(SessionRobot.LoginPath).Header(SessionRobot.Header));
        Assert.Equal("tok-ana", t.App.Backend.SessionToken);
    }

    [Fact]
    public void A_backend_without_the_sign_out_call_still_signs_out_quietly()
    {
        // The logout path answers with a not-found page, as a backend that does not know the call
        // would.
        using var t = TestApp.Start(b => b.OnJson(SessionRobot.LoginPath, SessionRobot.UserReply(125, token: "tok"))
            .On(Logout, Support.ScriptedReply.NotFoundPage()));
        new SessionRobot(t).SignInRegistered("ana", "x");
        t.Settle();
        t.Menu.closePerfil();
        var dialog = new MessageRobot(t);
        dialog.Accept();
        t.Settle();

        Assert.Equal("Sesion cerrada", dialog.Text);
        Assert.Equal(ScreenId.ScreenPreLogin, t.Menu.ScreenActive);
        // The failed logout is not recorded as an error, and the user gets the same notice and
        // screen as after a successful one.
        Assert.Empty(t.App.Errors);
    }
}
