/*
 * Drives the product selection screen against a scripted backend, from loading the tree through
 * ticking sectors, sub-sectors and categories to the save. Start launches an app with the tree and
 * a save reply scripted, puts user 41 and the given saved sectors in the profile, and returns the
 * app with its robot. A test then opens the screen, settles so that the tree has arrived, and
 * presses rows by window (0 sectors, 1 sub-sectors, 2 categories) and code. Results are read from
 * the ticks, the three code lists, the recorded requests and the active screen.
 */
using System.Text.Json;
using Ronda.Client.Catalogue;
using Ronda.Client.Navigation;
using Ronda.Client.Profile;
using Ronda.Client.Tests.Support;
using Ronda.Client.Tests.Support.Robots;
using static Ronda.Client.Tests.Catalogue.ProductosRobot;

namespace Ronda.Client.Tests.Catalogue;

public sealed class ProductosTests
{
    /// <summary>Sector 3 with sub-sector 31; sector 5 with 51 (categories 511, 512) and 52 (none); sector 7 alone.</summary>
    private static readonly string Tree = JsonSerializer.Serialize(new
    {
        ERROR = false, MESSAGE = "", EXCEPTION = "",
        Sectores = new object[]
        {
            new { Codigo = 3, Descripcion = "Agro", SubSectores = new object[] { new { Codigo = 31, Descripcion = "Granos", Categorias = Array.Empty<object>() } } },
            new
            {
                Codigo = 5, Descripcion = "Construcción", SubSectores = new object[]
                {
                    new { Codigo = 51, Descripcion = "Materiales", Categorias = new object[] { new { Codigo = 511, Descripcion = "Cemento" }, new { Codigo = 512, Descripcion = "Acero" } } },
                    new { Codigo = 52, Descripcion = "Obras", Categorias = Array.Empty<object>() },
                },
            },
            new { Codigo = 7, Descripcion = "Turismo", SubSectores = Array.Empty<object>() },
        },
    });

    /// <summary>
    /// The save reply is fixed at sector 5 with sub-sector 52, whatever was sent, so a test can
    /// tell a profile filled from the reply from one filled from the ticks.
    /// </summary>
    private const string Saved = """{"ERROR":false,"MESSAGE":"","EXCEPTION":"","Sectores":[{"Codigo":5,"Descripcion":"Construcción","SubSectores":[{"Codigo":52,"Descripcion":"Obras","Categorias":[]}]}]}""";

    /// <summary>
    /// The test's own script runs after the two defaults, so a reply it registers for TreePath or
    /// SavePath takes the place of the default one. With no saved argument the profile gets an
    /// empty array, not null. The caller owns the returned app and must dispose it.
    /// </summary>
    private static (TestApp App, ProductosRobot Prod) Start(Action<ScriptedBackend>? script = null, params PerfilSectoresData[] saved)
    {
        var t = TestApp.Start(b =>
        {
            b.OnJson(TreePath, Tree);
            b.OnJson(SavePath, Saved);
            script?.Invoke(b);
        });
        var prod = new ProductosRobot(t);
        prod.User.PerCodigo = 41;
        prod.User.Sectores = saved;
        return (t, prod);
    }

    /// <summary>
    /// Without sub-sectors the record carries an empty array, which stands for a saved sector that
    /// was ticked on its own.
    /// </summary>
    private static PerfilSectoresData Sector(int code, params PerfilSubSectoresData[] subs) => new() { Codigo = code, SubSectores = subs };

    /// <summary>
    /// Goes in through the home tile instead of prod.Open, so the tile, the tree request and the
    /// first drawing of the rows are covered together. Sector 7 is the saved one; it has no
    /// children, so it shows a tick and no arrow, while sector 5 shows the reverse.
    /// </summary>
    [Fact]
    public void The_home_tile_opens_the_sectors_with_arrows_on_those_with_children_and_the_saved_ticks()
    {
        var (t, prod) = Start(saved: Sector(7));
        using var _ = t;
        t.Host.Execute(() => t.Menu.showHome());
        t.Pump();
        t.Host.Scroll(t.Screen(ScreenId.ScreenHome).Require(HomeNodes.RegisteredTiles).Parent!.Parent!.Path, -200);
        t.Pump();
        new NavigatorRobot(t).TapTile("btnproductos");
        t.Settle();

        Assert.Equal(ScreenId.ScreenProductos, t.Menu.ScreenActive);
        // The tree request carries the user code and no other field; the saved ticks come from the
        // profile held by the client.
        Assert.Equal(["PERCODIGO"], t.Backend.Last(TreePath).FieldNames);
        Assert.Equal("41", t.Backend.Last(TreePath).Field("PERCODIGO"));
        Assert.Equal(0, prod.WindowInPlace);
        Assert.Equal(["ProdSec_3", "ProdSec_5", "ProdSec_7"], prod.Rows(0));
        Assert.True(prod.HasArrow(0, 5));
        Assert.False(prod.HasArrow(0, 7));
        Assert.True(prod.Ticked(0, 7));
        Assert.False(prod.Ticked(0, 5));
        Assert.False(t.Screen(ScreenId.ScreenLoading).ActiveSelf);
    }

    /// <summary>
    /// What a press does depends on the children in the tree: 7 has none and toggles, 5 has
    /// sub-sectors and slides to window 1, and 51 has categories and slides to window 2. The two
    /// back buttons then undo one window each.
    /// </summary>
    [Fact]
    public void A_sector_without_sub_sectors_toggles_and_one_with_them_opens_its_window()
    {
        var (t, prod) = Start();
        using var _ = t;
        prod.Open();
        t.Settle();

        prod.Press(0, 7);
        Assert.True(prod.Ticked(0, 7));
        prod.Press(0, 7);
        Assert.False(prod.Ticked(0, 7));
        Assert.Contains("Agrego sector: 7", t.Log.Lines);
        Assert.Contains("Remuevo sector: 7", t.Log.Lines);

        prod.Press(0, 5);
        Assert.Equal(1, prod.WindowInPlace);
        Assert.Equal(["ProdSubSec_51", "ProdSubSec_52"], prod.Rows(1));
        Assert.True(prod.HasArrow(1, 51));
        Assert.False(prod.HasArrow(1, 52));
        Assert.True(t.Screen(ScreenId.ScreenProductos).Require("btnatrassubsec").ActiveSelf);

        prod.Press(1, 51);
        Assert.Equal(2, prod.WindowInPlace);
        Assert.Equal(["ProdCat_511", "ProdCat_512"], prod.Rows(2));
        Assert.True(t.Screen(ScreenId.ScreenProductos).Require("btnatrascat").ActiveSelf);
        t.Tap(t.Screen(ScreenId.ScreenProductos).Require("btnatrascat"));
        Assert.Equal(1, prod.WindowInPlace);
        t.Tap(t.Screen(ScreenId.ScreenProductos).Require("btnatrassubsec"));
        Assert.Equal(0, prod.WindowInPlace);
        // The back button belongs to the inner window, so it must be hidden again once window 0 is
        // in place.
        Assert.False(t.Screen(ScreenId.ScreenProductos).Require("btnatrassubsec").ActiveSelf);
    }

    /// <summary>
    /// A parent is ticked as long as one of its children is. The lists hold sectors, sub-sectors
    /// and categories in that order, with a comma after each code, so one tick on 52 gives "5,",
    /// "52," and "".
    /// </summary>
    [Fact]
    public void Ticks_propagate_to_the_parents_and_back()
    {
        var (t, prod) = Start();
        using var _ = t;
        prod.Open();
        t.Settle();

        prod.Press(0, 5);
        prod.Press(1, 52);
        Assert.Equal(("5,", "52,", ""), prod.Lists);
        Assert.True(prod.Ticked(0, 5) && prod.Ticked(1, 52));
        prod.Press(1, 52);
        Assert.Equal(("", "", ""), prod.Lists);
        Assert.False(prod.Ticked(0, 5));

        prod.Press(1, 51);
        prod.Press(2, 511);
        Assert.Equal(("5,", "51,", "511,"), prod.Lists);
        Assert.True(prod.Ticked(2, 511) && prod.Ticked(1, 51) && prod.Ticked(0, 5));
        prod.Press(2, 512);
        Assert.Equal(("5,", "51,", "511,512,"), prod.Lists);
        // After 511 goes, 512 still holds up 51 and 5; removing 512 takes away the last child, and
        // the three lists become empty together.
        prod.Press(2, 511);
        prod.Press(2, 512);
        Assert.Equal(("", "", ""), prod.Lists);
        Assert.False(prod.Ticked(1, 51) || prod.Ticked(0, 5));
    }

    /// <summary>
    /// Covers a sector that was saved as ticked with no sub-sectors although the tree has some. The
    /// first sub-sector press takes 5 out of the sector list while 52 goes in, so the parent ends
    /// up unticked above a ticked child, unlike the case that starts from nothing.
    /// </summary>
    [Fact]
    public void A_saved_sector_without_sub_sectors_is_unticked_by_its_first_sub_sector()
    {
        var (t, prod) = Start(saved: Sector(5));
        using var _ = t;
        prod.Open();
        t.Settle();
        Assert.True(prod.Ticked(0, 5));

        prod.Press(0, 5);
        prod.Press(1, 52);
        Assert.Equal(("", "52,", ""), prod.Lists);
        Assert.False(prod.Ticked(0, 5));
        Assert.True(prod.Ticked(1, 52));
    }

    /// <summary>
    /// Saves twice: first with nothing ticked, then on top of the ticks that came back from the
    /// first reply. This checks both the form that is sent and where the profile's sectors come
    /// from afterwards.
    /// </summary>
    [Fact]
    public void Saving_sends_the_three_lists_and_the_reply_becomes_the_profiles_sectors()
    {
        var (t, prod) = Start();
        using var _ = t;
        prod.Open();
        t.Settle();
        prod.Save();
        t.Settle();
        var empty = t.Backend.Last(SavePath);
        Assert.Equal(["PERCODIGO", "SECTORES", "SUBSECTORES", "CATEGORIAS"], empty.FieldNames);
        // Empty selections are still sent as fields with empty values; they are not left out of
        // the form.
        Assert.Equal(["41", "", "", ""], empty.Form.Select(f => f.Value));
        new MessageRobot(t).Accept();

        // The reply's tree is ticked on reopening: 5 and 52.
        prod.Open();
        t.Settle();
        Assert.True(prod.Ticked(0, 5));
        prod.Press(0, 5);
        Assert.True(prod.Ticked(1, 52));
        prod.Press(1, 51);
        prod.Press(2, 511);
        prod.Save();
        t.Settle();
        // Codes go out in the order they were ticked: 52 was restored from the profile on
        // reopening and 51 was added by the press on 511, hence "52,51,".
        Assert.Equal(["41", "5,", "52,51,", "511,"], t.Backend.Last(SavePath).Form.Select(f => f.Value));
        Assert.Equal("Datos guardados!", new MessageRobot(t).Text);
        Assert.Equal(ScreenId.ScreenPerfilDatos, t.Menu.ScreenActive);
        // 51 and 511 were sent, yet the profile holds just 5 with 52, because its sectors are
        // replaced by the reply and not by the local ticks.
        var sector = Assert.Single(prod.User.Sectores);
        Assert.Equal(5, sector.Codigo);
        Assert.Equal(52, Assert.Single(sector.SubSectores).Codigo);
    }

    /// <summary>
    /// The text typed into the name field shows whether the profile screen was filled again after
    /// the save. Coming from the profile, the half-written text must survive; coming from home, the
    /// field must show the stored name.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void After_the_save_the_own_profile_shows_as_left_or_filled_when_the_home_menu_opened_the_screen(bool fromProfile)
    {
        var (t, prod) = Start();
        using var _ = t;
        prod.User.Nombre = "Bruno";
        var nombre = t.Screen(ScreenId.ScreenPerfilDatos).Require($"{PerfilDatosNodes.Datos}/{PerfilDatosNodes.Nombre}/{PerfilDatosNodes.Input}").RequireComponent<Ronda.Platform.Ui.TextInput>();
        t.Host.Execute(() => { if (fromProfile) t.Menu.SwitchTo(ScreenId.ScreenPerfilDatos); else t.Menu.showHome(); });
        // The text is set after the screen switch, since filling the profile on entry would
        // otherwise overwrite it before the save is tested.
        nombre.Text = "a medio escribir";
        prod.Open();
        t.Settle();
        prod.Save();
        t.Settle();
        Assert.Equal(ScreenId.ScreenPerfilDatos, t.Menu.ScreenActive);
        Assert.Equal(fromProfile ? "a medio escribir" : "Bruno", nombre.Text);
    }

    /// <summary>
    /// An error envelope and an empty reply must end alike: the failure message, the profile
    /// screen, and the sectors as they were.
    /// </summary>
    [Theory]
    [InlineData("error")]
    [InlineData("empty")]
    public void A_failed_save_keeps_the_profile_and_returns_to_it(string failure)
    {
        var reply = failure == "error" ? ScriptedReply.ErrorEnvelope() : ScriptedReply.Empty();
        var (t, prod) = Start(b => b.On(SavePath, reply), Sector(7));
        using var _ = t;
        var before = prod.User.Sectores;
        prod.Open();
        t.Settle();
        // Ticks 31 under sector 3, so the selection differs from the saved sector 7 and a profile
        // changed by mistake would show.
        prod.Press(0, 3);
        prod.Press(1, 31);
        prod.Save();
        t.Settle();
        Assert.Equal("Error al guardar los datos", new MessageRobot(t).Text);
        // Compares references, so even an equal copy put in the profile would fail here.
        Assert.Same(before, prod.User.Sectores);
        Assert.Equal(ScreenId.ScreenPerfilDatos, t.Menu.ScreenActive);
    }

    /// <summary>
    /// The reply is valid JSON but an array instead of an object. No message opens, and the product
    /// screen stays the active one, unlike after the error and empty replies.
    /// </summary>
    [Fact]
    public void A_reply_that_is_not_a_record_leaves_the_screen_quietly()
    {
        var (t, prod) = Start(b => b.On(SavePath, ScriptedReply.Json("[1,2]")));
        using var _ = t;
        prod.Open();
        t.Settle();
        prod.Save();
        t.Settle();
        Assert.False(new MessageRobot(t).IsOpen);
        Assert.Equal(ScreenId.ScreenProductos, t.Menu.ScreenActive);
    }

    /// <summary>
    /// Opening the screen builds the selection from the profile again, so ticks that were not saved
    /// are dropped and the first window is back in place.
    /// </summary>
    [Fact]
    public void Reopening_after_unsaved_ticks_shows_the_saved_ones()
    {
        var (t, prod) = Start(saved: Sector(7));
        using var _ = t;
        prod.Open();
        t.Settle();
        // Unticks the saved 7 and ticks 52, which also ticks 5, so the reopening has both a
        // removal and an addition to undo.
        prod.Press(0, 7);
        prod.Press(0, 5);
        prod.Press(1, 52);
        prod.Open();
        t.Settle();
        Assert.Equal(0, prod.WindowInPlace);
        Assert.Equal(("7,", "", ""), prod.Lists);
        Assert.True(prod.Ticked(0, 7));
        Assert.False(prod.Ticked(0, 5));
    }

    /// <summary>
    /// An error envelope and a not-found page both lead to the same message. The loading indicator
    /// must go off on this path too, or it would stay over the screen.
    /// </summary>
    [Theory]
    [InlineData("error")]
    [InlineData("notfound")]
    public void A_failed_tree_says_so_and_hides_the_loading_indicator(string failure)
    {
        var reply = failure == "error" ? ScriptedReply.ErrorEnvelope() : ScriptedReply.NotFoundPage();
        var (t, prod) = Start(b => b.On(TreePath, reply));
        using var _ = t;
        prod.Open();
        t.Settle();
        Assert.Equal("Ocurrio un error en Productos", new MessageRobot(t).Text);
        Assert.False(t.Screen(ScreenId.ScreenLoading).ActiveSelf);
        Assert.Empty(prod.Rows(0));
    }
}
