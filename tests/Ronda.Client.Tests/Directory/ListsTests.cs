/*
 * Covers the exhibitors, partners and community lists with their profiles, and the representatives
 * with theirs. The three lists behave alike apart from endpoint, screen and a few rules, so
 * several tests are theories that take the path and screen as data, with OpenList and ShowProfile
 * mapping a path to its menu call. Start registers the shared catalogues and signs in a user, and
 * each test adds the replies of its own list. Tests act through taps, typing and menu calls, then
 * compare visible rows with recorded requests. The filter codes are shared between the lists, so
 * the order in which screens are opened matters.
 */
using System.Text.Json;
using Ronda.Client.Directories;
using Ronda.Client.Navigation;
using Ronda.Client.Tests.Support;
using Ronda.Client.Tests.Support.Robots;
using Ronda.Platform.Ui;
using static Ronda.Client.Tests.Directories.DirectoryFixtures;

namespace Ronda.Client.Tests.Directories;

/// <summary>The exhibitors, partners and community lists, their profile views and the representatives.</summary>
public sealed class ListsTests
{
    private const string ExpositoresPath = "/expositores", NosPath = "/nosacompanian", ComunidadPath = "/comunidad", RepresentantesPath = "/representantes";
    private const string SectoresPath = "/catalogo/sectores", SubSectoresPath = "/catalogo/subsectores", CategoriasPath = "/catalogo/categorias";

    private static TestApp Start(Action<ScriptedBackend>? script = null, int user = 41)
    {
        var t = TestApp.Start(b =>
        {
            b.OnJson(SectoresPath, CatalogueReply("Sectores", (3, "Agro"), (8, "Software")));
            b.OnJson(SubSectoresPath, CatalogueReply("SubSectores", (31, "Granos"), (32, "Lácteos")));
            b.OnJson(CategoriasPath, CatalogueReply("Categorias", (311, "Soja"), (312, "Trigo")));
            script?.Invoke(b);
        });
        t.AppController.perfilController.User.PerCodigo = user;
        return t;
    }

    /// <summary>
    /// Selects by name prefix and visibility, so other children of the container and hidden rows
    /// are not counted.
    /// </summary>
    private static List<UiNode> Rows(TestApp t, ScreenId screen) => t.Screen(screen).Require(ListNodes.Content).Children
        .Where(n => n.Name.StartsWith("Perfil_", StringComparison.Ordinal) && n.ActiveInHierarchy).ToList();

    private static string Text(UiNode node, string path) => node.Require(path).RequireComponent<Label>().Text;

    /// <summary>
    /// Adds the fields that the list rows and profiles show to the basic person. Stand and phone
    /// are derived from the code, so person 7 has stand "A7" and a mix-up between people shows. The
    /// coordinates default to 0, which means a stand without a place on the map.
    /// </summary>
    private static Dictionary<string, object?> Located(int code, string compania, string ciudad = "Córdoba", int posX = 0, int posY = 0)
    {
        var p = Person(code, compania: compania, posX: posX, posY: posY);
        p["Ciudad"] = ciudad;
        p["Stand"] = "A" + code;
        p["Telefono"] = "+54 351 555-" + code;
        return p;
    }

    /// <summary>
    /// The last two columns name a label and its expected text, because the rows differ: exhibitors
    /// and partners show the city, the community shows the person's name.
    /// </summary>
    public static TheoryData<string, string, ScreenId, string, string> Tiles => new()
    {
        { "btnexpositores", ExpositoresPath, ScreenId.ScreenExpositores, ListNodes.RowCiudad, "Córdoba" },
        { "btnnosacompanian", NosPath, ScreenId.ScreenNosAcompanian, ListNodes.RowCiudad, "Córdoba" },
        { "btncomunidad", ComunidadPath, ScreenId.ScreenComunidad, ListNodes.RowNombre, "Persona5 Pérez" },
    };

    [Theory]
    [MemberData(nameof(Tiles))]
    public void Each_home_tile_opens_its_list_with_the_five_fields(string tile, string path, ScreenId screen, string label, string text)
    {
        using var t = Start(b => b.OnJson(path, Page(Located(5, "Agro Sur"), Located(9, "Textil Norte"))));
        t.Host.Execute(() => t.Menu.showHome());
        t.Pump();
        new NavigatorRobot(t).TapTile(tile);
        t.Settle();

        var request = Assert.Single(t.Backend.To(path));
        // These lists send five fields in this order, with neither a category nor a search type,
        // unlike the directory.
        Assert.Equal(["PERCODIGO", "FLTBUSCAR", "PAGINA", "SECCODIGO", "SECSUBCOD"], request.FieldNames);
        Assert.Equal(["41", "", "0", "0", "0"], request.Form.Select(f => f.Value));
        Assert.Equal(screen, t.Menu.ScreenActive);
        Assert.Equal(["Perfil_5", "Perfil_9"], Rows(t, screen).Select(r => r.Name));
        var row = Rows(t, screen)[0];
        Assert.Equal("Agro Sur", Text(row, ListNodes.RowEmpresa));
        Assert.Equal(text, Text(row, label));
        Assert.False(t.Screen(ScreenId.ScreenLoading).ActiveSelf);
    }

    [Fact]
    public void Exhibitors_opened_after_a_filtered_community_search_send_cleared_filters()
    {
        using var t = Start(b =>
        {
            b.OnJson(ComunidadPath, PageOf([1, 2]));
            b.OnJson(ExpositoresPath, PageOf([3]));
        });
        var comunidad = t.Screen(ScreenId.ScreenComunidad);
        t.Host.Execute(() => t.Menu.showComunidad());
        t.Settle();
        Assert.True(t.Host.Type(comunidad.Require(ListNodes.Buscador).Path, "ana"));
        t.Host.Key(UiKey.Enter);
        t.Settle();
        // Checks that the search really took effect. Otherwise the cleared field at the end would
        // prove nothing.
        Assert.Equal("ana", t.Backend.Last(ComunidadPath).Field("FLTBUSCAR"));
        t.Host.Execute(() => t.Menu.showComunidadFiltros());
        t.Settle();
        Assert.True(t.Host.ChooseOption(comunidad.Require(ListNodes.DropSector).Path, 1));
        t.Settle();
        // Option 2 is "Lácteos" with code 32. It is in the list only after the app has settled on
        // the sector chosen above.
        Assert.True(t.Host.ChooseOption(comunidad.Require(ListNodes.DropSubSector).Path, 2));
        t.Tap(comunidad.Require(ListNodes.BtnAceptar));
        t.Settle();
        var filtered = t.Backend.Last(ComunidadPath);
        // Accepting the panel keeps the search text and adds both codes to the same request.
        Assert.Equal(["ana", "3", "32"], new[] { filtered.Field("FLTBUSCAR"), filtered.Field("SECCODIGO"), filtered.Field("SECSUBCOD") });
        Assert.False(comunidad.Require(ListNodes.Filtros).ActiveInHierarchy);

        t.Host.Execute(() => t.Menu.showExpositores());
        t.Settle();
        var expo = t.Backend.Last(ExpositoresPath);
        // Opening another list starts clean: the sector and sub-sector chosen in the community
        // must not leak into it, and its own search box must be empty.
        Assert.Equal(["", "0", "0"], new[] { expo.Field("FLTBUSCAR"), expo.Field("SECCODIGO"), expo.Field("SECSUBCOD") });
        Assert.Equal("", t.AppController.expositorController.inpBuscar.Text);
    }

    [Fact]
    public void The_community_category_filter_sends_the_same_request_as_without_it()
    {
        using var t = Start(b => b.OnJson(ComunidadPath, PageOf([1, 2])));
        var comunidad = t.Screen(ScreenId.ScreenComunidad);
        t.Host.Execute(() => t.Menu.showComunidad());
        t.Settle();
        t.Host.Execute(() => t.Menu.showComunidadFiltros());
        t.Settle();
        Assert.True(t.Host.ChooseOption(comunidad.Require(ListNodes.DropSector).Path, 1));
        t.Settle();
        t.Tap(comunidad.Require(ListNodes.BtnAceptar));
        t.Settle();
        var without = t.Backend.Last(ComunidadPath);
        Assert.Equal("3", without.Field("SECCODIGO"));

        // The panel is opened again with sector 3 still chosen, so the two requests can differ
        // only by the category.
        t.Host.Execute(() => t.Menu.showComunidadFiltros());
        t.Settle();
        Assert.Equal(["Todos...", "Soja", "Trigo"], comunidad.Require(ListNodes.DropCategoria).RequireComponent<Dropdown>().Options);
        Assert.True(t.Host.ChooseOption(comunidad.Require(ListNodes.DropCategoria).Path, 2));
        // Confirms that the choice was registered, so equal requests cannot be explained by a
        // dropdown that did nothing.
        Assert.NotEqual(0, t.AppController.categoriasController.CategoriaCodSelected);
        t.Tap(comunidad.Require(ListNodes.BtnAceptar));
        t.Settle();
        var with = t.Backend.Last(ComunidadPath);
        // Two different request objects are required first. If accepting had sent nothing, Last
        // would return the same request and comparing it with itself would pass.
        Assert.NotSame(without, with);
        Assert.Equal(without.Form, with.Form);
        Assert.DoesNotContain("CATCODIGO", with.FieldNames);
    }

    [Fact]
    public void Back_from_a_profile_shows_the_same_rows_at_the_same_scroll_position_without_a_request()
    {
        // The empty second page answers the request that scrolling may cause, so the row set is
        // stable before it is recorded.
        using var t = Start(b => b.On(ExpositoresPath,
            ScriptedReply.Json(Page(Enumerable.Range(1, 20).Select(i => Located(i, "Empresa " + i, posX: 120, posY: 80)).ToArray())),
            ScriptedReply.Json(Page())));
        var screen = t.Screen(ScreenId.ScreenExpositores);
        t.Host.Execute(() => t.Menu.showExpositores());
        t.Settle();
        t.Host.Scroll(screen.Require("scroll").Path, -3);
        t.Settle();
        var content = t.AppController.expositorController.Contenedor;
        var offset = content.AnchoredPosition;
        // The offset must be above zero, since returning to the top would look the same as
        // returning to the right place.
        Assert.True(offset.Y > 0);
        var rows = Rows(t, ScreenId.ScreenExpositores).Select(r => r.Name).ToList();
        var requests = t.Backend.To(ExpositoresPath).Count();

        var row = screen.Require(ListNodes.Content + "/Perfil_7");
        // Brings row 7 into view so that it can be tapped. This may move the list, so the offset
        // is read again afterwards and the later value is the one to be restored.
        screen.Require("scroll").RequireComponent<ScrollView>().ScrollIntoView(row);
        t.Pump();
        offset = content.AnchoredPosition;
        t.Tap(row.Require(ListNodes.RowVerPerfil));
        t.Pump();
        Assert.Equal(ScreenId.ScreenExpositor, t.Menu.ScreenActive);
        var info = t.Screen(ScreenId.ScreenExpositor).Require(PerfilNodes.Info);
        Assert.Equal("Empresa 7", Text(info, PerfilNodes.Empresa));
        Assert.Equal("A7", Text(info, PerfilNodes.Stand));
        Assert.Equal("Córdoba", Text(info, PerfilNodes.Ciudad));

        t.Tap(t.Screen(ScreenId.ScreenExpositor).Require("btnatras"));
        t.Pump(5);
        Assert.Equal(ScreenId.ScreenExpositores, t.Menu.ScreenActive);
        Assert.Equal(rows, Rows(t, ScreenId.ScreenExpositores).Select(r => r.Name));
        Assert.Equal(offset, content.AnchoredPosition);
        // Coming back must reuse the rows already there. The count was taken before the profile
        // was opened, so a reload on either step would show.
        Assert.Equal(requests, t.Backend.To(ExpositoresPath).Count());
    }

    /// <summary>
    /// User 0 is the guest, refused from an exhibitor and a partner but not from a community
    /// profile. The last case repeats the exhibitor with user 41, showing that the refusal depends
    /// on the user as well as the list.
    /// </summary>
    [Theory]
    [InlineData(ExpositoresPath, ScreenId.ScreenExpositor, 0, true)]
    [InlineData(NosPath, ScreenId.ScreenNosPerfil, 0, true)]
    [InlineData(ComunidadPath, ScreenId.ScreenComunidadPerfil, 0, false)]
    [InlineData(ExpositoresPath, ScreenId.ScreenExpositor, 41, false)]
    public void A_guest_is_sent_to_the_business_section_only_from_exhibitors_and_partners(string path, ScreenId profile, int user, bool refused)
    {
        using var t = Start(b => b.OnJson(path, Page(Located(5, "Agro Sur", posX: 120, posY: 80))), user);
        // Chat permission is granted in each case, so the outcomes differ only through the user
        // and the list.
        t.AppController.perfilController.User.PermisoUsaChat = "S";
        OpenList(t, path);
        t.Host.Execute(() => ShowProfile(t, path, 5));
        t.Pump();
        Assert.Equal(profile, t.Menu.ScreenActive);
        var info = t.Screen(profile).Require(PerfilNodes.Info);
        t.Tap(info.Require(PerfilNodes.BtnChat));
        t.Pump();
        var message = new MessageRobot(t);
        // One comparison covers both directions: a refused case needs an open message that
        // mentions "Negocios", and the others must not have one.
        Assert.Equal(refused, message.IsOpen && message.Text.Contains("Negocios", StringComparison.Ordinal));
    }

    [Fact]
    public void The_chat_button_of_a_community_profile_opens_the_chat_under_the_company_with_its_way_back()
    {
        using var t = Start(b => b.OnJson(ComunidadPath, Page(Located(5, "Agro Sur"))));
        t.AppController.perfilController.User.PermisoUsaChat = "S";
        OpenList(t, ComunidadPath);
        t.Host.Execute(() => t.Menu.showPerfilComunidad(5));
        t.Pump();
        t.Tap(t.Screen(ScreenId.ScreenComunidadPerfil).Require(PerfilNodes.Info + "/" + PerfilNodes.BtnChat));
        t.Pump();
        Assert.Equal(ScreenId.ScreenChat, t.Menu.ScreenActive);
        Assert.Equal(5, t.AppController.chatController.dataIdUserDestino);
        // The chat carries the company name and not the person's name, although the person's code
        // identifies the recipient.
        Assert.Equal("Agro Sur", t.AppController.chatController.dataNombreUserDestino);
        var chat = t.Screen(ScreenId.ScreenChat);
        // The chat screen has a back button for each origin, and only the one leading to the
        // community profile may show here.
        Assert.True(chat.Require(PerfilNodes.AtrasCom).ActiveSelf);
        Assert.False(chat.Require(PerfilNodes.AtrasExp).ActiveSelf);
        var message = new MessageRobot(t);
        // A message may be open over the chat. It is accepted first so that the tap on the back
        // button is not caught by it.
        if (message.IsOpen) message.Accept();
        t.Tap(chat.Require(PerfilNodes.AtrasCom));
        t.Pump();
        Assert.Equal(ScreenId.ScreenComunidadPerfil, t.Menu.ScreenActive);
    }

    /// <summary>
    /// In the second case y is 50 and x is 0: a single missing coordinate is enough to hide the
    /// button.
    /// </summary>
    [Theory]
    [InlineData(120, 80, true)]
    [InlineData(0, 50, false)]
    public void The_map_button_shows_only_for_a_stand_with_both_coordinates_and_opens_the_plan_on_the_company(int x, int y, bool shown)
    {
        using var t = Start(b => b.OnJson(ExpositoresPath, Page(Located(5, "Agro Sur", posX: x, posY: y))));
        OpenList(t, ExpositoresPath);
        t.Host.Execute(() => t.Menu.showPerfilExpositor(5));
        t.Pump();
        var mapa = t.Screen(ScreenId.ScreenExpositor).Require(PerfilNodes.Info + "/" + PerfilNodes.BtnMapa);
        Assert.Equal(shown, mapa.ActiveSelf);
        // With the button hidden there is nothing to tap, so the case ends here.
        if (!shown) return;

        t.Tap(mapa);
        t.Pump();
        // The plan offers the way back to the exhibitor and not the one for partners, since it was
        // opened from an exhibitor's profile.
        Assert.True(t.Screen(ScreenId.ScreenMapa).Require(PerfilNodes.AtrasExp).ActiveSelf);
        Assert.False(t.Screen(ScreenId.ScreenMapa).Require("btnatrasnos").ActiveSelf);
        Assert.Equal(ScreenId.ScreenMapa, t.Menu.ScreenActive);
        // The plan's search box is filled with the company name, which is how it is opened on that
        // company.
        Assert.Equal("Agro Sur", t.AppController.mapaDataController.Buscador.Text);
    }

    [Fact]
    public void Community_next_page_failure_shows_its_own_message_once_and_stops_paging()
    {
        // The first page loads, and the second reply has only the error flag, so the message must
        // come from the list itself.
        using var t = Start(b => b.On(ComunidadPath, ScriptedReply.Json(PageOf(Enumerable.Range(1, 20))), ScriptedReply.Json("""{"ERROR":true}""")));
        OpenList(t, ComunidadPath);
        var scroll = t.Screen(ScreenId.ScreenComunidad).Require("scroll").Path;
        t.Host.Scroll(scroll, -200);
        t.Settle();
        var message = new MessageRobot(t);
        Assert.Equal("Ocurrio un error en Comunidad", message.Text);
        message.Accept();
        // Scrolls again once the message is gone. The count stays at two, the first page and the
        // failed one, so a failure ends the paging and is not retried.
        t.Host.Scroll(scroll, -200);
        t.Settle();
        Assert.Equal(2, t.Backend.To(ComunidadPath).Count());
        Assert.Equal(20, Rows(t, ScreenId.ScreenComunidad).Count);
    }

    /// <summary>
    /// Builds a successful reply in which each person has the surname "Gómez" and the same sector
    /// tree, "Agro" with "Granos" and no categories. Only code, first name and call link vary, and
    /// an empty link stands for someone who cannot be called.
    /// </summary>
    private static string Representatives(params (int Codigo, string Nombre, string Link)[] reps) => JsonSerializer.Serialize(new Dictionary<string, object?>
    {
        ["ERROR"] = false, ["MESSAGE"] = "", ["EXCEPTION"] = "",
        ["Representantes"] = reps.Select(r => new Dictionary<string, object?>
        {
            ["Codigo"] = r.Codigo, ["Nombre"] = r.Nombre, ["Apellido"] = "Gómez", ["Avatar"] = "", ["LinkCall"] = r.Link,
            ["Sectores"] = new[] { new { Codigo = 3, Descripcion = "Agro", SubSectores = new[] { new { Codigo = 31, Descripcion = "Granos", Categorias = Array.Empty<object>() } } } },
        }).ToArray(),
    });

    [Fact]
    public void Representatives_list_their_people_open_a_profile_call_and_come_back_as_they_were()
    {
        // The first reply lists two people and the second fails. The profile visit in between must
        // therefore send no request, or it would use up the failure too early.
        using var t = Start(b => b.On(RepresentantesPath,
            ScriptedReply.Json(Representatives((7, "Ana", "tel:+543515550007"), (8, "Luis", ""))),
            ScriptedReply.Json("""{"ERROR":true}""")));
        t.Host.Execute(() => t.Menu.showRepresentantes(4));
        t.Settle();
        var request = t.Backend.Last(RepresentantesPath);
        Assert.Equal(["PERCODIGO", "EXPREG"], request.FieldNames);
        // The 4 given to showRepresentantes goes out as EXPREG, next to the code of the signed-in
        // user.
        Assert.Equal(["41", "4"], request.Form.Select(f => f.Value));
        var screen = t.Screen(ScreenId.ScreenRepresentantes);
        var rows = screen.Require(ListNodes.Content).Children.Where(n => n.Tag == RepresentantesController.DefaultTag && n.ActiveInHierarchy).ToList();
        Assert.Equal(["Rep_7", "Rep_8"], rows.Select(r => r.Name));
        Assert.Equal("Ana Gómez", Text(rows[0], ListNodes.RepTitulo));
        // Luis has an empty LinkCall, so his row has no call button, while Ana's opens her link
        // unchanged.
        Assert.False(rows[1].Require(ListNodes.RepCall).ActiveSelf);

        t.Tap(rows[0].Require(ListNodes.RepCall));
        Assert.Equal(["tel:+543515550007"], t.Browser.Opened);

        t.Tap(rows[1].Require(ListNodes.RepVer));
        t.Pump();
        Assert.Equal(ScreenId.ScreenVerRepresentantes, t.Menu.ScreenActive);
        var info = t.Screen(ScreenId.ScreenVerRepresentantes).Require(PerfilNodes.Info);
        Assert.Equal("Luis Gómez", Text(info, PerfilNodes.Nombre));
        // The description is the sector tree as text: four spaces before the sector, eight before
        // its sub-sector, and a blank line closing the sector.
        Assert.Equal("    -Agro\n        -Granos\n\n", Text(info, PerfilNodes.Descripcion));
        t.Tap(t.Screen(ScreenId.ScreenVerRepresentantes).Require("btnatras"));
        t.Pump();
        Assert.Equal(ScreenId.ScreenRepresentantes, t.Menu.ScreenActive);
        Assert.Equal(2, screen.Require(ListNodes.Content).Children.Count(n => n.Tag == RepresentantesController.DefaultTag && n.ActiveInHierarchy));
        // Only the first load has been recorded, so the rows after coming back are the ones that
        // were already there.
        Assert.Single(t.Backend.To(RepresentantesPath));

        // A failed load leaves the list empty and the previous records for the view.
        t.Host.Execute(() => t.Menu.showRepresentantes(5));
        t.Settle();
        Assert.Equal("Ocurrio un error en representantes", new MessageRobot(t).Text);
        Assert.DoesNotContain(screen.Require(ListNodes.Content).Children, n => n.Tag == RepresentantesController.DefaultTag && n.ActiveInHierarchy);
        // The visible rows are gone, but the array still holds both people from the first reply.
        Assert.Equal(2, t.AppController.representantesController.Representantes.Length);
        Assert.False(t.Screen(ScreenId.ScreenLoading).ActiveSelf);
    }

    /// <summary>
    /// Any path other than the first two opens the community, so a new list needs a branch of its
    /// own. It settles before returning, so callers find the rows loaded.
    /// </summary>
    private static void OpenList(TestApp t, string path)
    {
        t.Host.Execute(() =>
        {
            if (path == ExpositoresPath) t.Menu.showExpositores();
            else if (path == NosPath) t.Menu.showNosAcompanian();
            else t.Menu.showComunidad();
        });
        t.Settle();
    }

    /// <summary>
    /// Only makes the menu call, so the caller has to wrap it in Execute and pump afterwards. The
    /// person must be in a list that is already loaded, which is why OpenList comes first.
    /// </summary>
    private static void ShowProfile(TestApp t, string path, int code)
    {
        if (path == ExpositoresPath) t.Menu.showPerfilExpositor(code);
        else if (path == NosPath) t.Menu.showPerfilNos(code);
        else t.Menu.showPerfilComunidad(code);
    }
}
