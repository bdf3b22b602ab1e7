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

        Assert.Equal("Sesion cerrada", dialog.Text);
        Assert.True(dialog.IsOpen);
        Assert.Equal(landing, t.Menu.ScreenActive);
        Assert.False(s.FileExists);
        Assert.Equal(PerfilData.Nobody, s.Perfil.User.PerCodigo);
        Assert.Equal("", t.App.Backend.SessionToken);
    }

    [Fact]
    public void A_guest_is_asked_too_and_the_demo_marker_survives_the_sign_out()
    {
        using var t = TestApp.Start(b => b.OnJson(SessionRobot.LoginPath, SessionRobot.UserReply(PerfilData.Guest)));
        new SessionRobot(t).SignInGuest("Visita", "v@example.com");
        t.Settle();
        File.WriteAllText(Path.Combine(t.DataFolder, ProfileFile.DemoViewFileName), "1");

        t.Menu.closePerfil();
        new MessageRobot(t).Accept();

        Assert.Equal(ScreenId.ScreenPreLogin, t.Menu.ScreenActive);
        Assert.True(File.Exists(Path.Combine(t.DataFolder, ProfileFile.DemoViewFileName)));
    }
}
