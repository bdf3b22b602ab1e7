using Ronda.Client.Content;
using Ronda.Client.Navigation;
using Ronda.Client.Profile;
using Ronda.EndToEnd.Tests.Support;

namespace Ronda.EndToEnd.Tests.Demo;

/// <summary>The guided demo of the seeded event, fetched by the headless client from the real server.</summary>
public sealed class DemoEndToEndTests(EventServerFixture server) : IClassFixture<EventServerFixture>
{
    private LiveClient StartClient(string dataFolder) => new(server.Server, EventServerFixture.AppId, dataFolder);

    private static bool AllSlidesArrived(DemoController demo) =>
        demo.txPantallas.Count > 0 && demo.txPantallas.All(p => p != DemoController.Placeholder);

    [Fact]
    public void The_seeded_slides_open_from_the_info_buttons_skip_the_other_type_and_come_from_disk_after_a_restart()
    {
        string folder = server.NewDataFolder();
        using var first = StartClient(folder);
        var (host, app, http) = (first.Host, first.App, first.Http);
        var demo = app.Controller<DemoController>();
        var menu = app.Menu;

        Assert.True(host.PumpUntil(() => AllSlidesArrived(demo), maxFrames: 5000), "the slides did not arrive");
        // The floor plan's picture, the other one of the parameters, is stored too before the restart.
        Assert.True(host.PumpUntil(() => app.AppController.mapaDataController.PlanTask is { IsCompleted: true }, maxFrames: 5000), "the plan did not arrive");
        Assert.True(app.Controller<ParametrosController>().parametrosLoaded);
        int count = demo.txPantallas.Count;
        Assert.True(count >= 3);
        Assert.All(demo.txPantallas, p => Assert.True(p.Width >= 100 && p.Height >= 100));
        Assert.Equal(count, http.Gets.Count(u => u.Contains("/img/parametros/demo", StringComparison.Ordinal)));
        // The seeded event has a slide meant for one profile type only, and it is the last one.
        Assert.NotEqual(0, demo.tipoPerfilPantallas[^1]);

        // Every screen with a slide of its own keeps its "i" button; it opens that slide above the screen.
        host.Execute(() => menu.SwitchTo(ScreenId.ScreenPerfilDatos));
        var info = menu.ScreenPerfilDatos.Require(ParametrosController.InfoButtonNode);
        Assert.True(info.ActiveSelf);
        Assert.True(host.Tap(info));
        Assert.True(menu.DemoVisible);
        Assert.Equal(ScreenId.ScreenPerfilDatos, menu.ScreenActive);
        int opened = demo.indexPantalla;
        Assert.Same(demo.txPantallas[opened], demo.fondo.Bitmap);

        // A user of another type never sees the last slide going forwards: it wraps to the first.
        app.Controller<PerfilController>().User.Tipo = demo.tipoPerfilPantallas[^1] + 1;
        host.Execute(() => menu.showDemo(count - 1));
        Assert.True(host.Tap(menu.ScreenDemo.Require("btnsiguiente")));
        Assert.Equal(0, demo.indexPantalla);

        Assert.True(host.Tap(menu.ScreenDemo.Require("btncerrar")));
        Assert.False(menu.DemoVisible);

        // The next run reads every slide from the data folder.
        using var again = StartClient(folder);
        var (host2, app2, http2) = (again.Host, again.App, again.Http);
        var demo2 = app2.Controller<DemoController>();
        Assert.True(host2.PumpUntil(() => AllSlidesArrived(demo2), maxFrames: 5000));
        Assert.Equal(count, demo2.txPantallas.Count);
        Assert.DoesNotContain(http2.Gets, u => u.Contains("/img/", StringComparison.Ordinal));
    }

    [Fact]
    public void In_english_the_info_button_shows_the_english_slide_with_a_dot_per_slide_of_the_users_type()
    {
        using var client = StartClient(server.NewDataFolder());
        var (host, app, http) = (client.Host, client.App, client.Http);
        var demo = app.Controller<DemoController>();
        var idioma = app.Controller<IdiomaController>();
        var menu = app.Menu;
        Assert.True(host.PumpUntil(() => AllSlidesArrived(demo) && idioma.Idiomas.Length > 0, maxFrames: 5000));
        Assert.DoesNotContain(http.Gets, u => u.Contains("_ENG.png", StringComparison.Ordinal));

        host.Execute(() => idioma.traducirPantalla("ENG"));
        host.Execute(() => menu.SwitchTo(ScreenId.ScreenActividades));
        Assert.True(host.Tap(menu.ScreenActividades.Require(ParametrosController.InfoButtonNode)));
        Assert.True(host.PumpUntil(() => demo.cargasPendientes == 0, maxFrames: 5000));

        var english = demo.NombresEnIdioma("ENG");
        Assert.Equal(demo.namePantallas.Count, english.Count);
        Assert.Equal(english.Count, http.Gets.Count(u => u.Contains("_ENG.png", StringComparison.Ordinal)));
        Assert.Equal(demo.Pantalla(demo.indexPantalla), demo.fondo.Bitmap);
        Assert.NotSame(demo.txPantallas[demo.indexPantalla], demo.fondo.Bitmap);

        // The seeded exhibitors' slide is not for this user's type: one dot less than slides.
        var tipo = app.Controller<PerfilController>().User.Tipo;
        var reachable = demo.tipoPerfilPantallas.Count(t => t == 0 || t == tipo);
        Assert.True(reachable < demo.namePantallas.Count);
        Assert.Equal(reachable, demo.PageDots.Dots.Count(d => d.ActiveSelf));
    }
}
