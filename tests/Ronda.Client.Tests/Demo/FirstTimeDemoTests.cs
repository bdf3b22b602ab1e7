/*
 * Follows a user who has a sector from sign-in through one or two profile saves and checks when
 * the demo opens by itself. SignedIn scripts the backend and signs in, and SaveProfile opens the
 * form and runs the save. The first save leaves a small file in the data folder, with or without
 * slides to show.
 */
using Ronda.Client.Navigation;
using Ronda.Client.Profile;
using Ronda.Client.Tests.Session;
using Ronda.Client.Tests.Support;
using Ronda.Client.Tests.Support.Robots;
using static Ronda.Client.Tests.Demo.DemoScript;

namespace Ronda.Client.Tests.Demo;

/// <summary>The demo offered by itself once, after the first profile save of a user with sectors.</summary>
public class FirstTimeDemoTests
{
    private const string SavePath = "/perfil/guardar";
    /// <summary>
    /// Goes into the login reply, so the user already has a sector before the first save.
    /// </summary>
    private const string Sectores = """[{"Codigo":3,"Descripcion":"Tecnología"}]""";

    private static TestApp SignedIn(string parametros)
    {
        var t = TestApp.Start(b => b
            .OnJson(ParametrosPath, parametros)
            .ServeSlide("bienvenida.png", 240).ServeSlide("perfil.png", 241)
            .OnJson(SessionRobot.LoginPath, SessionRobot.UserReply(1234, sectores: Sectores))
            .OnJson(SavePath, """{"ERROR":false,"MESSAGE":"","EXCEPTION":""}"""));
        t.Settle();
        new SessionRobot(t).SignInRegistered("ana", "secreta");
        t.Settle();
        return t;
    }

    private static void SaveProfile(TestApp t)
    {
        t.Host.Execute(() => t.Menu.showPerfilDatos(0));
        t.Settle();
        // The save button lies below the fold of the form; it runs this.
        t.Host.Execute(() => t.App.Controller<PerfilController>().guardarPerfil(1));
        t.Settle();
    }

    private static string DemoViewPath(TestApp t) => Path.Combine(t.DataFolder, ProfileFile.DemoViewFileName);

    [Fact]
    public void The_first_save_shows_the_first_slide_over_home_and_the_next_save_does_not()
    {
        // The welcome slide has an empty Tipo and comes first by Orden. Width 240 against 241
        // shows that the offer opens this one and not the profile's slide.
        using var t = SignedIn(Reply(Slide("bienvenida.png", "", 1), Slide("perfil.png", "TipoDemoDataPerfil", 2)));
        var demo = new DemoRobot(t);
        Assert.True(demo.WaitForSlides(2));

        SaveProfile(t);

        Assert.Single(t.Backend.To(SavePath));
        Assert.Equal("1", File.ReadAllText(DemoViewPath(t)));
        Assert.Equal(ScreenId.ScreenHome, t.Menu.ScreenActive);
        Assert.True(demo.IsOpen);
        Assert.Equal(240, demo.ShownWidth);

        // The save's own message lies above the demo; the user closes it first.
        var message = new MessageRobot(t);
        Assert.True(message.IsOpen);
        message.Accept();
        demo.Close();
        SaveProfile(t);

        // Two requests prove that the second save really went out, so the closed demo is not just
        // the result of a save that never ran.
        Assert.Equal(2, t.Backend.To(SavePath).Count());
        Assert.False(demo.IsOpen);
    }

    [Fact]
    public void Without_slides_the_first_save_still_marks_the_offer_and_opens_nothing()
    {
        // The reply is valid but its Parametros list is empty, so there is nothing to open; the
        // file is written even so.
        using var t = SignedIn(Reply());
        var demo = new DemoRobot(t);

        SaveProfile(t);

        Assert.True(File.Exists(DemoViewPath(t)));
        Assert.Equal(ScreenId.ScreenHome, t.Menu.ScreenActive);
        Assert.False(demo.IsOpen);
    }
}
