/*
 * Exercises the directory list through the running test app: what it requests, which rows it shows
 * and how paging, search, tabs and failures change both. Each test scripts the replies of the list
 * endpoint, and Start builds the app and signs a person in. The test then opens the list through
 * DirectoryRobot and waits with Settle until the reply is on screen. Replies given to On are used
 * up in request order, so a test's actions must follow the order of its script, while one given to
 * OnJson answers repeated requests. Checks read the visible rows, the recorded form fields and
 * sometimes the controller's own state.
 */
using Ronda.Client.Directories;
using Ronda.Client.Navigation;
using Ronda.Client.Tests.Support;
using Ronda.Client.Tests.Support.Robots;
using Ronda.Platform.Ui;
using static Ronda.Client.Tests.Directories.DirectoryFixtures;

namespace Ronda.Client.Tests.Directories;

public sealed class DirectoryListTests
{
    /// <summary>
    /// Returns the app with its robot, and the caller owns the app. A tuple cannot be disposed as a
    /// whole, which is why the tests follow the call with a using on t. The 41 set here is the code
    /// that goes out as PERCODIGO.
    /// </summary>
    private static (TestApp App, DirectoryRobot Dir) Start(Action<ScriptedBackend>? script = null)
    {
        var t = TestApp.Start(script);
        var dir = new DirectoryRobot(t);
        dir.SignInAs(41);
        return (t, dir);
    }

    [Fact]
    public void The_home_tile_opens_the_general_list_with_the_ten_fields_in_order()
    {
        var (t, dir) = Start(b => b.OnJson(ListPath, Page(
            Person(5, "Valentina", "López", "Software Río", "Ejecutiva de cuentas"),
            Person(9, "Lucía", "Núñez", "Tecnología Andina", "Jefa de compras", activo: 0))));
        using var _ = t;
        t.Host.Execute(() => t.Menu.showHome());
        t.Pump();
        new NavigatorRobot(t).TapTile("btndirectorio");
        t.Settle();

        var request = Assert.Single(dir.ListRequests);
        // Compares names in sequence, so a field that is added, dropped or moved fails the test
        // even when the values are right.
        Assert.Equal(["PERCODIGO", "TIPOBSQ", "FLTBUSCAR", "PAGINA", "ESFAVORITO", "SOLOEXPO", "FLTACTIVOS", "SECCODIGO", "SECSUBCOD", "CATCODIGO"],
            request.FieldNames);
        // The values pair with the names above by position: PERCODIGO 41, TIPOBSQ 1 for the
        // general list, an empty FLTBUSCAR, and 0 for the page and each filter.
        Assert.Equal(["41", "1", "", "0", "0", "0", "0", "0", "0", "0"], request.Form.Select(f => f.Value));
        Assert.Equal(ScreenId.ScreenDirectorio, t.Menu.ScreenActive);
        Assert.Equal(["Perfil_5", "Perfil_9"], dir.RowNames);
        Assert.Equal("Valentina López", dir.RowText(5, "nombre"));
        Assert.Equal("Software Río", dir.RowText(5, "empresa"));
        Assert.Equal("Ejecutiva de cuentas", dir.RowText(5, "cargo"));
        Assert.True(dir.Row(5).Require("activo").ActiveSelf);
        // Person 9 was built with activo 0 and person 5 with the fixture's default, so the marker
        // has to come from each record.
        Assert.False(dir.Row(9).Require("activo").ActiveSelf);
        Assert.False(t.Screen(ScreenId.ScreenLoading).ActiveSelf);
        Assert.Contains(t.Log.Lines, l => l.StartsWith("getDirectorioData: {", StringComparison.Ordinal));
    }

    [Fact]
    public void An_empty_search_and_empty_favourites_say_what_to_do_and_rows_hide_the_message()
    {
        // The three replies serve the first opening, the search and the favourites opening, in
        // that order.
        var (t, dir) = Start(b => b.On(ListPath,
            ScriptedReply.Json(Page()), ScriptedReply.Json(Page(Person(5, "Valentina"))), ScriptedReply.Json(Page())));
        using var _ = t;
        var empty = dir.Screen.Require(DirectorioNodes.Vacio);
        string Message() => dir.Screen.Require(DirectorioNodes.VacioTexto).RequireComponent<Label>().Text;
        dir.Open();
        t.Settle();
        // A shown message is checked with ActiveInHierarchy, which also needs its parents to be
        // active. The hidden case below checks ActiveSelf, so a hidden parent could not make it
        // pass.
        Assert.True(empty.ActiveInHierarchy);
        Assert.Equal(DirectorioController.SinCoincidencias, Message());

        dir.Search("val");
        t.Settle();
        Assert.Equal(["Perfil_5"], dir.RowNames);
        Assert.False(empty.ActiveSelf);

        // The toggle is set without raising its change event, so the request that takes the third
        // reply comes from the opening on the next line.
        t.Menu.BarraBotones.Require(DirectorioNodes.BarFavorito).RequireComponent<Toggle>().SetIsOnWithoutNotify(true);
        dir.Open();
        t.Settle();
        Assert.True(empty.ActiveInHierarchy);
        Assert.Equal(DirectorioController.SinFavoritos, Message());
    }

    [Fact]
    public void The_filter_button_is_marked_while_a_filter_narrows_the_list()
    {
        var (t, dir) = Start(b => b.OnJson(ListPath, Page()));
        using var _ = t;
        var mark = dir.Screen.Require(DirectorioNodes.FiltroMarca);
        dir.Open();
        t.Settle();
        Assert.False(mark.ActiveSelf);

        t.AppController.subSectoresController.SubSectorCodSelected = 7; // the sub-sector "Software", its sector back to "Todos..."
        // The code was put straight into the controller, and this search sends the request that
        // carries it. The sector stays at 0, so a sub-sector alone is enough to light the mark.
        dir.Search("a");
        t.Settle();
        Assert.True(mark.ActiveInHierarchy);
        Assert.Equal("7", dir.ListRequests[^1].Field("SECSUBCOD"));
    }

    [Fact]
    public void Scrolling_past_sixty_percent_appends_the_next_page_until_an_empty_one()
    {
        // Two full pages of 20, codes 1 to 20 and 21 to 40, then an empty page that marks the end.
        var (t, dir) = Start(b => b.On(ListPath,
            ScriptedReply.Json(PageOf(Enumerable.Range(1, 20))),
            ScriptedReply.Json(PageOf(Enumerable.Range(21, 20))),
            ScriptedReply.Json(Page())));
        using var _ = t;
        dir.Open();
        t.Settle();
        Assert.Equal(20, dir.Rows.Count);

        dir.ScrollToEnd();
        t.Settle();
        Assert.Equal(40, dir.Rows.Count);
        // Index 20 is the first row after the first page. Finding code 21 there shows that the
        // second page was appended behind the existing rows rather than replacing them.
        Assert.Equal("Perfil_21", dir.RowNames[20]);
        Assert.Contains("Cargo mas Filas", t.Log.Lines);

        dir.ScrollToEnd();
        t.Settle();
        dir.ScrollToEnd();
        t.Settle();

        Assert.Equal(["0", "1", "2"], dir.ListRequests.Select(r => r.Field("PAGINA")));
        // The empty third page sets endFilas and leaves the 40 rows alone.
        Assert.True(dir.Controller.endFilas);
        Assert.Equal(40, dir.Rows.Count);
    }

    [Fact]
    public void From_the_chat_browser_every_page_asks_for_active_profiles_only()
    {
        // The same 20 people answer each request. The codes therefore repeat across pages, which
        // does not matter here because only the request fields are checked.
        var (t, dir) = Start(b => b.OnJson(ListPath, PageOf(Enumerable.Range(1, 20))));
        using var _ = t;
        t.Host.Execute(() => t.Menu.SwitchTo(ScreenId.ScreenChatBrowser));
        dir.Open();
        t.Settle();
        dir.ScrollToEnd();
        t.Settle();

        // The second value belongs to the page fetched by scrolling, so the restriction must
        // outlive the first request.
        Assert.Equal(["1", "1"], dir.ListRequests.Select(r => r.Field("FLTACTIVOS")));

        // Going home first changes the screen the directory is opened from, and the restriction is
        // gone from the next request.
        t.Host.Execute(() => t.Menu.showHome());
        dir.Open();
        t.Settle();
        Assert.Equal("0", dir.ListRequests.Last().Field("FLTACTIVOS"));
    }

    [Fact]
    public void With_the_favourites_toggle_on_page_two_also_asks_for_favourites()
    {
        var (t, dir) = Start(b => b.OnJson(ListPath, PageOf(Enumerable.Range(1, 20))));
        using var _ = t;
        t.Screen(ScreenId.BarraBotones).Require(DirectorioNodes.BarFavorito).RequireComponent<Toggle>().SetIsOnWithoutNotify(true);
        dir.Open();
        t.Settle();
        dir.ScrollToEnd();
        t.Settle();
        dir.ScrollToEnd();
        t.Settle();

        // The reply is never empty, so each scroll to the end asks for one more page.
        Assert.Equal(["0", "1", "2"], dir.ListRequests.Select(r => r.Field("PAGINA")));
        Assert.All(dir.ListRequests, r => Assert.Equal("1", r.Field("ESFAVORITO")));
    }

    [Fact]
    public void The_recommendations_never_ask_for_a_next_page()
    {
        var (t, dir) = Start(b => b.OnJson(ListPath, PageOf(Enumerable.Range(1, 30))));
        using var _ = t;
        dir.OpenRecommendations();
        t.Settle();
        dir.ScrollToEnd();
        // Pumps a few times so that a page request wrongly started by the scroll would be recorded
        // before the Single check.
        t.Pump(5);

        var request = Assert.Single(dir.ListRequests);
        Assert.Equal("2", request.Field("TIPOBSQ"));
        Assert.Equal(30, dir.Rows.Count);
        Assert.True(dir.Screen.Require(DirectorioNodes.BtnEditar).ActiveSelf);
        Assert.False(dir.Screen.Require(DirectorioNodes.BtnFiltro).ActiveSelf);
    }

    [Fact]
    public void A_search_sends_the_text_as_typed_and_shows_only_the_new_rows()
    {
        // The second reply holds only code 7, so any of rows 1 to 3 still visible after the search
        // would fail the row check.
        var (t, dir) = Start(b => b.On(ListPath, ScriptedReply.Json(PageOf([1, 2, 3])), ScriptedReply.Json(PageOf([7]))));
        using var _ = t;
        dir.Open();
        t.Settle();

        dir.Search("  ana  lópez ");
        t.Settle();

        var search = dir.ListRequests.Last();
        Assert.Equal(2, dir.ListRequests.Count);
        // Leading, trailing and doubled spaces must all reach the server, so trimming or
        // collapsing the text breaks this test.
        Assert.Equal("  ana  lópez ", search.Field("FLTBUSCAR"));
        Assert.Equal("0", search.Field("PAGINA"));
        Assert.Equal(["Perfil_7"], dir.RowNames);

        // The button repeats the search with the text still in the box and needs no new typing.
        dir.TapSearchButton();
        t.Settle();
        Assert.Equal(3, dir.ListRequests.Count);
        Assert.Equal("  ana  lópez ", dir.ListRequests.Last().Field("FLTBUSCAR"));
    }

    [Fact]
    public void The_tabs_switch_between_the_general_list_and_the_recommendations_with_one_request_each()
    {
        var (t, dir) = Start(b => b.OnJson(ListPath, PageOf([1])));
        using var _ = t;
        dir.Open();
        t.Settle();

        t.Tap(dir.Screen.Require(DirectorioNodes.BtnRecomendados));
        t.Settle();
        // The whole history is compared, so a tab that sent two requests would fail just as one
        // that sent none.
        Assert.Equal(["1", "2"], dir.ListRequests.Select(r => r.Field("TIPOBSQ")));

        t.Tap(dir.Screen.Require(DirectorioNodes.BtnGeneral));
        t.Settle();
        Assert.Equal(["1", "2", "1"], dir.ListRequests.Select(r => r.Field("TIPOBSQ")));
    }

    [Fact]
    public void A_recommended_row_says_which_sectors_it_shares_in_place_of_the_position()
    {
        var person = Person(5, sectores: new object[]
        {
            new { Codigo = 3, Descripcion = "Logística" }, new { Codigo = 5, Descripcion = "Otros" }, new { Codigo = 7, Descripcion = "Alimentos" },
        });
        // Of the sectors 3, 5 and 7 only 3 and 7 are common, so "Otros" must be missing from the
        // text, which keeps the order of the person's own sectors.
        person["SectoresComunes"] = new[] { 3, 7 };
        var (t, dir) = Start(b => b.OnJson(ListPath, Page(person)));
        using var _ = t;
        dir.OpenRecommendations();
        t.Settle();
        Assert.Equal("Comparte: Logística, Alimentos", dir.RowText(5, "motivo"));
        Assert.True(dir.Row(5).Require("motivo").ActiveSelf);
        Assert.False(dir.Row(5).Require("cargo").ActiveSelf);

        // The general list gets the same record, common sectors included, yet shows the position.
        // The choice depends on the kind of list and not on the data.
        dir.Open();
        t.Settle();
        Assert.False(dir.Row(5).Require("motivo").ActiveSelf);
        Assert.True(dir.Row(5).Require("cargo").ActiveSelf);
    }

    [Fact]
    public void A_row_with_a_field_of_the_wrong_type_fails_the_page_and_keeps_the_rows_shown()
    {
        // The envelope reports no error and the JSON is well formed. Only the text in the numeric
        // PerCodigo makes it fail, so the failure arises while the rows are read.
        var bad = """{"ERROR":false,"MESSAGE":"","EXCEPTION":"","Directorio":[{"PerCodigo":"veinte","Nombre":"X"}]}""";
        var (t, dir) = Start(b => b.On(ListPath, ScriptedReply.Json(PageOf(Enumerable.Range(1, 20))), ScriptedReply.Json(bad)));
        using var _ = t;
        dir.Open();
        t.Settle();
        dir.ScrollToEnd();
        t.Settle();
        dir.ScrollToEnd();
        t.Pump(3);

        Assert.Equal(20, dir.Rows.Count);
        Assert.True(t.Message.IsOpen);
        Assert.Equal(DirectorioController.ListFailure, t.Message.Text);
        // The first page and the failed one make two requests. The last scroll, made after the
        // failure, adds none.
        Assert.Equal(2, dir.ListRequests.Count);
    }

    [Fact]
    public void A_failed_first_page_shows_the_message_and_an_empty_list()
    {
        var (t, dir) = Start(b => b.On(ListPath, ScriptedReply.Json(PageOf([1, 2])), ScriptedReply.ErrorEnvelope()));
        using var _ = t;
        dir.Open();
        t.Settle();
        dir.Open();
        t.Settle();

        Assert.Empty(dir.Rows);
        Assert.Equal(DirectorioController.ListFailure, t.Message.Text);
        Assert.False(t.Screen(ScreenId.ScreenLoading).ActiveSelf);
        // The visible rows are cleared, but AllDirectorio keeps the records of the last page that
        // loaded.
        Assert.Equal([1, 2], dir.Controller.AllDirectorio.Select(d => d.PerCodigo));
    }

    [Fact]
    public void A_search_while_page_three_is_in_flight_drops_the_late_page()
    {
        // The second reply, codes 100 to 119, is held back for 30 frames so that it is still on
        // its way when the list is loaded again.
        var (t, dir) = Start(b => b.On(ListPath,
            ScriptedReply.Json(PageOf(Enumerable.Range(1, 20))),
            ScriptedReply.Json(PageOf(Enumerable.Range(100, 20))).AfterFrames(30),
            ScriptedReply.Json(PageOf([500]))));
        using var _ = t;
        dir.Open();
        t.Settle();
        dir.ScrollToEnd();
        t.Pump(2);
        // Confirms that the page is still loading. Without this the test could pass with nothing
        // left to drop.
        Assert.True(dir.Controller.cargarFilas);

        t.Host.Execute(() => dir.Controller.loadDirectorio(DirectorioController.General));
        t.Settle();

        Assert.Equal(["Perfil_500"], dir.RowNames);
        // The late page must be counted as dropped, and its codes must not appear beside
        // Perfil_500.
        Assert.Equal(1, dir.Controller.List.DroppedReplies);
    }
}
