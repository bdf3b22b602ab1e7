/*
 * Runs the whole app against a scripted backend and checks how the stand list, the plan picture
 * and the files kept in the data folder become pins, a drawn plan, a marker and a stand card.
 * Start brings an app to rest, and the tests then read the results through Map and Pins. Passing
 * an earlier app to Start restarts on what that one stored, so the order of the starts matters:
 * the first fills the data folder, and a later one shows what survives a failed call, a late reply
 * or a damaged file.
 */
using System.Numerics;
using Ronda.Client.Map;
using Ronda.Client.Navigation;
using Ronda.Client.Tests.Support;
using Ronda.Client.Tests.Support.Robots;
using Ronda.Platform.Storage;
using Ronda.Platform.Ui;
using static Ronda.Client.Tests.Map.MapFixtures;

namespace Ronda.Client.Tests.Map;

public sealed class FloorPlanTests
{
    /// <summary>
    /// Returns only when the start-up calls have settled and the plan task has ended, so that tests
    /// can assert at once. With a previous app the new one restarts from it and finds its stored
    /// stands and plan; without one nothing is stored yet.
    /// </summary>
    private static TestApp Start(Action<ScriptedBackend> script, TestApp? previous = null)
    {
        var t = previous is null ? TestApp.Start(script) : TestApp.Restart(previous, script);
        t.Settle();
        // The plan has a task of its own, waited for here because the tests read the picture and
        // its file. A null task means there is nothing to wait for. The pump after it gives the
        // app one more frame to take up the result.
        if (t.App.AppController.mapaDataController.PlanTask is { } plan) t.PumpUntil(() => plan.IsCompleted);
        t.Pump();
        return t;
    }

    private static MapaDataController Map(TestApp t) => t.App.AppController.mapaDataController;

    private static IReadOnlyList<UiNode> Pins(TestApp t) => Map(t).Pins;

    /// <summary>
    /// The same plan name goes into the parameters and into the picture's path, so the picture the
    /// app is told to fetch is the one that has a reply.
    /// </summary>
    private static Action<ScriptedBackend> Online(string stands, string plan = "plano.png") => b => b
        .OnJson(ParametrosPath, PlanParameters(plan))
        .OnJson(StandsPath, stands)
        .On(PlanPictures + plan, ScriptedReply.Bytes(Png()));

    [Fact]
    public void Stands_become_pins_at_their_points_and_are_kept_for_a_start_without_connection()
    {
        using var first = Start(Online(Stands(Stand(7, "Agro Sur", 120, 80), Stand(9, "Logística Norte", 400, 300))));
        var pins = Pins(first);
        Assert.Equal(["7", "9"], pins.Select(p => p.Name));
        // A stand's y counts downwards from the top of the plan while the anchored y counts
        // upwards, so the sign turns: the point (120, 80) is placed at (120, -80).
        Assert.Equal(new Vector2(120, -80), pins[0].AnchoredPosition);
        Assert.Equal(["Agro Sur", "Logística Norte"], Map(first).AutoComplete.m_Options);
        Assert.NotNull(Map(first).Mapa.Bitmap);

        // The stand file is MS-NRBF that the safe reader and the standard formatter both take back.
        var bytes = File.ReadAllBytes(Path.Combine(first.DataFolder, "mapaexpo.bvd"));
        Assert.True(NrbfReader.TryRead<MapaDataClass>(bytes, out var stored, out _));
        Assert.Equal([7, 9], stored.MapaExpositores.Select(s => s.Reg));
        var foreign = Profile.Foreign.StandardFormatter.Deserialize<Profile.Foreign.MapaDataClass>(bytes);
        Assert.Equal([120f, 400f], foreign.MapaExpositores!.Select(s => s.PointX));
        Assert.Equal("Logística Norte", foreign.MapaExpositores![1].Nombre);

        // Only the stand call fails here; the parameters still answer and name the same plan. No
        // picture reply is scripted, so the plan has to come from the data folder.
        using var offline = Start(b => b.OnJson(ParametrosPath, PlanParameters("plano.png")).On(StandsPath, ScriptedReply.TransportFailure()), first);
        Assert.Equal(["7", "9"], Pins(offline).Select(p => p.Name));
        Assert.False(new MessageRobot(offline).IsOpen);
        // The stored plan holds no pixels until it is drawn, then reads them from its file.
        var plan = Map(offline).Mapa.Bitmap!;
        // This has to come before Rgba is read, since that read is what loads the pixels. The size
        // below is known without them.
        Assert.False(plan.HasPixels);
        Assert.Equal((64, 40), (plan.Width, plan.Height));
        // The first pixel as red, green, blue and alpha: the colour that Png() fills its picture
        // with, fully opaque.
        Assert.Equal([30, 120, 40, 255], plan.Rgba[..4]);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(3, true)]
    [InlineData(1, false)] // a server that does not give the plan's width: the picture's pixels are the units
    public void Pins_and_taps_meet_the_stands_drawn_on_the_picture_at_any_density_and_zoom(int density, bool givesWidth)
    {
        (int X, int Y)[] points = [(120, 80), (330, 200)];
        // The width of 400 equals the one MarkedPlan draws below, in plan units. Without it one
        // pixel counts as one unit, which holds only at density 1; a picture of density 2 would be
        // 800 pixels wide and pass for 800 units.
        string stands = givesWidth
            ? StandsOnPlan(400, Stand(7, "Agro Sur", 120, 80), Stand(9, "Logística Norte", 330, 200))
            : Stands(Stand(7, "Agro Sur", 120, 80), Stand(9, "Logística Norte", 330, 200));
        using var first = Start(b => b
            .OnJson(ParametrosPath, PlanParameters("plano.png"))
            .OnJson(StandsPath, stands)
            .On(PlanPictures + "plano.png", ScriptedReply.Bytes(MarkedPlan(400, 250, density, points))));
        // The density asked for is 2 whatever density the reply really has, so the app can't take
        // the requested number as the picture's scale.
        Assert.EndsWith("/plano.png?densidad=2", first.Backend.Last(PlanPictures + "plano.png").Url);
        AssertPinsOnTheirStands(first);

        // Without a connection the stored stands keep the plan's width for the stored picture.
        using var offline = Start(b => b.OnJson(ParametrosPath, PlanParameters("plano.png")).On(StandsPath, ScriptedReply.TransportFailure()), first);
        AssertPinsOnTheirStands(offline);
    }

    /// <summary>At two zooms, each pin is drawn over its stand's square on the picture, and tapping there opens its card.</summary>
    private static void AssertPinsOnTheirStands(TestApp t)
    {
        var map = Map(t);
        // The node is sized in plan units and not in pixels: at density 3 the picture has 1200 x
        // 750 pixels and still takes 400 x 250.
        Assert.Equal(new Vector2(400, 250), map.Mapa.Node.Size);
        t.Host.Execute(() => t.Menu.showMapa());
        t.Pump(3);
        var view = t.App.Tree.FindAnywhere(MapNodes.View)!.Require(MapNodes.Canvas).RequireComponent<PanZoomView>();
        foreach (var zoom in new[] { 1f, 2.5f })
        {
            t.Host.Execute(() =>
            {
                view.ZoomAround(zoom, Vector2.Zero);
                // The midpoint of the two stands: (120 + 330) / 2 = 225 and (80 + 200) / 2 = 140.
                // Centring follows the zoom so that it alone decides the final position of the
                // view.
                view.CenterOn(new Vector2(225, 140)); // both stands in view
            });
            t.Pump();
            var plan = map.Mapa.Bitmap!;
            var drawn = t.Host.DrawList.Commands.Single(c => c.Kind == DrawKind.Picture && c.Picture == plan).Rect;
            foreach (var pin in Pins(t))
            {
                var at = new Vector2(pin.Rect.X + pin.Rect.W / 2, pin.Rect.Y + pin.Rect.H / 2);
                // Turns the pin's centre on the screen into a pixel of the picture, by its share
                // of the drawn rectangle. If 800 pixels are drawn 400 wide, an offset of 120 is
                // pixel 240.
                int px = (int)((at.X - drawn.X) * plan.Width / drawn.W), py = (int)((at.Y - drawn.Y) * plan.Height / drawn.H);
                // Reads the green byte, the second of the pixel's four: it is 20 in a stand's
                // square and 236 on the floor, so 100 parts the two. The square reaches 8 units to
                // each side of the point, and that is how far a pin may be off.
                Assert.True(plan.Rgba[(py * plan.Width + px) * 4 + 1] < 100, $"pin {pin.Name} at zoom {zoom} is drawn over picture pixel ({px}, {py}), off its stand");

                t.Host.TapAt(at);
                t.Pump();
                var stand = map.MapaData!.MapaExpositores.Single(s => Name(s.Reg) == pin.Name);
                Assert.Equal(stand.Nombre, map.PerfilPoint.Require(MapNodes.CardTitle).RequireComponent<Label>().Text);
                // Closes the card so that the next pin is tapped from the same state as this one.
                t.Host.Execute(map.hidePerfilPoint);
            }
        }
    }

    [Fact]
    public void A_first_start_without_connection_shows_no_pins_and_no_message()
    {
        using var t = Start(b => b.OnJson(ParametrosPath, PlanParameters("plano.png")).On(StandsPath, ScriptedReply.TransportFailure()));
        Assert.Empty(Pins(t));
        Assert.Null(Map(t).Mapa.Bitmap);
        Assert.False(new MessageRobot(t).IsOpen);
    }

    [Fact]
    public void A_reply_after_the_time_out_is_ignored_and_the_stored_stands_stay()
    {
        using var first = Start(Online(Stands(Stand(7, "Agro Sur", 120, 80))));
        // The late reply carries stand 8 and the stored file stand 7, so the pins tell which of
        // them was used. The reply is due after 480 frames and 600 are pumped below, which takes
        // the test past its arrival.
        using var slow = Start(b => b
            .OnJson(ParametrosPath, PlanParameters("plano.png"))
            .On(StandsPath, ScriptedReply.Json(Stands(Stand(8, "Otro", 10, 10))).AfterFrames(8 * 60)), first);
        slow.Pump(10 * 60);
        Assert.Equal(["7"], Pins(slow).Select(p => p.Name));
        Assert.True(Map(slow).wwwTimeOutOk);
    }

    [Fact]
    public void The_plan_picture_is_downloaded_again_only_when_its_name_changes()
    {
        using var first = Start(Online(Stands(Stand(7, "Agro Sur", 120, 80)), "plano-1.png"));
        using var same = Start(Online(Stands(Stand(7, "Agro Sur", 120, 80)), "plano-1.png"), first);
        // The name equals the stored plan's, so no picture request may go out even though a reply
        // for it is scripted.
        Assert.Empty(same.Backend.To(PlanPictures + "plano-1.png"));
        using var renamed = Start(Online(Stands(Stand(7, "Agro Sur", 120, 80)), "plano-2.png"), same);
        Assert.Single(renamed.Backend.To(PlanPictures + "plano-2.png"));
        // The new picture replaces the old one: a single file stays in the folder, and a renamed
        // plan leaves nothing behind.
        Assert.Equal(["plano-2.png"], Directory.GetFiles(Path.Combine(renamed.DataFolder, "plano")).Select(Path.GetFileName));
    }

    [Fact]
    public void A_plan_picture_that_is_not_a_picture_keeps_the_one_in_use()
    {
        using var first = Start(Online(Stands(Stand(7, "Agro Sur", 120, 80)), "plano-1.png"));
        // The call itself succeeds, but its bytes are no picture. They must be checked before the
        // stored plan is replaced, or the app would lose the usable plano-1.png and keep a file it
        // can't draw.
        using var broken = Start(b => b
            .OnJson(ParametrosPath, PlanParameters("plano-2.png"))
            .OnJson(StandsPath, Stands(Stand(7, "Agro Sur", 120, 80)))
            .On(PlanPictures + "plano-2.png", ScriptedReply.Bytes("<html>no</html>"u8.ToArray())), first);
        Assert.Equal(["plano-1.png"], Directory.GetFiles(Path.Combine(broken.DataFolder, "plano")).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData(float.NaN, 10)]
    [InlineData(10, float.PositiveInfinity)]
    [InlineData(5e7f, 10)]
    public void Stored_stands_at_impossible_points_get_no_pin_but_keep_their_name(float x, float y)
    {
        using var first = Start(Online(Stands(Stand(7, "Agro Sur", 120, 80))));
        var stored = new MapaDataClass
        {
            MapaExpositores = [new MapaExpo { Reg = 7, Nombre = "Agro Sur", PointX = 120, PointY = 80 }, new MapaExpo { Reg = 8, Nombre = "Lejos", PointX = x, PointY = y }],
        };
        // The stands are written straight into the file because the JSON serializer refuses NaN
        // and infinity by default, so a scripted reply could not carry them. The restart below
        // then reads this file, as its stand call fails.
        File.WriteAllBytes(Path.Combine(first.DataFolder, "mapaexpo.bvd"), NrbfWriter.Write(stored));
        using var offline = Start(b => b.OnJson(ParametrosPath, PlanParameters("plano.png")).On(StandsPath, ScriptedReply.TransportFailure()), first);
        Assert.Equal(["7"], Pins(offline).Select(p => p.Name));
        Assert.Equal(["Agro Sur", "Lejos"], Map(offline).AutoComplete.m_Options);
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 0, 1, 0, 0, 0, 255, 255, 255, 255 })]
    public void A_stand_file_that_cannot_be_read_is_ignored(byte[] content)
    {
        using var first = Start(Online(Stands(Stand(7, "Agro Sur", 120, 80))));
        File.WriteAllBytes(Path.Combine(first.DataFolder, "mapaexpo.bvd"), content);
        using var offline = Start(b => b.OnJson(ParametrosPath, PlanParameters("plano.png")).On(StandsPath, ScriptedReply.TransportFailure()), first);
        // The overwritten file was the only copy of the stands, so there are no pins, and the user
        // sees no message about it.
        Assert.Empty(Pins(offline));
        Assert.False(new MessageRobot(offline).IsOpen);
    }

    [Fact]
    public void Opening_from_a_profile_moves_the_marker_to_the_stand_of_that_name_and_from_the_menu_hides_it()
    {
        using var t = Start(Online(Stands(Stand(7, "Agro Sur", 120, 80), Stand(9, "Logística Norte", 400, 300))));
        var map = Map(t);
        t.Host.Execute(() => t.Menu.showMapaExpo(0, "Logística Norte"));
        t.Pump();
        Assert.Equal(ScreenId.ScreenMapa, t.Menu.ScreenActive);
        Assert.Equal(new Vector2(400, -300), map.Point.AnchoredPosition);
        Assert.Equal("Logística Norte", map.Buscador.Text);
        Assert.False(map.PerfilPoint.ActiveSelf);
        Assert.True(t.Menu.CamaraMapa.ActiveSelf);

        // The search by name ignores case. The marker already stands on this stand, so the check
        // shows that the other spelling doesn't send it away.
        t.Host.Execute(() => t.Menu.showMapaExpo(0, "logística norte"));
        Assert.Equal(new Vector2(400, -300), map.Point.AnchoredPosition);

        t.Host.Execute(() => t.Menu.showMapa());
        t.Pump();
        // The marker is hidden by its position: negative x is left of the plan and positive y
        // above it.
        Assert.Equal(new Vector2(-1000, 1000), map.Point.AnchoredPosition);
        Assert.Equal("", map.Buscador.Text);

        t.Host.Execute(() => t.Menu.backHome());
        t.Pump();
        Assert.False(t.App.Tree.FindAnywhere(MapNodes.View)!.Require(MapNodes.Canvas).ActiveSelf);
    }

    [Fact]
    public void A_pin_opens_the_stand_card_whose_buttons_start_a_chat_and_a_meeting_request()
    {
        // The person's code 44 differs from the stand's Reg 7, so the logo's path below shows that
        // it is built from Reg.
        using var t = Start(Online(Stands(Stand(7, "Agro Sur", 300, 500, rubro: "Alimentos", perCodigo: 44))));
        t.Host.Execute(() => t.Menu.showMapa());
        t.Pump(3);
        t.Tap(Pins(t).Single());
        var map = Map(t);
        Assert.True(map.PerfilPoint.ActiveSelf);
        Assert.Equal("Agro Sur", map.PerfilPoint.Require("titulo").RequireComponent<Label>().Text);
        Assert.Equal("Alimentos", map.PerfilPoint.Require("descripcion").RequireComponent<Label>().Text);
        // The logo is requested exactly once, under the stand's number and with the file name from
        // ImgAvatar.
        Assert.Single(t.Backend.Requests, r => r.Path == "/img/expositores/7/logo.png");

        t.Tap(map.PerfilPoint.Require("btnsolreunion"));
        t.Pump();
        Assert.Equal(ScreenId.ScreenSolicitar, t.Menu.ScreenActive);
        // The request screen was reached from the map, and this button has to be active there.
        Assert.True(t.Screen(ScreenId.ScreenSolicitar).Require("btnatrasmapa").ActiveSelf);
    }
}
