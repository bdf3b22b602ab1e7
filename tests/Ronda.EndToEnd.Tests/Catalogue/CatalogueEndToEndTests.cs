/*
 * Walks the product picker and the coupon screens of headless clients against a running event
 * server, with a second party checking what the first one did. In the product test one participant
 * saves a choice, signs out and in, and another finds the company through the directory filter. In
 * the coupon test the code shown on screen is decoded and redeemed by direct HTTP calls, after
 * which the client must show it as used. Small helpers find, press and read the picker's rows by
 * window and node name. Both tests use the server of the class fixture, so what one stores is
 * still there for the other.
 */
using Ronda.Client.Catalogue;
using Ronda.Client.Core;
using Ronda.Client.Directories;
using Ronda.Client.Navigation;
using Ronda.EndToEnd.Tests.Support;
using Ronda.Platform.Media;
using Ronda.Platform.Net;
using Ronda.Platform.Ui;
using Ronda.Server;

namespace Ronda.EndToEnd.Tests.Catalogue;

/// <summary>Products and coupons of the headless client against the real event server.</summary>
public sealed class CatalogueEndToEndTests(EventServerFixture server) : IClassFixture<EventServerFixture>
{
    private static UiNode Productos(LiveClient c) => c.Screen(ScreenId.ScreenProductos);

    /// <summary>
    /// A row is found by path, window first and then its container, because the three picker
    /// windows each hold their own rows. The name ends in the product code, as in ProdCat_511.
    /// </summary>
    private static UiNode Row(LiveClient c, string window, string name) =>
        Productos(c).Require(window).Require(ProductosNodes.Contenedor).Require(name);

    private static void Press(LiveClient c, string window, string name) => c.Tap(Row(c, window, name).Require(ProductosNodes.RowBoton));

    /// <summary>
    /// Reads the mark's own flag, so the answer does not depend on whether the window around it is
    /// on view.
    /// </summary>
    private static bool Ticked(LiveClient c, string window, string name) => Row(c, window, name).Require(ProductosNodes.RowSelected).ActiveSelf;

    private static void OpenProductos(LiveClient c)
    {
        c.Host.Execute(() => c.Menu.showProductos());
        c.Settle();
    }

    /// <summary>
    /// The message screen has two layouts: a question with accept and cancel, and a notice with one
    /// button. The visible group decides which button is tapped, so the same call serves both.
    /// </summary>
    private static void AcceptDialog(LiveClient c) => c.Tap(c.App.Message.ScreenMessage.Require(
        c.App.Message.ScreenMessage.Require(MessageNodes.AceptarCancelar).ActiveInHierarchy ? MessageNodes.QuestionAccept : MessageNodes.AceptarButton));

    /// <summary>
    /// The choice is checked in three places: the profile after a new sign-in, the ticks in the
    /// picker, and the directory as another participant sees it.
    /// </summary>
    [Fact]
    public async Task Saved_products_come_back_after_signing_out_and_in_and_the_directory_finds_the_company_by_them()
    {
        using var c = new LiveClient(server.Server, EventServerFixture.AppId, server.NewDataFolder());
        c.SignInFromTheForm("bruno", EventServerFixture.Password);
        OpenProductos(c);
        Assert.Equal(8, c.Controllers.productosController.Sectores.Length);

        // Construcción (5) → Materiales (51) → Cemento (511); and Turismo (7) → Viajes (72), which has categories too.
        Press(c, ProductosNodes.WinSectores, "ProdSec_5");
        Press(c, ProductosNodes.WinSubSectores, "ProdSubSec_51");
        Press(c, ProductosNodes.WinCategoria, "ProdCat_511");
        Assert.True(Ticked(c, ProductosNodes.WinSectores, "ProdSec_5"));
        // The windows are left one level at a time, category then sub-sector, to get back to the
        // save button.
        c.Tap(Productos(c).Require(ProductosNodes.BtnAtrasCat));
        c.Tap(Productos(c).Require(ProductosNodes.BtnAtrasSubSec));
        c.Tap(Productos(c).Require(ProductosNodes.BtnGuardar));
        c.Settle();
        // The log line holds the start of the server's reply, so this proves the save was accepted
        // and not merely sent.
        Assert.Contains(c.Log.Lines, l => l.StartsWith("setProductosPerfilData: {\"ERROR\":false", StringComparison.Ordinal));
        Assert.Equal(ScreenId.ScreenPerfilDatos, c.Menu.ScreenActive);
        AcceptDialog(c);

        // The sign-out is run by its action name; TryRun has to return true, or the rest would go
        // on with the session still open.
        c.Host.Execute(() => Assert.True(c.App.TryRun("closePerfil", null)));
        AcceptDialog(c);
        // A second dialog follows the first and must be accepted too before the sign-out is
        // complete.
        AcceptDialog(c);
        c.Settle();
        // Code 0 marks a profile with nobody signed in, so the sectors read below belong to the
        // new session.
        Assert.Equal(0, c.Perfil.User.PerCodigo);
        c.SignInFromTheForm("bruno", EventServerFixture.Password);
        Assert.Contains(c.Perfil.User.Sectores, s => s.Codigo == 5 && s.SubSectores.Any(ss => ss.Codigo == 51 && ss.Categorias.Any(k => k.Codigo == 511)));

        OpenProductos(c);
        Assert.True(Ticked(c, ProductosNodes.WinSectores, "ProdSec_5"));
        Press(c, ProductosNodes.WinSectores, "ProdSec_5");
        // Sub-sector 51 has not been pressed since the new sign-in, so its tick can only come from
        // the saved choice. The unticked 52 shows that opening sector 5 does not tick all its
        // children.
        Assert.True(Ticked(c, ProductosNodes.WinSubSectores, "ProdSubSec_51"));
        Assert.False(Ticked(c, ProductosNodes.WinSubSectores, "ProdSubSec_52"));
        Press(c, ProductosNodes.WinSubSectores, "ProdSubSec_51");
        Assert.True(Ticked(c, ProductosNodes.WinCategoria, "ProdCat_511"));

        // Another participant filters the directory by that sub-sector, exhibitors only.
        using var ana = new LiveClient(server.Server, EventServerFixture.AppId, server.NewDataFolder());
        await ana.SignInAsync("ana", EventServerFixture.Password);
        ana.Host.Execute(() => ana.Menu.showDirectorio());
        ana.Settle();
        var dir = ana.Screen(ScreenId.ScreenDirectorio);
        ana.Tap(dir.Require(DirectorioNodes.BtnFiltro));
        ana.Settle();
        // The number is the option's place in the list, not a product code. Sector comes first and
        // is left to settle, because the sub-sectors offered depend on it.
        Assert.True(ana.Host.ChooseOption(dir.Require(DirectorioNodes.DropSector).Path, 5));
        ana.Settle();
        Assert.True(ana.Host.ChooseOption(dir.Require(DirectorioNodes.DropSubSector).Path, 1));
        ana.Settle();
        // Place 1 among the sub-sectors of the chosen sector turns out to be code 51, which
        // confirms both choices before the filter is applied.
        Assert.Equal(51, ana.Controllers.subSectoresController.SubSectorCodSelected);
        ana.Tap(dir.Require(DirectorioNodes.SoloExpositores));
        ana.Tap(dir.Require(DirectorioNodes.BtnAceptar));
        ana.Settle();
        // The company is compared with the first client's own profile, so a namesake elsewhere
        // would not satisfy the test.
        Assert.Contains(ana.Controllers.directorioController.AllDirectorio, d => d.Nombre == "Bruno" && d.Compania == c.Perfil.User.Compania);
    }

    [Fact]
    public async Task A_coupon_listed_by_class_opens_with_its_picture_and_code_and_shows_used_once_the_stand_redeems_it()
    {
        using var ana = new LiveClient(server.Server, EventServerFixture.AppId, server.NewDataFolder());
        await ana.SignInAsync("ana", EventServerFixture.Password);
        ana.Host.Execute(() => ana.Menu.showCupones());
        ana.Settle();
        var list = ana.Screen(ScreenId.ScreenCupones);
        Assert.NotEmpty(ana.Controllers.cuponesController.AllCupones);

        ana.Tap(list.Require(CuponesNodes.BtnFiltro));
        ana.Settle();
        var drop = list.Require(CuponesNodes.Filtros + "/" + CuponesNodes.DropClase);
        // Place 0 is the prompt, which makes place 1 the first real class.
        Assert.Equal("Seleccionar...", drop.RequireComponent<Dropdown>().Options[0]);
        Assert.True(ana.Host.ChooseOption(drop.Path, 1));
        ana.Tap(list.Require(CuponesNodes.Filtros + "/" + CuponesNodes.BtnAceptar));
        ana.Settle();
        // An empty result would pass the title check below, so it is ruled out first.
        Assert.NotEmpty(ana.Controllers.cuponesController.AllCupones);
        Assert.All(ana.Controllers.cuponesController.AllCupones, k => Assert.Contains("%", k.Titulo));

        // The search keeps the class chosen: Bruno's first-purchase discount, whose code comes first.
        ana.TypeInto(list.Require(CuponesNodes.Buscador), "primera compra");
        ana.Host.Key(UiKey.Enter);
        // One frame lets the key press start the search before Settle waits for calls to finish.
        ana.Host.Pump(1);
        ana.Settle();
        var discounts = ana.Controllers.cuponesController.AllCupones;
        Assert.NotEmpty(discounts);
        // Bruno's stand offers a discount with a picture; his demo account can sign in as its staff.
        var coupon = discounts.First(k => k.ExpReg == 2 && k.Imagen.Trim().Length > 0);
        var row = list.Require(CuponesNodes.Content + "/Cup_" + coupon.Codigo);
        // Without this wait both bitmaps could still be null further down, and Assert.Same would
        // pass on two nulls.
        ana.WaitFor(() => coupon.TxImagen is not null, "the coupon's picture");

        ana.Tap(row.Require(CuponesNodes.RowVer));
        var ver = ana.Screen(ScreenId.ScreenVerCupon);
        Assert.Equal(coupon.Titulo, ver.Require(CuponesNodes.VerTitulo).RequireComponent<Label>().Text);
        Assert.Same(coupon.TxImagen, ver.Require(CuponesNodes.VerLogo).RequireComponent<Picture>().Bitmap);
        // Decodes the picture on the sheet itself; the text it yields, and not the coupon's data,
        // is what gets redeemed.
        Assert.True(QrScanner.TryDecode(ver.Require(CuponesNodes.VerQr).RequireComponent<Picture>().Bitmap!, out var scanned));

        // The exhibitor's staff scan the code at the stand.
        using var http = new HttpTransport();
        // Signs in without a client and returns the session token from the JSON reply. GetProperty
        // throws when the reply has no such key, so a refused sign-in stops the test here.
        async Task<string> Sign(string user)
        {
            var reply = await http.PostFormAsync(server.Server.BaseUrl + Routes.PerfilLogin,
                [new("PERUSUACC", user), new("PERPASACC", EventServerFixture.Password), new("PERUSUCOR", ""), new("PERCPF", ""),
                 new("TIPOLOGIN", "1"), new("uid", ""), new("provider", ""), new("id", "")], [new("APPID", EventServerFixture.AppId)]);
            return System.Text.Json.JsonDocument.Parse(reply.Text).RootElement.GetProperty(Routes.SessionTokenKey).GetString()!;
        }
        // The coupon was picked with ExpReg 2, so the form sends PERCODIGO 2 together with the
        // token of bruno's session.
        var staff = coupon.ExpReg;
        var token = await Sign("bruno");
        var redeem = await http.PostFormAsync(server.Server.BaseUrl + Routes.CuponesCanjear,
            [new("PERCODIGO", staff.ToString()), new("CODIGO", scanned)],
            [new("APPID", EventServerFixture.AppId), new(Routes.SessionHeader, token)]);
        Assert.Contains("Cupón canjeado", redeem.Text);

        ana.Tap(ver.Require("btnatras"));
        // The redemption took place outside this client, so the list has to be fetched again
        // before it can show the mark.
        ana.Tap(list.Require(CuponesNodes.BtnBuscar));
        ana.Settle();
        // The row is looked up anew by coupon code, since the search may have replaced the earlier
        // node.
        var used = list.Require(CuponesNodes.Content + "/Cup_" + coupon.Codigo);
        Assert.True(used.Require(CuponesNodes.RowUsado).ActiveSelf);
        ana.Tap(used.Require(CuponesNodes.RowVer));
        Assert.True(ver.Require(CuponesNodes.VerUsado).ActiveSelf);
        // On a used coupon the sheet shows the used mark and hides the redeeming part.
        Assert.False(ver.Require(CuponesNodes.VerCanje).ActiveSelf);
    }
}
