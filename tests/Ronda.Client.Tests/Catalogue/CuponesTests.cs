/*
 * Drives the coupon screens against a scripted backend: the list with its pictures, the class
 * filter, search and paging, the detail with its QR code, and the messages on failure. Start
 * scripts a default list, classes and pictures, and a test may script the same paths again. Open
 * and OpenFilters bring the screens up in order, the list before its filter panel. Checks then
 * read the rows by coupon code, the controllers' state and the recorded form fields.
 */
using System.Text.Json;
using Ronda.Client.Catalogue;
using Ronda.Client.Navigation;
using Ronda.Client.Tests.Support;
using Ronda.Client.Tests.Support.Robots;
using Ronda.Platform.Media;
using Ronda.Platform.Ui;

namespace Ronda.Client.Tests.Catalogue;

public sealed class CuponesTests
{
    private const string ListPath = "/cupones", ClasesPath = "/cupones/clases", PicturePath = "/img/expositores/";

    /// <summary>
    /// The defaults give every coupon the same exhibitor and picture name, so two plain coupons
    /// share one picture address, 9/cupon.png. A test changes only the fields that it is about.
    /// </summary>
    private static Dictionary<string, object?> Coupon(int code, int expReg = 9, string imagen = "cupon.png", int usado = 0, string canje = "") => new()
    {
        ["Codigo"] = code, ["Titulo"] = "Cupón " + code, ["Descripcion"] = "Descripción " + code, ["Imagen"] = imagen,
        ["ExpReg"] = expReg, ["Valor"] = "20%", ["Compania"] = "Agro Sur S.A.", ["Condiciones"] = "Uno por persona",
        ["Desde"] = "01/06/2019", ["Hasta"] = "30/06/2019", ["Usado"] = usado, ["CodigoCanje"] = canje,
    };

    /// <summary>
    /// Called without coupons it gives a successful but empty page, the reply that ends paging.
    /// </summary>
    private static string Page(params Dictionary<string, object?>[] coupons) =>
        JsonSerializer.Serialize(new Dictionary<string, object?> { ["ERROR"] = false, ["MESSAGE"] = "", ["EXCEPTION"] = "", ["Cupones"] = coupons });

    private static readonly string Clases = """{"ERROR":false,"MESSAGE":"","EXCEPTION":"","Clases":[{"Codigo":4,"Descripcion":"Descuento"},{"Codigo":6,"Descripcion":"Regalo"}]}""";

    /// <summary>
    /// A real PNG, because the pictures have to decode into a Bitmap before the rows can show them.
    /// </summary>
    private static readonly byte[] Png = PictureCodec.EncodePng(Bitmap.Solid(48, 48, 200, 90, 20));

    private static TestApp Start(Action<ScriptedBackend>? script = null)
    {
        var t = TestApp.Start(b =>
        {
            // The four rows cover the picture cases: 1 and 2 share one, 3 has a blank name and so
            // no picture, and 4 has another exhibitor and a space in the name, which is escaped as
            // %20 in the request.
            b.OnJson(ListPath, Page(Coupon(1), Coupon(2), Coupon(3, imagen: " "), Coupon(4, expReg: 11, imagen: "otro cupon.png")));
            b.OnJson(ClasesPath, Clases);
            b.On(PicturePath + "9/cupon.png", ScriptedReply.Bytes(Png));
            b.On(PicturePath + "11/otro%20cupon.png", ScriptedReply.Bytes(Png));
            script?.Invoke(b);
        });
        t.AppController.perfilController.User.PerCodigo = 41;
        return t;
    }

    private static UiNode Screen(TestApp t) => t.Screen(ScreenId.ScreenCupones);
    private static UiNode Ver(TestApp t) => t.Screen(ScreenId.ScreenVerCupon);
    private static UiNode Row(TestApp t, int code) => Screen(t).Require(CuponesNodes.Content + "/Cup_" + code);
    /// <summary>
    /// Keeps to active children with the row prefix, so hidden nodes and other content do not count
    /// as coupons.
    /// </summary>
    private static List<string> Rows(TestApp t) => Screen(t).Require(CuponesNodes.Content).Children
        .Where(n => n.ActiveSelf && n.Name.StartsWith("Cup_", StringComparison.Ordinal)).Select(n => n.Name).ToList();
    private static Dropdown Clase(TestApp t) => Screen(t).Require(CuponesNodes.Filtros + "/" + CuponesNodes.DropClase).RequireComponent<Dropdown>();
    private static List<RecordedRequest> ListRequests(TestApp t) => t.Backend.To(ListPath).ToList();

    private static void Open(TestApp t)
    {
        t.Host.Execute(() => t.Menu.showCupones());
        t.Settle();
    }

    private static void OpenFilters(TestApp t)
    {
        t.Tap(Screen(t).Require(CuponesNodes.BtnFiltro));
        t.Settle();
    }

    [Fact]
    public void The_home_tile_lists_the_coupons_with_their_pictures_and_two_of_one_picture_share_one_file()
    {
        using var t = Start();
        t.Host.Execute(() => t.Menu.showHome());
        t.Pump();
        // The scrolled node is two levels above the tile group. The pumps before and after let the
        // home screen take its new state before the tile is tapped.
        t.Host.Scroll(t.Screen(ScreenId.ScreenHome).Require(HomeNodes.RegisteredTiles).Parent!.Parent!.Path, -200);
        t.Pump();
        new NavigatorRobot(t).TapTile("btncupones");
        t.Settle();

        Assert.Equal(ScreenId.ScreenCupones, t.Menu.ScreenActive);
        var request = Assert.Single(ListRequests(t));
        Assert.Equal(["PERCODIGO", "FLTBUSCAR", "PAGINA", "CUPCLASE"], request.FieldNames);
        // The opening request carries the user's code, an empty search, page 0, and class 0 for
        // all classes.
        Assert.Equal(["41", "", "0", "0"], request.Form.Select(f => f.Value));
        Assert.Equal(["Cup_1", "Cup_2", "Cup_3", "Cup_4"], Rows(t));
        Assert.Equal("Cupón 1", Row(t, 1).Require("titulo").RequireComponent<Label>().Text);
        Assert.Equal("Agro Sur S.A.", Row(t, 1).Require("empresa").RequireComponent<Label>().Text);
        Assert.False(Screen(t).Require(CuponesNodes.Filtros).ActiveSelf);

        // Pictures arrive separately from the rows, so Settle alone is not enough. Row 4 is the
        // last one with a picture, and once it has its bitmap, row 1 is expected to have its own
        // too.
        t.PumpUntil(() => Row(t, 4).Require("icono").RequireComponent<Picture>().Bitmap is not null);
        Assert.NotNull(Row(t, 1).Require("icono").RequireComponent<Picture>().Bitmap);
        // One bitmap object for both rows, one request and one stored file: the shared picture is
        // fetched once.
        Assert.Same(Row(t, 1).Require("icono").RequireComponent<Picture>().Bitmap, Row(t, 2).Require("icono").RequireComponent<Picture>().Bitmap);
        Assert.Null(Row(t, 3).Require("icono").RequireComponent<Picture>().Bitmap);
        Assert.Single(t.Backend.To(PicturePath + "9/cupon.png"));
        var files = Directory.GetFiles(Path.Combine(t.DataFolder, "imagenes", "cupones")).Select(Path.GetFileName).Order().ToList();
        // File names join exhibitor and picture name, as in 9_cupon.png, so equal names from two
        // exhibitors stay apart. The space is stored as it is, not as %20.
        Assert.Equal(["11_otro cupon.png", "9_cupon.png"], files);
    }

    [Fact]
    public void The_class_filter_is_sent_with_the_next_load_and_Seleccionar_clears_it()
    {
        using var t = Start();
        Open(t);
        OpenFilters(t);
        // The classes are asked for with 0, although the user's code is 41 and the coupon list
        // does send it.
        Assert.Equal("0", t.Backend.Last(ClasesPath).Field("PERCODIGO"));
        Assert.Equal(["Seleccionar...", "Descuento", "Regalo"], Clase(t).Options);

        // Option 2 is Regalo, code 6, after the leading entry. The choice is stored at once, and
        // the list request made on accepting carries it.
        Assert.True(t.Host.ChooseOption(Clase(t).Node.Path, 2));
        Assert.Equal(6, t.AppController.cuponesClasesController.ClaseCodSelected);
        t.Tap(Screen(t).Require(CuponesNodes.Filtros + "/" + CuponesNodes.BtnAceptar));
        t.Settle();
        Assert.Equal("6", ListRequests(t)[^1].Field("CUPCLASE"));
        Assert.False(Screen(t).Require(CuponesNodes.Filtros).ActiveSelf);

        // Opening the panel again starts over from all classes, though the list shown is filtered.
        OpenFilters(t);
        Assert.Equal(0, t.AppController.cuponesClasesController.ClaseCodSelected);
        Assert.True(t.Host.ChooseOption(Clase(t).Node.Path, 1));
        Assert.Equal(4, t.AppController.cuponesClasesController.ClaseCodSelected);
        Assert.True(t.Host.ChooseOption(Clase(t).Node.Path, 0));
        Assert.Equal(0, t.AppController.cuponesClasesController.ClaseCodSelected);
        // Choosing the leading entry also empties the dropdown down to that entry.
        Assert.Equal(["Seleccionar..."], Clase(t).Options);
    }

    [Fact]
    public void Scrolling_asks_the_next_pages_with_the_same_search_and_class_until_an_empty_one()
    {
        // Replies are served in order: coupon 99 for the opening, 1 to 20 for the search, 21 to 40
        // for the next page, then an empty page. Finding 20 rows after the search, not 21, shows
        // that a new search replaces the list.
        using var t = Start(b => b.On(ListPath,
            ScriptedReply.Json(Page(Coupon(99))),
            ScriptedReply.Json(Page(Enumerable.Range(1, 20).Select(i => Coupon(i, imagen: "")).ToArray())),
            ScriptedReply.Json(Page(Enumerable.Range(21, 20).Select(i => Coupon(i, imagen: "")).ToArray())),
            ScriptedReply.Json(Page())));
        Open(t);
        t.AppController.cuponesClasesController.ClaseCodSelected = 4;
        Assert.True(t.Host.Type(Screen(t).Require(CuponesNodes.Buscador).Path, "envío"));
        t.Host.Key(UiKey.Enter);
        t.Pump();
        t.Settle();
        // One request for the opening and one for the search, so typing and Enter together send a
        // single request.
        Assert.Equal(2, ListRequests(t).Count);
        Assert.Equal(20, Rows(t).Count);

        // Page 1 brings the rows up to 40, and page 2 comes back empty and sets endFilas. The
        // extra scroll shows that no page 3 is asked for after that.
        for (int i = 0; i < 3; i++)
        {
            t.Host.Scroll(Screen(t).Require(CuponesNodes.Scroll).Path, -400);
            t.Settle();
        }
        Assert.Equal(40, Rows(t).Count);
        // Leaves out the opening request, which was sent before the search text and class were
        // set.
        var pages = ListRequests(t).Skip(1).ToList();
        Assert.Equal(["0", "1", "2"], pages.Select(r => r.Field("PAGINA")));
        Assert.All(pages, r => Assert.Equal(("envío", "4"), (r.Field("FLTBUSCAR"), r.Field("CUPCLASE"))));
        Assert.True(t.AppController.cuponesController.endFilas);
        Assert.Equal(40, t.AppController.cuponesController.AllCupones.Count);
    }

    [Fact]
    public void The_detail_shows_the_coupon_its_picture_or_the_default_avatar_and_the_code_until_it_is_used()
    {
        using var t = Start(b => b.OnJson(ListPath, Page(Coupon(1, canje: "CUPON-1-41-ABC"), Coupon(3, imagen: "", canje: "CUPON-3-41-DEF"), Coupon(5, usado: 1, canje: "CUPON-5-41-XYZ"))));
        Open(t);
        // Waits for the picture before opening the detail, because the check below wants the very
        // bitmap that the list has loaded.
        t.PumpUntil(() => Row(t, 1).Require("icono").RequireComponent<Picture>().Bitmap is not null);

        t.Tap(Row(t, 1).Require("btnver"));
        Assert.Equal(ScreenId.ScreenVerCupon, t.Menu.ScreenActive);
        // The detail opens over the list, which stays active underneath.
        Assert.True(Screen(t).ActiveSelf);
        Assert.Equal("Cupón 1", Ver(t).Require(CuponesNodes.VerTitulo).RequireComponent<Label>().Text);
        Assert.Equal("Descripción 1", Ver(t).Require(CuponesNodes.VerDescripcion).RequireComponent<Label>().Text);
        Assert.Equal("Uno por persona", Ver(t).Require(CuponesNodes.VerCondiciones).RequireComponent<Label>().Text);
        Assert.Same(t.AppController.cuponesController.AllCupones[0].TxImagen, Ver(t).Require(CuponesNodes.VerLogo).RequireComponent<Picture>().Bitmap);
        // Decodes the drawn QR code instead of comparing pixels, so the check is on the content:
        // it must be the coupon's CodigoCanje.
        var qr = Ver(t).Require(CuponesNodes.VerQr).RequireComponent<Picture>().Bitmap!;
        Assert.True(QrScanner.TryDecode(qr, out var text));
        Assert.Equal("CUPON-1-41-ABC", text);
        Assert.False(Ver(t).Require(CuponesNodes.VerUsado).ActiveSelf);
        Assert.Contains("Ver Brenvolt: 1", t.Log.Lines);

        t.Tap(Ver(t).Require("btnatras"));
        Assert.Equal(ScreenId.ScreenCupones, t.Menu.ScreenActive);
        t.Tap(Row(t, 3).Require("btnver"));
        // Coupon 3 has an empty picture name, so the logo falls back to the directory's default
        // avatar.
        Assert.Same(t.AppController.directorioController.avatarNull, Ver(t).Require(CuponesNodes.VerLogo).RequireComponent<Picture>().Bitmap);

        t.Host.Execute(() => t.Menu.showVerCupon(5));
        // A used coupon shows the used mark in place of the redemption part, and its row in the
        // list is marked too.
        Assert.True(Ver(t).Require(CuponesNodes.VerUsado).ActiveSelf);
        Assert.False(Ver(t).Require(CuponesNodes.VerCanje).ActiveSelf);
        Assert.True(Row(t, 5).Require("usado").ActiveSelf);

        // An unknown code leaves the coupon shown before.
        t.Host.Execute(() => t.Menu.showVerCupon(99));
        Assert.Equal("Cupón 5", Ver(t).Require(CuponesNodes.VerTitulo).RequireComponent<Label>().Text);
    }

    [Fact]
    public void Failures_say_which_request_failed()
    {
        using var t = Start(b =>
        {
            // The second reply also answers every list request after it, so both the scroll and
            // the later reopening get the error.
            b.On(ListPath, ScriptedReply.Json(Page(Enumerable.Range(1, 20).Select(i => Coupon(i, imagen: "")).ToArray())), ScriptedReply.ErrorEnvelope());
            b.On(ClasesPath, ScriptedReply.Empty());
        });
        var message = new MessageRobot(t);
        Open(t);
        t.Host.Scroll(Screen(t).Require(CuponesNodes.Scroll).Path, -400);
        t.Settle();
        Assert.Equal("Ocurrio un error en brenvolt", message.Text);
        // A failed next page keeps the 20 rows already shown. A failed first load, further down,
        // has another message and leaves the list empty.
        Assert.Equal(20, Rows(t).Count);
        // Closed before going on, so that the next text read belongs to the next failure.
        message.Accept();

        OpenFilters(t);
        Assert.Equal("Error al obtener las Clases de Cupones", message.Text);
        Assert.Equal(0, t.AppController.cuponesClasesController.ClaseCodSelected);
        message.Accept();

        t.Host.Execute(() => t.Menu.showCupones());
        t.Settle();
        Assert.Equal("Ocurrio un error en cupones", message.Text);
        Assert.Empty(Rows(t));
        // The loading screen has to go away after a failure as well, or it would stay over the
        // empty list.
        Assert.False(t.Screen(ScreenId.ScreenLoading).ActiveSelf);
    }
}
