/*
 * Runs a headless client against the seeded event server, checks the floor plan's picture and
 * pins, finds a stand through the search box and opens its card. A second client then starts on
 * the same data folder with an unreachable server address, so whatever it shows must have been
 * stored by the first. The first client is disposed before the second one opens the folder.
 */
using Ronda.Client.Map;
using Ronda.EndToEnd.Tests.Support;
using Ronda.Platform.Ui;

namespace Ronda.EndToEnd.Tests.Map;

/// <summary>The plan of the seeded event: every exhibitor's stand pinned, found by typing, and still there without the server.</summary>
public sealed class FloorPlanEndToEndTests(EventServerFixture server) : IClassFixture<EventServerFixture>
{
    [Fact]
    public async Task The_plan_pins_every_stand_finds_one_by_typing_opens_its_card_and_works_offline_after_a_restart()
    {
        var folder = server.NewDataFolder();
        using (var ana = new LiveClient(server.Server, EventServerFixture.AppId, folder))
        {
            await ana.SignInAsync("ana", EventServerFixture.Password);
            var map = ana.Controllers.mapaDataController;
            ana.WaitFor(() => map.PlanTask is { IsCompleted: true }, "the plan picture");
            // The sharper copy of the plan, laid out in the plan units of the stands' points.
            var layout = new Ronda.Server.Pictures.FloorLayout();
            const int density = Ronda.Server.Seed.DemoSeeder.PlanDensity;
            // The bitmap has more pixels than the plan has units, while the node keeps the plan's
            // units as its size, so pins can be placed by the stands' own coordinates.
            Assert.Equal((layout.Width * density, layout.Height * density), (map.Mapa.Bitmap!.Width, map.Mapa.Bitmap.Height));
            Assert.Equal(new System.Numerics.Vector2(layout.Width, layout.Height), map.Mapa.Node.Size);
            // A minimum is checked as well, since equal counts alone would also pass with no
            // stands and no pins.
            Assert.True(map.Pins.Count >= 10, $"{map.Pins.Count} pins");
            Assert.Equal(map.MapaData!.MapaExpositores.Length, map.Pins.Count);

            ana.Host.Execute(() => ana.Menu.showMapa());
            ana.Host.Pump(2);
            var stand = map.MapaData.MapaExpositores[3];
            // Five letters in capitals show that part of a name is enough and that case does not
            // matter; the chosen stand's name needs at least five characters.
            ana.TypeInto(map.Buscador.Node, stand.Nombre[..5].ToUpperInvariant());
            var option = map.AutoComplete.ShownOptions().First(o => o.Text == stand.Nombre).Option;
            ana.Tap(option);
            ana.Host.Pump(40);
            // The sign of y is flipped: a stand at (300, 200) is expected at (300, -200).
            Assert.Equal(new System.Numerics.Vector2(stand.PointX, -stand.PointY), map.Point.AnchoredPosition);

            ana.Tap(map.Pins.Single(p => p.Name == stand.Reg.ToString()));
            Assert.True(map.PerfilPoint.ActiveSelf);
            var logo = map.PerfilPoint.Require(MapNodes.CardLogo).RequireComponent<Picture>();
            ana.WaitFor(() => logo.Bitmap != null, "the stand's logo");
        }

        // The server is out of reach now: the stored stands and picture are shown.
        using var offline = new LiveClient(server.Server, EventServerFixture.AppId, folder,
            s => s.With("AppController.UrlGlobal", "http://127.0.0.1:9"));
        offline.WaitFor(() => offline.Controllers.mapaDataController.Pins.Count > 0, "the stored pins");
        Assert.NotNull(offline.Controllers.mapaDataController.Mapa.Bitmap);
        Assert.Equal(new System.Numerics.Vector2(1600, 1000), offline.Controllers.mapaDataController.Mapa.Node.Size);
    }
}
