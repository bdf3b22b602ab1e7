/*
 * Drives the guided demo through a running app against scripted replies: the slide list comes from
 * the parameters call, the pictures from the picture path, and the width of each picture tells
 * which slide is on show. A test starts the app, usually waits for the pictures, then opens the
 * demo with an info button, the entry link or showDemo, and checks both the slide and the screen
 * beneath. showDemo numbers slides from 1, while indexPantalla and txPantallas count from 0. The
 * demo is a layer over the active screen, so opening or closing it must not change ScreenActive.
 */
using System.Numerics;
using Ronda.Client.Content;
using Ronda.Client.Navigation;
using Ronda.Client.Profile;
using Ronda.Client.Tests.Support;
using static Ronda.Client.Tests.Demo.DemoScript;

namespace Ronda.Client.Tests.Demo;

public class DemoControllerTests
{
    // Four slides, each picture as wide as 200 + its position, the second for profile type 2 only.
    private static readonly string FourSlides = Reply(
        Slide("uno.png", "TipoDemoDataPerfil", 1),
        Slide("dos.png", "TipoDemoAsistentes", 2, tipoPerfil: 2),
        Slide("tres.png", "TipoDemoActividades", 3),
        Slide("cuatro.png", "TipoDemoCupones", 4));

    private static TestApp StartWithFourSlides(int tipoUsuario, Action<ScriptedBackend>? more = null)
    {
        var t = TestApp.Start(b =>
        {
            b.OnJson(ParametrosPath, FourSlides)
                .ServeSlide("uno.png", 200).ServeSlide("dos.png", 201).ServeSlide("tres.png", 202).ServeSlide("cuatro.png", 203);
            more?.Invoke(b);
        });
        // The type is put straight on the profile, with no sign-in. It decides which slides
        // stepping reaches: type 1 passes over the second slide, type 2 gets it.
        t.App.Controller<PerfilController>().User.Tipo = tipoUsuario;
        t.Settle();
        return t;
    }

    [Fact]
    public void The_info_button_opens_its_slide_over_the_screen_which_stays_shown_and_remembered()
    {
        using var t = StartWithFourSlides(tipoUsuario: 1);
        var demo = new DemoRobot(t);
        Assert.True(demo.WaitForSlides(4));
        // A first screen is opened so that ScreenActiveBack holds a known value, which would be
        // lost if the demo were entered like an ordinary screen switch.
        demo.Open(ScreenId.ScreenPerfilDatos);
        demo.Open(ScreenId.ScreenActividades);

        demo.TapInfo(ScreenId.ScreenActividades);

        Assert.True(demo.IsOpen);
        // The info button picks its slide by Tipo: TipoDemoActividades is third in the list, at
        // position 2, hence 200 + 2.
        Assert.Equal(202, demo.ShownWidth);
        Assert.Equal(ScreenId.ScreenActividades, t.Menu.ScreenActive);
        Assert.Equal(ScreenId.ScreenPerfilDatos, t.Menu.ScreenActiveBack);
        Assert.Equal(Vector3.Zero, t.Screen(ScreenId.ScreenActividades).LocalPosition);
        Assert.True(t.Screen(ScreenId.ScreenActividades).ActiveSelf);

        demo.Close();

        Assert.False(demo.IsOpen);
        Assert.True(t.Screen(ScreenId.ScreenDemo).ActiveSelf); // only moved out of view
        Assert.Equal(MenuController.Hidden, t.Screen(ScreenId.ScreenDemo).LocalPosition);
        Assert.Equal(ScreenId.ScreenActividades, t.Menu.ScreenActive);

        demo.Open(ScreenId.ScreenCupones);
        Assert.False(t.Screen(ScreenId.ScreenDemo).ActiveSelf); // the next switch hides it fully
    }

    [Fact]
    public void Next_for_a_type_1_user_goes_0_2_3_0()
    {
        using var t = StartWithFourSlides(tipoUsuario: 1);
        var demo = new DemoRobot(t);
        Assert.True(demo.WaitForSlides(4));
        demo.Open(ScreenId.ScreenPerfilDatos);
        demo.TapInfo(ScreenId.ScreenPerfilDatos);
        Assert.Equal(200, demo.ShownWidth);

        var seen = new List<int>();
        for (int i = 0; i < 3; i++)
        {
            demo.Next();
            // Width minus 200 gives back the zero-based position. From 0 the type-2 slide at 1 is
            // skipped, so the taps show widths 202, 203 and 200.
            seen.Add(demo.ShownWidth - 200);
        }

        Assert.Equal([2, 3, 0], seen);
    }

    [Fact]
    public void Previous_from_the_second_slide_shows_the_last()
    {
        using var t = StartWithFourSlides(tipoUsuario: 2);
        var demo = new DemoRobot(t);
        Assert.True(demo.WaitForSlides(4));
        // Number 2 is position 1. Going back from there does not stop at position 0 but wraps to
        // the last slide, position 3 with width 203.
        t.Host.Execute(() => t.Menu.showDemo(2));

        demo.Previous();

        Assert.Equal(3, demo.Demo.indexPantalla);
        Assert.Equal(203, demo.ShownWidth);
    }

    [Fact]
    public void A_slide_not_arrived_yet_shows_the_1_by_1_placeholder_and_then_its_picture()
    {
        using var t = TestApp.Start(b => b.OnJson(ParametrosPath, Reply(Slide("lento.png", "TipoDemoCupones", 1)))
            .ServeSlide("lento.png", 300, delayFrames: 30));
        // Five frames against a delay of 30 leave the picture still under way when the demo opens.
        // WaitForSlides cannot be used here, as it would wait until the placeholder is gone.
        t.Pump(5);
        var demo = new DemoRobot(t);
        demo.Open(ScreenId.ScreenCupones);

        demo.TapInfo(ScreenId.ScreenCupones);

        Assert.True(demo.IsOpen);
        Assert.Equal((1, 1), (demo.Shown!.Width, demo.Shown.Height));
        Assert.True(t.PumpUntil(() => demo.ShownWidth == 300));
    }

    [Fact]
    public void With_no_slides_the_demo_never_opens_and_its_buttons_do_nothing()
    {
        using var t = TestApp.Start(b => b.OnJson(ParametrosPath, Reply()));
        t.Settle();
        var demo = new DemoRobot(t);
        // Kept for a comparison by reference, so that even a swap for another bitmap of the same
        // size would be noticed.
        var before = demo.Shown;

        t.Host.Execute(() => t.Menu.showDemo(1));
        Assert.False(demo.IsOpen);

        // The handlers are called directly, because the layer is not open and its buttons cannot
        // be tapped as a user would.
        t.Host.Execute(() =>
        {
            demo.Demo.clickSiguiente();
            demo.Demo.clickAnterior();
        });
        Assert.Equal(0, demo.Demo.indexPantalla);
        Assert.Same(before, demo.Shown);
    }

    /// <summary>
    /// Valid numbers for four slides are 1 to 4, so 0 is just below the range, 5 just above, and -1
    /// stands for negatives.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(-1)]
    public void A_slide_number_outside_the_list_opens_nothing(int index)
    {
        using var t = StartWithFourSlides(tipoUsuario: 1);
        var demo = new DemoRobot(t);

        t.Host.Execute(() => t.Menu.showDemo(index));

        Assert.False(demo.IsOpen);
        // A demo that was opened and then closed stays active and is only moved away; inactive
        // here shows that the layer was never switched on.
        Assert.False(t.Screen(ScreenId.ScreenDemo).ActiveSelf);
    }

    [Fact]
    public void A_slide_that_fails_to_download_keeps_the_placeholder_and_the_others_still_load()
    {
        // Two kinds of failure: falta.png has no scripted reply, while roto.png is answered with
        // bytes that do not decode as a picture.
        using var t = TestApp.Start(b => b.OnJson(ParametrosPath, Reply(
                Slide("falta.png", "TipoDemoDataPerfil", 1),
                Slide("roto.png", "TipoDemoActividades", 2),
                Slide("bien.png", "TipoDemoCupones", 3)))
            .On(PicturesPath + "roto.png", ScriptedReply.Bytes([0x89, 0x50, 0x4E, 0x47, 1, 2, 3]))
            .ServeSlide("bien.png", 250));
        var demo = new DemoRobot(t);

        // Waits on the last slide alone, since WaitForSlides would run to its frame limit: the
        // first two keep the placeholder for good.
        Assert.True(t.PumpUntil(() => demo.Demo.txPantallas.Count == 3 && demo.Demo.txPantallas[2].Width == 250));
        t.Pump(5);

        Assert.Same(DemoController.Placeholder, demo.Demo.txPantallas[0]);
        Assert.Same(DemoController.Placeholder, demo.Demo.txPantallas[1]);
        // One request for each of the three slides, so a failed one has not been asked for again
        // in the frames pumped.
        Assert.Equal(3, t.Backend.Requests.Count(r => r.Path.StartsWith(PicturesPath, StringComparison.Ordinal)));
        Assert.Empty(t.App.Errors);
    }

    [Fact]
    public void Slides_are_fetched_by_name_alone_and_stored_in_the_demo_folder()
    {
        using var t = TestApp.Start(b => b.OnJson(ParametrosPath, Reply(Slide("mi pantalla.png", "TipoDemoCupones", 1)))
            .ServeSlide("mi pantalla.png", 220));
        var demo = new DemoRobot(t);

        Assert.True(demo.WaitForSlides(1));

        // The filter covers all of /img/, wider than the slides' own path, so a picture fetched
        // from any other folder there would break Single.
        var get = Assert.Single(t.Backend.Requests, r => r.Method == "GET" && r.Path.StartsWith("/img/", StringComparison.Ordinal));
        // The space is escaped in the address only; the file on disk and the log lines keep the
        // name as it was given.
        Assert.EndsWith("/img/parametros/mi%20pantalla.png", get.Url);
        Assert.True(File.Exists(Path.Combine(t.App.Environment.DataFolder, "demo", "mi pantalla.png")));
        Assert.Contains("Creo Directorio de Imagenes: demo", t.Log.Lines);
        Assert.Contains("Descargo Imagenes: mi pantalla.png", t.Log.Lines);
        Assert.Contains("Guardo Imagenes: mi pantalla.png", t.Log.Lines);
    }

    [Fact]
    public void The_demo_covers_the_screen_so_a_tap_on_it_never_reaches_the_screen_beneath()
    {
        using var t = StartWithFourSlides(tipoUsuario: 1);
        var demo = new DemoRobot(t);
        demo.Open(ScreenId.ScreenPerfilDatos);
        demo.TapInfo(ScreenId.ScreenPerfilDatos);

        var info = demo.InfoButton(ScreenId.ScreenPerfilDatos);
        Assert.False(t.Host.Tap(info)); // the demo lies on top of the screen's own "i" button
    }

    [Fact]
    public void The_entry_screens_guide_link_opens_the_first_slide()
    {
        using var t = StartWithFourSlides(tipoUsuario: 0);
        var demo = new DemoRobot(t);
        Assert.True(demo.WaitForSlides(4));
        // Nobody has signed in, so the app still stands on the entry screen, where the link is.
        Assert.Equal(ScreenId.ScreenPreLogin, t.Menu.ScreenActive);

        t.Tap(t.Screen(ScreenId.ScreenPreLogin).Require("opciones/btndemo"));

        Assert.True(demo.IsOpen);
        Assert.Equal(200, demo.ShownWidth);
    }

    [Theory]
    [InlineData(ScreenId.ScreenHome)]
    [InlineData(ScreenId.ScreenCupones)]
    public void The_back_key_closes_the_demo_and_leaves_the_screen_beneath_as_it_was(ScreenId screen)
    {
        using var t = StartWithFourSlides(tipoUsuario: 1);
        var demo = new DemoRobot(t);
        new Support.Robots.NavigatorRobot(t).SignInAs(1234);
        demo.Open(ScreenId.ScreenPerfilDatos);
        demo.Open(screen);
        t.Host.Execute(() => t.Menu.showDemo(1));

        t.Host.PressBack();
        t.Pump();

        // The open demo must use up the key: no quit request, and the screen beneath neither
        // changes nor moves.
        Assert.False(demo.IsOpen);
        Assert.False(t.App.QuitRequested);
        Assert.Equal(screen, t.Menu.ScreenActive);
        Assert.Equal(Vector3.Zero, t.Screen(screen).LocalPosition);

        t.Host.PressBack(); // with the demo closed, back acts on the screen again
        t.Pump();
        // Quitting and leaving for another screen both prove that the key reached the screen, and
        // which one happens depends on the screen, so either is accepted.
        Assert.True(t.App.QuitRequested || t.Menu.ScreenActive != screen);
    }
}
