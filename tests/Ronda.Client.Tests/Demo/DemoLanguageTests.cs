/*
 * Checks which picture the demo shows as the interface language changes, and how the page dots
 * count slides. One parameters reply carries the Spanish slides and the translated ones, which
 * have a code of their own per language and share Orden with the slide they replace. Start scripts
 * the backend and sets the user's type, and Speak changes the language. Translated pictures are
 * requested only after that change, so tests pump until the expected width appears, while Spanish
 * ones can be checked at once after WaitForSlides.
 */
using Ronda.Client.Content;
using Ronda.Client.Navigation;
using Ronda.Client.Profile;
using Ronda.Client.Tests.Support;
using static Ronda.Client.Tests.Demo.DemoScript;

namespace Ronda.Client.Tests.Demo;

/// <summary>The slide set of the interface's language, and page dots for the slides the user reaches.</summary>
public class DemoLanguageTests
{
    /// <summary>
    /// The codes are the values Speak passes on; the empty Traducciones supply no texts.
    /// </summary>
    private const string Idiomas = """
        {"ERROR":false,"MESSAGE":"","EXCEPTION":"","Idiomas":[
          {"Codigo":"ESP","Descripcion":"ESPAÑOL","Traducciones":[]},
          {"Codigo":"ENG","Descripcion":"ENGLISH","Traducciones":[]},
          {"Codigo":"POR","Descripcion":"PORTUGUÊS","Traducciones":[]}]}
        """;

    // Three Spanish slides (widths 200..202), the second for type 2 only; English has all three
    // (300..302), Portuguese only the first (400): its other slides stay Spanish.
    private static readonly string Slides = Reply(
        Slide("uno.png", "TipoDemoDataPerfil", 1),
        Slide("dos.png", "TipoDemoAsistentes", 2, tipoPerfil: 2),
        Slide("tres.png", "TipoDemoCupones", 3),
        Entry("NameImageDemoENG", "one.png", 1, tipoPerfil: 0),
        Entry("NameImageDemoENG", "two.png", 2, tipoPerfil: 2),
        Entry("NameImageDemoENG", "three.png", 3),
        Entry("NameImageDemoPOR", "um.png", 1));

    private static TestApp Start(int tipoUsuario) =>
        Start(tipoUsuario, b => b.ServeSlide("one.png", 300).ServeSlide("two.png", 301).ServeSlide("three.png", 302).ServeSlide("um.png", 400));

    /// <summary>
    /// The translated pictures are scripted by the caller, so a test can leave some without a reply
    /// and see the fallback.
    /// </summary>
    private static TestApp Start(int tipoUsuario, Action<ScriptedBackend> translated)
    {
        var t = TestApp.Start(b =>
        {
            b.OnJson("/idiomas", Idiomas).OnJson(ParametrosPath, Slides)
                .ServeSlide("uno.png", 200).ServeSlide("dos.png", 201).ServeSlide("tres.png", 202);
            translated(b);
        });
        t.App.Controller<PerfilController>().User.Tipo = tipoUsuario;
        t.Settle();
        return t;
    }

    private static void Speak(TestApp t, string idioma) => t.Host.Execute(() => t.App.Controller<IdiomaController>().traducirPantalla(idioma));

    [Fact]
    public void The_slides_follow_the_interface_language_and_a_slide_without_a_translation_stays_spanish()
    {
        // Type 2 is needed to reach the second slide with Next; type 1 would go from the first to
        // the third.
        using var t = Start(tipoUsuario: 2);
        var demo = new DemoRobot(t);
        Assert.True(demo.WaitForSlides(3));
        demo.Open(ScreenId.ScreenPerfilDatos);

        demo.TapInfo(ScreenId.ScreenPerfilDatos);
        Assert.Equal(200, demo.ShownWidth);
        demo.Close();

        Speak(t, "ENG");
        demo.TapInfo(ScreenId.ScreenPerfilDatos);
        // The English picture has to be downloaded first, so the width is awaited; on failure the
        // message tells which slide stood there instead.
        Assert.True(t.PumpUntil(() => demo.ShownWidth == 300), $"shown {demo.ShownWidth}");
        demo.Next();
        Assert.True(t.PumpUntil(() => demo.ShownWidth == 301), $"shown {demo.ShownWidth}");
        demo.Close();

        Speak(t, "POR");
        demo.TapInfo(ScreenId.ScreenPerfilDatos);
        Assert.True(t.PumpUntil(() => demo.ShownWidth == 400), $"shown {demo.ShownWidth}");
        demo.Next();
        // Portuguese has no second slide, so dos.png appears. It was loaded at the start, which is
        // why no pumping is needed.
        Assert.Equal(201, demo.ShownWidth);
        demo.Close();

        Speak(t, "ESP");
        demo.TapInfo(ScreenId.ScreenPerfilDatos);
        Assert.Equal(200, demo.ShownWidth);
    }

    [Fact]
    public void Only_the_set_of_the_language_in_use_is_fetched_and_a_failed_translation_shows_the_spanish_slide()
    {
        // Only the Portuguese picture gets a reply, so each English download fails.
        using var t = Start(tipoUsuario: 1, b => b.ServeSlide("um.png", 400));
        var demo = new DemoRobot(t);
        Assert.True(demo.WaitForSlides(3));
        Assert.DoesNotContain(t.Backend.Requests, r => r.Path.Contains("one.png") || r.Path.Contains("um.png"));

        Speak(t, "ENG");
        demo.Open(ScreenId.ScreenCupones);
        demo.TapInfo(ScreenId.ScreenCupones);
        // "three.png" is not served: the English slide cannot be had, the Spanish one stays.
        Assert.True(t.PumpUntil(() => demo.Demo.cargasPendientes == 0));
        // ScreenCupones opens the third slide, so the fallback is tres.png with width 202.
        Assert.Equal(202, demo.ShownWidth);
        // This picture could have been had, so its absence from the requests shows that the
        // language in use limits what is fetched.
        Assert.DoesNotContain(t.Backend.Requests, r => r.Path.Contains("um.png"));
    }

    [Theory]
    [InlineData(1, 2)] // the type-2 slide gets no dot
    [InlineData(2, 3)]
    public void The_page_dots_count_the_slides_the_users_type_reaches(int tipoUsuario, int dots)
    {
        using var t = Start(tipoUsuario);
        var demo = new DemoRobot(t);
        Assert.True(demo.WaitForSlides(3));
        demo.Open(ScreenId.ScreenCupones);
        demo.TapInfo(ScreenId.ScreenCupones);

        var shown = demo.Dots;
        Assert.Equal(dots, shown.Dots.Count(d => d.ActiveSelf));
        // Current counts reachable slides, not positions. The slide of ScreenCupones is at
        // position 2, which is dot 1 of 2 for type 1 and dot 2 of 3 for type 2, the last dot in
        // both cases.
        Assert.Equal(dots - 1, shown.Current);

        demo.Next();
        Assert.Equal(0, shown.Current);
        // The current dot is marked by its width: exactly one is wider than the narrowest, which
        // holds only while the others share one size.
        Assert.Single(shown.Dots, d => d.Size.X > shown.Dots.Min(o => o.Size.X));
    }
}
