/*
 * Checks the chips that show which filters are active above the directory and the three people
 * lists, and the directory title that belongs to them. Start registers a list page and small
 * catalogues, then signs in person 41. A test sets filters through the panel or directly on the
 * controllers, reloads, and compares the chip texts with the fields of the last recorded request.
 * Remove taps a chip's cross and waits for the reload, so the request read after it is the one the
 * cross caused. The filter codes live in the sector, sub-sector and category controllers, while
 * the exhibitors filter is a toggle of the directory.
 */
using Ronda.Client.Directories;
using Ronda.Client.Navigation;
using Ronda.Client.Tests.Support;
using Ronda.Platform.Ui;
using static Ronda.Client.Tests.Directories.DirectoryFixtures;

namespace Ronda.Client.Tests.Directories;

/// <summary>The active filters shown as chips above the directory and the people lists, each cleared by its ✕.</summary>
public sealed class FilterChipTests
{
    private const string SectoresPath = "/catalogo/sectores", SubSectoresPath = "/catalogo/subsectores", CategoriasPath = "/catalogo/categorias";

    /// <summary>
    /// Registers the default replies first and the test's script last, so a script can replace a
    /// default. The language test relies on this to turn the list into an empty page.
    /// </summary>
    private static TestApp Start(Action<ScriptedBackend>? script = null)
    {
        var t = TestApp.Start(b =>
        {
            b.OnJson(ListPath, PageOf([1, 2]));
            b.OnJson(SectoresPath, CatalogueReply("Sectores", (2, "Tecnología"), (3, "Agro")));
            b.OnJson(SubSectoresPath, CatalogueReply("SubSectores", (21, "Software")));
            b.OnJson(CategoriasPath, CatalogueReply("Categorias", (211, "Aplicaciones")));
            script?.Invoke(b);
        });
        t.AppController.perfilController.User.PerCodigo = 41;
        return t;
    }

    /// <summary>
    /// Keeps the order of the row, so the tests also pin the sequence in which chips appear.
    /// </summary>
    private static List<string> ChipTexts(FilterChipRow row) =>
        row.Chips.Select(c => c.Require(ListNodes.ChipTexto).RequireComponent<Label>().Text).ToList();

    /// <summary>
    /// Single throws unless exactly one chip carries the text, so a missing or doubled chip fails
    /// here. Settling afterwards lets the reload finish before the caller reads the last request.
    /// </summary>
    private static void Remove(TestApp t, FilterChipRow row, string text)
    {
        t.Tap(row.Chips.Single(c => c.Require(ListNodes.ChipTexto).RequireComponent<Label>().Text == text).Require(ListNodes.ChipQuitar));
        t.Settle();
    }

    /// <summary>
    /// Always gives sector, sub-sector and exhibitors in that order, so "0", "21", "1" means no
    /// sector, sub-sector 21 and exhibitors only.
    /// </summary>
    private static string[] Filters(RecordedRequest r) => [r.Field("SECCODIGO"), r.Field("SECSUBCOD"), r.Field("SOLOEXPO")];

    [Fact]
    public void Each_filter_of_the_panel_shows_as_a_chip_whose_cross_clears_it_as_todos_does_and_reloads()
    {
        using var t = Start();
        var screen = t.Screen(ScreenId.ScreenDirectorio);
        var chips = t.AppController.directorioController.FilterChips;
        var list = screen.Require(DirectorioNodes.Scroll);
        var mark = screen.Require(DirectorioNodes.FiltroMarca);
        t.Host.Execute(() => t.Menu.showDirectorio());
        t.Settle();
        // The top of the list while the chip row is hidden, kept as the baseline for the two
        // layout checks below.
        float listTop = list.Rect.Y;
        Assert.False(chips.Row.ActiveSelf);

        t.Tap(screen.Require(DirectorioNodes.BtnFiltro));
        t.Settle();
        Assert.True(t.Host.ChooseOption(screen.Require(DirectorioNodes.DropSector).Path, 1));
        t.Settle();
        Assert.True(t.Host.ChooseOption(screen.Require(DirectorioNodes.DropSubSector).Path, 1));
        t.Settle();
        t.Tap(screen.Require(DirectorioNodes.SoloExpositores));
        t.Tap(screen.Require(DirectorioNodes.BtnAceptar));
        t.Settle();
        Assert.Equal(["Tecnología", "Software", "Solo expositores"], ChipTexts(chips));
        Assert.True(chips.Row.ActiveInHierarchy);
        // Positions are only current after a layout pass. The list must then have moved down by
        // exactly the height of the chip row, so the two do not overlap.
        t.Host.Tree.UpdateLayout();
        Assert.Equal(listTop + chips.Row.Rect.H, list.Rect.Y);
        Assert.True(chips.Row.Rect.Bottom <= list.Rect.Y);

        // The sector goes as "Todos..." takes it: its sub-sector stays chosen, and keeps its chip.
        Remove(t, chips, "Tecnología");
        Assert.Equal(["0", "21", "1"], Filters(t.Backend.Last(ListPath)));
        Assert.Equal(["Software", "Solo expositores"], ChipTexts(chips));
        Assert.True(mark.ActiveInHierarchy);

        Remove(t, chips, "Software");
        Assert.Equal(["0", "0", "1"], Filters(t.Backend.Last(ListPath)));
        Remove(t, chips, "Solo expositores");
        Assert.Equal(["0", "0", "0"], Filters(t.Backend.Last(ListPath)));
        // The cross has to switch the panel's toggle off as well as clear the request field, or
        // the panel would disagree with the chips.
        Assert.False(t.AppController.directorioController.btnSoloExpositores.IsOn);
        Assert.Empty(chips.Chips);
        Assert.False(chips.Row.ActiveSelf);
        Assert.False(mark.ActiveSelf);
        t.Host.Tree.UpdateLayout();
        // With the last chip gone the row gives its space back and the list returns to its first
        // position.
        Assert.Equal(listTop, list.Rect.Y);
    }

    [Fact]
    public void A_code_no_list_has_named_shows_its_kind_and_many_chips_scroll_sideways()
    {
        using var t = Start();
        var chips = t.AppController.directorioController.FilterChips;
        t.Host.Execute(() => t.Menu.SwitchTo(ScreenId.ScreenChatBrowser));
        // The codes are set after showDirectorio and then loaded explicitly, so the last load
        // carries them. Neither 99 nor 98 is in the scripted catalogues.
        t.Host.Execute(() =>
        {
            t.Menu.showDirectorio();
            t.AppController.subSectoresController.SubSectorCodSelected = 99;
            t.AppController.categoriasController.CategoriaCodSelected = 98;
            t.AppController.directorioController.btnSoloExpositores.IsOn = true;
            t.AppController.directorioController.loadDirectorio(DirectorioController.General);
        });
        t.Settle();
        // Without a known name a chip falls back to the kind of filter. The last chip was not set
        // by the test: it comes from opening the directory from the chat browser.
        Assert.Equal(["Subsector", "Categoría", "Solo expositores", "Solo perfiles activos"], ChipTexts(chips));

        var content = chips.Row.Require("Viewport/Content");
        t.Host.Tree.UpdateLayout();
        Assert.True(content.Rect.W > chips.Row.Rect.W, "the chips are wider than the row");
        // The chips start flush with the left edge of the row. After the scroll their right edges
        // must meet instead, compared to one decimal place, so the scroll stops at the end of the
        // content.
        Assert.Equal(chips.Row.Rect.X, content.Rect.X);
        t.Host.Scroll(chips.Row.Path, -20);
        t.Host.Tree.UpdateLayout();
        Assert.Equal(chips.Row.Rect.Right, content.Rect.Right, 1);

        Remove(t, chips, "Solo perfiles activos");
        Assert.Equal("0", t.Backend.Last(ListPath).Field("FLTACTIVOS"));
        // Clearing one filter must leave the others, so category 98 still goes out with the
        // reload.
        Assert.Equal("98", t.Backend.Last(ListPath).Field("CATCODIGO"));
    }

    [Fact]
    public void The_recommendations_show_the_filters_they_keep()
    {
        using var t = Start();
        var chips = t.AppController.directorioController.FilterChips;
        t.Host.Execute(() => t.Menu.showDirectorio());
        t.Settle();
        t.AppController.sectoresController.SectorCodSelected = 3;
        // The panel is not opened in this test, so no catalogue has supplied the name. Remembering
        // the pair by hand lets the chip say "Agro" rather than its kind.
        t.AppController.sectoresController.Nombres.Remember([(3, "Agro")], s => s.Item1, s => s.Item2);
        t.Host.Execute(() => t.Menu.showRecomendados());
        t.Settle();
        Assert.Equal(["Agro"], ChipTexts(chips));

        Remove(t, chips, "Agro");
        // TIPOBSQ 2 shows that the reload stays in the recommendations and does not fall back to
        // the general list.
        Assert.Equal(["2", "0"], new[] { t.Backend.Last(ListPath).Field("TIPOBSQ"), t.Backend.Last(ListPath).Field("SECCODIGO") });
        Assert.False(chips.Row.ActiveSelf);
    }

    public static TheoryData<string, ScreenId> PeopleLists => new()
    {
        { "/expositores", ScreenId.ScreenExpositores },
        { "/nosacompanian", ScreenId.ScreenNosAcompanian },
        { "/comunidad", ScreenId.ScreenComunidad },
    };

    [Theory]
    [MemberData(nameof(PeopleLists))]
    public void The_people_lists_chip_their_sector_and_sub_sector_only(string path, ScreenId id)
    {
        using var t = Start(b => b.OnJson(path, PageOf([5])));
        // The cast on the first arm gives the switch the common base type, to which the other
        // controllers convert.
        var list = id switch
        {
            ScreenId.ScreenExpositores => (PeopleListController)t.AppController.expositorController,
            ScreenId.ScreenNosAcompanian => t.AppController.nosacompanianController,
            _ => t.AppController.comunidadController,
        };
        var screen = t.Screen(id);
        // Here the cast to Action gives the method groups a type. The chosen method is then
        // invoked inside Execute.
        t.Host.Execute(() => (id switch
        {
            ScreenId.ScreenExpositores => (Action)t.Menu.showExpositores,
            ScreenId.ScreenNosAcompanian => t.Menu.showNosAcompanian,
            _ => t.Menu.showComunidad,
        })());
        t.Settle();
        Assert.False(list.FilterChips.Row.ActiveSelf);

        t.Tap(screen.Require(ListNodes.BtnFiltro));
        t.Settle();
        Assert.True(t.Host.ChooseOption(screen.Require(ListNodes.DropSector).Path, 2));
        t.Settle();
        Assert.True(t.Host.ChooseOption(screen.Require(ListNodes.DropSubSector).Path, 1));
        t.Settle();
        t.AppController.categoriasController.CategoriaCodSelected = 211; // these requests carry no category
        t.Tap(screen.Require(ListNodes.BtnAceptar));
        t.Settle();
        // Category 211 is selected at this point, yet it must not get a chip.
        Assert.Equal(["Agro", "Software"], ChipTexts(list.FilterChips));
        Assert.True(screen.Require(ListNodes.FiltroMarca).ActiveInHierarchy);

        // The sub-sector goes first, so the request still has to carry sector 3. Only after the
        // sector is cleared too do the row and the mark disappear.
        Remove(t, list.FilterChips, "Software");
        Assert.Equal(["3", "0"], new[] { t.Backend.Last(path).Field("SECCODIGO"), t.Backend.Last(path).Field("SECSUBCOD") });
        Remove(t, list.FilterChips, "Agro");
        Assert.Equal("0", t.Backend.Last(path).Field("SECCODIGO"));
        Assert.False(list.FilterChips.Row.ActiveSelf);
        Assert.False(screen.Require(ListNodes.FiltroMarca).ActiveSelf);
    }

    [Fact]
    public void The_title_says_when_the_directory_shows_the_favourites()
    {
        using var t = Start();
        var title = t.Screen(ScreenId.ScreenDirectorio).Require(DirectorioNodes.Titulo).RequireComponent<Label>();
        var favourites = t.Menu.BarraBotones.Require(DirectorioNodes.BarFavorito).RequireComponent<Toggle>();
        t.Host.Execute(() => t.Menu.showDirectorio());
        t.Settle();
        Assert.Equal(DirectorioController.Titulo, title.Text);

        // Setting the toggle silently leaves the title to the next showDirectorio, which reads the
        // toggle. The way back to the plain title is tested the same way.
        favourites.SetIsOnWithoutNotify(true);
        t.Host.Execute(() => t.Menu.showDirectorio());
        t.Settle();
        Assert.Equal(DirectorioController.TituloFavoritos, title.Text);

        favourites.SetIsOnWithoutNotify(false);
        t.Host.Execute(() => t.Menu.showDirectorio());
        t.Settle();
        Assert.Equal(DirectorioController.Titulo, title.Text);
    }

    [Fact]
    public void A_language_chosen_while_the_list_stays_reaches_the_chips_the_title_and_the_empty_message()
    {
        // Translations are keyed by the Spanish text itself. The English chip text is deliberately
        // long, 34 characters against 16, so that a chip which kept its old width would be
        // noticed.
        const string idiomas = """
            {"ERROR":false,"MESSAGE":"","EXCEPTION":"","Idiomas":[
              {"Codigo":"ESP","Descripcion":"ESPAÑOL","Traducciones":[]},
              {"Codigo":"ENG","Descripcion":"ENGLISH","Traducciones":[
                {"Codigo":"Solo expositores","Valor":"Exhibitors only, every one of them"},{"Codigo":"Mis favoritos","Valor":"My favourites"},
                {"Codigo":"Marque participantes con ★ para verlos aquí","Valor":"Mark participants with ★ to see them here"}]}]}
            """;
        // An empty page together with the favourites toggle brings up the empty message that is
        // translated below.
        using var t = Start(b => b.OnJson(ListPath, Page()).OnJson("/idiomas", idiomas));
        var screen = t.Screen(ScreenId.ScreenDirectorio);
        var chips = t.AppController.directorioController.FilterChips;
        t.Menu.BarraBotones.Require(DirectorioNodes.BarFavorito).RequireComponent<Toggle>().SetIsOnWithoutNotify(true);
        t.Host.Execute(() => t.Menu.showDirectorio());
        t.AppController.directorioController.btnSoloExpositores.IsOn = true;
        t.Host.Execute(() => t.AppController.directorioController.loadDirectorio(DirectorioController.General));
        t.Settle();
        float spanishWidth = chips.Chips.Single().RequireComponent<LayoutElement>().PreferredWidth;
        // Counted before the language changes. The same count at the end proves that the texts
        // were changed in place, without loading the list again.
        int requests = t.Backend.To(ListPath).Count();

        t.Host.Execute(() => t.App.Controller<Ronda.Client.Content.IdiomaController>().traducirPantalla("ENG"));
        t.Pump(2);
        Assert.Equal(["Exhibitors only, every one of them"], ChipTexts(chips));
        Assert.True(chips.Chips.Single().RequireComponent<LayoutElement>().PreferredWidth > spanishWidth, "the chip grows with its text");
        Assert.Equal("My favourites", screen.Require(DirectorioNodes.Titulo).RequireComponent<Label>().Text);
        Assert.Equal("Mark participants with ★ to see them here", screen.Require(DirectorioNodes.VacioTexto).RequireComponent<Label>().Text);
        Assert.Equal(requests, t.Backend.To(ListPath).Count());
    }
}
