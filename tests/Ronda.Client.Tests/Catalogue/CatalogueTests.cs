/*
 * Runs the catalogue dropdowns and tick lists against a scripted backend: the directory's sector,
 * sub-sector and category filters, the sectors of interest on the profile form, and the area and
 * industry dropdowns. Each test starts a TestApp, sets the user's data or the selected codes,
 * triggers a load or a choice on the host, and calls Settle so that the replies have been handled
 * before anything is read. It then compares three views of one state: the options and value on
 * screen, the codes held by the controllers, and the form fields of the recorded requests.
 * Dropdowns work with positions while controllers and requests work with codes, so most
 * expectations turn on the step from one to the other.
 */
using Ronda.Client.Catalogue;
using Ronda.Client.Directories;
using Ronda.Client.Navigation;
using Ronda.Client.Profile;
using Ronda.Client.Tests.Directories;
using Ronda.Client.Tests.Support;
using Ronda.Platform.Ui;
using static Ronda.Client.Tests.Directories.DirectoryFixtures;

namespace Ronda.Client.Tests.Catalogue;

public sealed class CatalogueTests
{
    private const string SectoresPath = "/catalogo/sectores", SubSectoresPath = "/catalogo/subsectores", CategoriasPath = "/catalogo/categorias";
    private const string IndustriasPath = "/catalogo/industrias", AreasPath = "/catalogo/areas";

    private static readonly string Sectores = CatalogueReply("Sectores", (3, "Agro"), (8, "Software"), (12, "Textil"));
    /// <summary>
    /// The same two sub-sectors come back whatever sector is asked for. The tests therefore check
    /// the parent code in the request, not a change in the options.
    /// </summary>
    private static readonly string SubSectores = CatalogueReply("SubSectores", (31, "Granos"), (32, "Lácteos"));
    private static readonly string Categorias = CatalogueReply("Categorias", (311, "Soja"), (312, "Trigo"));

    private static TestApp Start(Action<ScriptedBackend>? script = null)
    {
        var t = TestApp.Start(b =>
        {
            b.OnJson(ListPath, PageOf([1, 2]));
            b.OnJson(SectoresPath, Sectores);
            b.OnJson(SubSectoresPath, SubSectores);
            b.OnJson(CategoriasPath, Categorias);
            // Runs after the default replies so that a test can script a path again and have its
            // own reply served, as the empty-list test does with SectoresPath.
            script?.Invoke(b);
        });
        // A code other than 0 makes it visible which requests carry the user and which send a
        // plain 0.
        t.AppController.perfilController.User.PerCodigo = 41;
        t.AppController.perfilController.User.Idioma = "es";
        return t;
    }

    private static Dropdown Drop(TestApp t, string path) => t.Screen(ScreenId.ScreenDirectorio).Require(path).RequireComponent<Dropdown>();

    /// <summary>
    /// The first Settle lets the directory finish loading before its filter button is tapped; the
    /// second waits for the lists that the opening panel asks for.
    /// </summary>
    private static void OpenFilters(TestApp t)
    {
        t.Host.Execute(() => t.Menu.showDirectorio());
        t.Settle();
        t.Tap(t.Screen(ScreenId.ScreenDirectorio).Require(DirectorioNodes.BtnFiltro));
        t.Settle();
    }

    [Fact]
    public void The_filter_panel_fills_the_sector_dropdown_and_sends_the_language()
    {
        using var t = Start();
        OpenFilters(t);

        Assert.True(t.Screen(ScreenId.ScreenDirectorio).Require(DirectorioNodes.Filtros).ActiveInHierarchy);
        Assert.Equal(["Todos...", "Agro", "Software", "Textil"], Drop(t, DirectorioNodes.DropSector).Options);
        var request = t.Backend.Last(SectoresPath);
        Assert.Equal(["PERCODIGO", "IDICODIGO"], request.FieldNames);
        // The user's code is 41, yet the catalogue request carries 0; only the language is taken
        // from the profile.
        Assert.Equal(["0", "es"], request.Form.Select(f => f.Value));
        // Opening the panel has already asked for both lower levels, before any sector was chosen.
        // Each names its parent in a field of its own: SECCODIGO for sub-sectors, SECSUBCOD for
        // categories.
        Assert.Equal(["PERCODIGO", "SECCODIGO", "IDICODIGO"], t.Backend.Last(SubSectoresPath).FieldNames);
        Assert.Equal(["PERCODIGO", "SECSUBCOD", "IDICODIGO"], t.Backend.Last(CategoriasPath).FieldNames);
    }

    [Fact]
    public void Choosing_down_the_tree_loads_each_level_and_the_accept_button_filters_the_list()
    {
        using var t = Start();
        OpenFilters(t);

        // Option 1 is Agro, so the sub-sector request that follows must carry code 3. Settling
        // between choices matters, because the reply to one level refills the dropdown used in the
        // next step.
        Assert.True(t.Host.ChooseOption(Drop(t, DirectorioNodes.DropSector).Node.Path, 1));
        t.Settle();
        Assert.Equal("3", t.Backend.Last(SubSectoresPath).Field("SECCODIGO"));
        Assert.True(t.Host.ChooseOption(Drop(t, DirectorioNodes.DropSubSector).Node.Path, 1));
        t.Settle();
        Assert.Equal("31", t.Backend.Last(CategoriasPath).Field("SECSUBCOD"));
        // Option 2 is Trigo, code 312. No Settle is needed before the next tap, since no further
        // level hangs on a category.
        Assert.True(t.Host.ChooseOption(Drop(t, DirectorioNodes.DropCategoria).Node.Path, 2));
        t.Tap(t.Screen(ScreenId.ScreenDirectorio).Require(DirectorioNodes.SoloExpositores));
        t.Tap(t.Screen(ScreenId.ScreenDirectorio).Require(DirectorioNodes.BtnAceptar));
        t.Settle();

        var list = t.Backend.Last(ListPath);
        // All four filters arrive in one list request: the three chosen codes, and 1 for the
        // exhibitors-only tick.
        Assert.Equal(("3", "31", "312", "1"), (list.Field("SECCODIGO"), list.Field("SECSUBCOD"), list.Field("CATCODIGO"), list.Field("SOLOEXPO")));
        Assert.False(t.Screen(ScreenId.ScreenDirectorio).Require(DirectorioNodes.Filtros).ActiveInHierarchy);
    }

    [Fact]
    public void Reopening_the_panel_restores_the_choices_and_cascades_the_reloads()
    {
        using var t = Start();
        OpenFilters(t);
        var sectores = t.AppController.sectoresController;
        var subSectores = t.AppController.subSectoresController;
        // Sets the codes on the controllers and leaves the dropdowns alone, so the positions
        // checked later can come only from the panel looking the codes up in the loaded lists.
        t.Host.Execute(() =>
        {
            sectores.SectorCodSelected = 8;
            subSectores.SubSectorCodSelected = 32;
        });
        // Counted after the first opening, so that its own sub-sector load is left out of the
        // difference.
        int subBefore = t.Backend.To(SubSectoresPath).Count();

        // Goes through showDirectorioFiltros because showDirectorio would put the three codes back
        // to 0 first.
        t.Host.Execute(() => t.Menu.showDirectorioFiltros());
        t.Settle();

        // Code 8 is the second sector and code 32 the second sub-sector, so both dropdowns stand
        // at 2, after the leading entry.
        Assert.Equal(2, Drop(t, DirectorioNodes.DropSector).Value);
        Assert.Equal(2, Drop(t, DirectorioNodes.DropSubSector).Value);
        // The panel's own sub-sector load, and one more from the restored sector.
        Assert.Equal(subBefore + 2, t.Backend.To(SubSectoresPath).Count());
        // The last request of each level carries the restored parent code, which shows that the
        // reload from the restored choice comes after the panel's own load.
        Assert.Equal("8", t.Backend.Last(SubSectoresPath).Field("SECCODIGO"));
        Assert.Equal("32", t.Backend.Last(CategoriasPath).Field("SECSUBCOD"));
    }

    [Fact]
    public void Todos_clears_only_its_own_dropdown_and_code()
    {
        using var t = Start();
        OpenFilters(t);
        Assert.True(t.Host.ChooseOption(Drop(t, DirectorioNodes.DropSector).Node.Path, 1));
        t.Settle();
        // Option 2 is Lácteos, code 32, the choice that has to survive when the sector is cleared.
        Assert.True(t.Host.ChooseOption(Drop(t, DirectorioNodes.DropSubSector).Node.Path, 2));
        t.Settle();
        int subRequests = t.Backend.To(SubSectoresPath).Count();

        Assert.True(t.Host.ChooseOption(Drop(t, DirectorioNodes.DropSector).Node.Path, 0));
        t.Settle();

        // Choosing position 0 sets the sector code to 0 and cuts that dropdown down to its leading
        // entry. The sub-sector keeps its code and options, and no new sub-sector request goes
        // out, so clearing does not cascade as choosing does.
        Assert.Equal(0, t.AppController.sectoresController.SectorCodSelected);
        Assert.Equal(["Todos..."], Drop(t, DirectorioNodes.DropSector).Options);
        Assert.Equal(32, t.AppController.subSectoresController.SubSectorCodSelected);
        Assert.Equal(["Todos...", "Granos", "Lácteos"], Drop(t, DirectorioNodes.DropSubSector).Options);
        Assert.Equal(subRequests, t.Backend.To(SubSectoresPath).Count());
    }

    [Fact]
    public void A_code_missing_from_the_new_list_shows_todos_and_keeps_the_code()
    {
        using var t = Start();
        t.Host.Execute(() => t.Menu.showDirectorio());
        t.Settle();
        t.Host.Execute(() =>
        {
            t.AppController.sectoresController.SectorCodSelected = 99;
            t.Menu.showDirectorioFiltros();
        });
        t.Settle();

        Assert.Equal(0, Drop(t, DirectorioNodes.DropSector).Value);
        Assert.Equal(99, t.AppController.sectoresController.SectorCodSelected);
    }

    [Fact]
    public void Opening_the_directory_resets_the_sector_family_and_the_challenge_filters()
    {
        using var t = Start();
        var app = t.AppController;
        // The codes are set in the same step that opens the directory, so nothing can load between
        // the two.
        t.Host.Execute(() =>
        {
            (app.sectoresController.SectorCodSelected, app.subSectoresController.SubSectorCodSelected, app.categoriasController.CategoriaCodSelected) = (3, 31, 311);
            (app.areasController.AreaFltCodSelected, app.industriasController.IndustriaFltCodSelected) = (5, 6);
            t.Menu.showDirectorio();
        });
        t.Settle();

        var list = t.Backend.Last(ListPath);
        // Zeros in the request itself prove that the sector family is reset before the list is
        // asked for, not merely by the time the screen is shown.
        Assert.Equal(("0", "0", "0"), (list.Field("SECCODIGO"), list.Field("SECSUBCOD"), list.Field("CATCODIGO")));
        Assert.Equal((0, 0), (app.areasController.AreaFltCodSelected, app.industriasController.IndustriaFltCodSelected));
    }

    /// <summary>
    /// Holds a label for the failure text, the reply to the second load, and the message expected.
    /// A null message means that none may open: a JSON array is readable but is no reply record,
    /// and that case stays silent.
    /// </summary>
    public static TheoryData<string, ScriptedReply, string?> SectorFailures => new()
    {
        { "not-found page", ScriptedReply.NotFoundPage(), SectoresController.Failure },
        { "empty body", ScriptedReply.Empty(), SectoresController.Failure },
        { "error envelope", ScriptedReply.ErrorEnvelope(), SectoresController.Failure },
        { "not a reply record", ScriptedReply.Json("[1,2,3]"), null },
    };

    [Theory]
    [MemberData(nameof(SectorFailures))]
    public void A_failed_sector_load_changes_nothing_and_shows_its_message_unless_the_body_is_not_a_record(string what, ScriptedReply reply, string? message)
    {
        // Replies are served in order: the good list answers the panel's opening, and the failing
        // one answers the reload below.
        using var t = Start(b => b.On(SectoresPath, ScriptedReply.Json(Sectores), reply));
        OpenFilters(t);
        var before = t.AppController.sectoresController.Sectores;

        t.Host.Execute(() => t.AppController.sectoresController.loadSectores());
        t.Settle();

        // Same rather than Equal, as a failed load must leave the stored list object in place. The
        // 4 options are the three sectors plus the leading entry.
        Assert.Same(before, t.AppController.sectoresController.Sectores);
        Assert.Equal(4, Drop(t, DirectorioNodes.DropSector).Options.Count);
        if (message is null) Assert.False(t.Message.IsOpen, what);
        else Assert.Equal(message, t.Message.Text);
    }

    [Fact]
    public void An_empty_list_leaves_only_the_leading_entry()
    {
        // This is a successful reply with no entries, so unlike a failure it does refill the
        // dropdown.
        using var t = Start(b => b.OnJson(SectoresPath, CatalogueReply("Sectores")));
        OpenFilters(t);
        Assert.Equal(["Todos..."], Drop(t, DirectorioNodes.DropSector).Options);
    }

    [Fact]
    public void A_choice_beyond_the_stored_list_is_ignored()
    {
        using var t = Start();
        OpenFilters(t);
        // Called directly because the dropdown itself offers positions 0 to 3 only. With three
        // stored sectors, 17 points past the end, and the code has to stay 0 without an exception.
        t.Host.Execute(() => t.AppController.sectoresController.DropSectorValueChanged(17));
        Assert.Equal(0, t.AppController.sectoresController.SectorCodSelected);
    }
}

/// <summary>
/// Covers the sectors as tick rows on the profile form, where several can be selected, in contrast
/// to the single code of the directory filter. The user's sectors are set before loadSectores,
/// because the first load takes its ticks and its selection from them.
/// </summary>
public sealed class SectorsOfInterestTests
{
    private static TestApp Start(params int[] profileSectors)
    {
        var t = TestApp.Start(b => b.OnJson("/catalogo/sectores", CatalogueReply("Sectores", (3, "Agro"), (8, "Software"), (12, "Textil"))));
        var user = t.AppController.perfilController.User;
        user.PerCodigo = 41;
        // Descriptions such as "s3" differ from the catalogue's "Agro", so a test can tell whether
        // a text came from the profile or from the loaded list.
        user.Sectores = profileSectors.Select(c => new PerfilSectoresData { Codigo = c, Descripcion = "s" + c }).ToArray();
        return t;
    }

    /// <summary>
    /// Rows are siblings of the template, so the search starts at the template's parent and uses
    /// the prefix plus the sector code, not the position.
    /// </summary>
    private static UiNode Row(TestApp t, int code) =>
        t.Screen(ScreenId.ScreenFormulario).Require(SectoresController.RowTemplatePath).Parent!.Require(SectoresController.RowPrefix + code);

    [Fact]
    public void The_profile_sectors_come_ticked_and_are_the_selection_after_the_first_load()
    {
        using var t = Start(3, 8);
        t.Host.Execute(() => t.AppController.sectoresController.loadSectores());
        t.Settle();

        Assert.True(Row(t, 3).RequireComponent<Toggle>().IsOn);
        Assert.False(Row(t, 12).RequireComponent<Toggle>().IsOn);
        Assert.Equal("Textil", Row(t, 12).Require("Label").RequireComponent<Label>().Text);
        Assert.Equal([3, 8], t.AppController.sectoresController.SectoresSelected.Select(s => s.Codigo));
        Assert.False(t.Screen(ScreenId.ScreenFormulario).Require(SectoresController.RowTemplatePath).ActiveSelf);
    }

    [Fact]
    public void Ticking_and_unticking_adds_and_removes_each_sector_once_in_ticking_order()
    {
        using var t = Start(8);
        t.Host.Execute(() => t.Menu.SwitchTo(ScreenId.ScreenFormulario));
        t.Host.Execute(() => t.AppController.sectoresController.loadSectores());
        t.Settle();
        // Read once and reused after each tap, so the asserts also rely on the controller changing
        // this list in place instead of replacing it.
        var selected = t.AppController.sectoresController.SectoresSelected;

        t.Tap(Row(t, 12));
        t.Tap(Row(t, 3));
        // The profile's 8 comes first, then the taps in their order, not in catalogue order, which
        // would be 3, 8, 12.
        Assert.Equal([8, 12, 3], selected.Select(s => s.Codigo));
        Assert.Equal("Agro", selected[2].Descripcion);

        t.Tap(Row(t, 8));
        Assert.Equal([12, 3], selected.Select(s => s.Codigo));

        // A tick that is already listed adds nothing.
        var toggle = Row(t, 3).RequireComponent<Toggle>();
        t.Host.Execute(() => t.AppController.sectoresController.selectSector(toggle, 3, "Agro"));
        Assert.Equal([12, 3], selected.Select(s => s.Codigo));
    }
}

/// <summary>
/// Covers the area and industry dropdowns, where one load fills the profile's dropdown and the
/// challenge filters together, while profile code and filter code are kept apart.
/// </summary>
public sealed class AreaAndIndustryTests
{
    /// <summary>
    /// Returns the running app undisposed, so each caller has to take it over with a using.
    /// </summary>
    private static (TestApp, Dropdown Profile, Dropdown Filter, Dropdown Individual) StartAreas(int userArea)
    {
        var t = TestApp.Start(b => b.OnJson("/catalogo/areas", CatalogueReply("Areas", (4, "Ventas"), (6, "Compras"))));
        t.AppController.perfilController.User.Area = userArea;
        // Free-standing dropdowns are handed to the controller before loadAreas, which fills
        // whatever objDrop and its two siblings then point to.
        var drops = Enumerable.Range(0, 3).Select(i => new UiNode("drop" + i).AddComponent<Dropdown>()).ToArray();
        var areas = t.AppController.areasController;
        (areas.objDrop, areas.objDropDesafios, areas.objDropDesafiosIndividuales) = (drops[0], drops[1], drops[2]);
        t.Host.Execute(areas.loadAreas);
        t.Settle();
        return (t, drops[0], drops[1], drops[2]);
    }

    [Fact]
    public void Areas_fill_three_dropdowns_and_select_the_profile_area()
    {
        var (t, profile, filter, individual) = StartAreas(6);
        using var _ = t;
        // Only the leading entry differs: the profile asks for a choice, the filters offer
        // everything.
        Assert.Equal(["Seleccione...", "Ventas", "Compras"], profile.Options);
        Assert.Equal(["Todos...", "Ventas", "Compras"], filter.Options);
        Assert.Equal(["Todos...", "Ventas", "Compras"], individual.Options);
        // Area 6 is the second entry, hence position 2, and selecting it also sets the code and
        // description.
        Assert.Equal(2, profile.Value);
        Assert.Equal((6, "Compras"), (t.AppController.areasController.AreaCodSelected, t.AppController.areasController.AreaDesSelected));
    }

    [Fact]
    public void A_profile_area_not_in_the_list_selects_seleccione()
    {
        var (t, profile, _, _) = StartAreas(77);
        using var __ = t;
        Assert.Equal(0, profile.Value);
        // An unknown profile area ends with code 0, whereas the sector filter keeps a code that it
        // cannot find.
        Assert.Equal(0, t.AppController.areasController.AreaCodSelected);
    }

    [Fact]
    public void The_area_filter_goes_back_to_zero_with_todos_and_never_touches_the_profile_area()
    {
        var (t, _, filter, _) = StartAreas(6);
        using var __ = t;
        var areas = t.AppController.areasController;
        // Position 1 is Ventas, code 4; position 0 brings the filter back to 0 while the profile
        // area stays at 6.
        t.Host.Execute(() => filter.Value = 1);
        Assert.Equal(4, areas.AreaFltCodSelected);
        t.Host.Execute(() => filter.Value = 0);
        Assert.Equal(0, areas.AreaFltCodSelected);
        Assert.Equal(6, areas.AreaCodSelected);
    }

    [Fact]
    public void The_first_industry_changes_no_code_in_either_dropdown()
    {
        using var t = TestApp.Start(b => b.OnJson("/catalogo/industrias", CatalogueReply("Industrias", (1, "Agro"), (2, "Minería"), (3, "Servicios"))));
        t.AppController.perfilController.User.Industria = 3;
        var profile = new UiNode("p").AddComponent<Dropdown>();
        var filter = new UiNode("f").AddComponent<Dropdown>();
        var industrias = t.AppController.industriasController;
        (industrias.objDrop, industrias.objDropDesafiosIndividuales) = (profile, filter);
        t.Host.Execute(industrias.loadIndustrias);
        t.Settle();

        // Industries have no leading entry, so position n is entry n and code 3 stands at position
        // 2.
        Assert.Equal(["Agro", "Minería", "Servicios"], profile.Options);
        Assert.Equal(2, profile.Value);
        Assert.Equal(3, industrias.IndustriaCodSelected);
        // Position 0 is a real industry here, yet moving to it changes no code. The profile stays
        // at 3, and the filter, which took code 2 from position 1, still holds 2 after going back
        // to 0.
        t.Host.Execute(() => { profile.Value = 0; filter.Value = 1; filter.Value = 0; });
        Assert.Equal(3, industrias.IndustriaCodSelected);
        Assert.Equal(2, industrias.IndustriaFltCodSelected);
        Assert.Equal(["PERCODIGO"], t.Backend.Last("/catalogo/industrias").FieldNames);
    }
}
