/*
 * Checks which web pages the menu opens, with what address, title and look, and what the user is
 * told when one fails to open. Pages go either to the in-app viewer or to the system browser, and
 * the test app replaces both with fakes that record the addresses and can be told to fail.
 * Expected addresses are read from the app's settings, so the tests pin which setting each menu
 * method uses and not the address itself. The address token is built from the profile's user,
 * which the tests set directly instead of signing in.
 */
using System.Text;
using Ronda.Client.Navigation;
using Ronda.Client.Profile;
using Ronda.Client.Tests.Support;
using Ronda.Platform.Device;

namespace Ronda.Client.Tests.Session;

public class WebPageTests
{
    /// <summary>
    /// Computes the expected tokens apart from MenuController.EncodeTo64, so the address test does
    /// not check that method against itself.
    /// </summary>
    private static string B64(string text) => Convert.ToBase64String(Encoding.ASCII.GetBytes(text));

    /// <summary>
    /// The third row fixes the loss of accents: é has no ASCII form and becomes a question mark, so
    /// "7||José" is encoded as "7||Jos?".
    /// </summary>
    [Theory]
    [InlineData("9999999||QuorvaneMobileRegistracion", "OTk5OTk5OXx8UXVvcnZhbmVNb2JpbGVSZWdpc3RyYWNpb24=")]
    [InlineData("125||ana", "MTI1fHxhbmE=")]
    [InlineData("7||José", "N3x8Sm9zPw==")]
    public void EncodeTo64_is_standard_base64_of_the_ascii_form(string text, string expected) =>
        Assert.Equal(expected, MenuController.EncodeTo64(text));

    [Fact]
    public void Each_page_gets_its_title_and_its_token_appended_without_a_separator()
    {
        using var t = TestApp.Start();
        var user = t.App.Controller<PerfilController>().User;
        string Url(string setting) => t.App.Settings.Resolved(setting).ToString()!;

        // The user is changed between calls because each address is built from the profile as it
        // stands when the page is opened.
        user.PerCodigo = PerfilData.Guest;
        t.Menu.showPresentacion();
        user.PerCodigo = 125;
        user.PerUsuAcc = "ana";
        t.Menu.showClasificar();
        t.Menu.showAgendaVideo(42);
        user.PerCodigo = 0;
        t.Menu.showMesaAyuda();
        t.Menu.showNoticias();
        t.Menu.showRegistrarse();
        t.Menu.showRecuperoClave();

        // The token follows the address directly. The guest's page joins the code to a fixed name,
        // while the profile page uses the account, "125||ana". The agenda keeps the fixed name
        // even for user 125 and adds the video's number, 42. The help desk gets the bare code,
        // unencoded, and the last three pages get no token.
        Assert.Equal(
        [
            ("PRESENTACIONES", Url("MenuController.urlPresentacion") + B64("9999999||QuorvaneMobileRegistracion")),
            ("MI PERFIL - CLASIFICAR", Url("MenuController.urlMiPerfil") + B64("125||ana")),
            ("AGENDA", Url("MenuController.urlAgendaLink") + B64("125||QuorvaneMobileRegistracion||42")),
            ("MESA DE AYUDA", Url("MenuController.urlMesaAyuda") + "0"),
            ("NOTICIAS", Url("MenuController.urlNoticias")),
            ("REGISTRARSE", Url("MenuController.urlRegistrarcion")),
            ("RECUPERO CONTRASEÑA", Url("MenuController.urlRecueroClave")),
        ], t.WebView.Opened.Select(o => (o.Options.Title, o.Url)));
        Assert.Contains("Access Web:" + Url("MenuController.urlNoticias"), t.Log.Lines);
    }

    [Fact]
    public void A_page_that_cannot_be_opened_says_why_and_a_bad_address_reaches_no_browser()
    {
        using var t = TestApp.Start();
        t.WebView.Fails = true;
        t.Menu.showNoticias();
        Assert.Equal(MenuController.PaginaSinNavegador, t.Message.Text);

        // Closes the first message, so the text read next can come only from the next call.
        t.Message.hidenMessage();
        t.Menu.OpenUrlNavigator("NOTICIAS", "file:///etc/passwd");
        Assert.Equal(MenuController.PaginaSinDireccion, t.Message.Text);
        // The one entry is the failed showNoticias attempt, as the fake records a page even when
        // it is set to fail.
        Assert.Single(t.WebView.Opened); // the bad address never reached the viewer

        t.Browser.Fails = true;
        t.Menu.OpenUrlNavigatorExternal("https://feria.example/guia");
        Assert.Equal(MenuController.PaginaSinNavegador, t.Message.Text);
        // The browser is still set to fail, yet the message is the one about the address: the
        // address is checked before the browser is tried.
        t.Menu.OpenUrlNavigatorExternal("");
        Assert.Equal(MenuController.PaginaSinDireccion, t.Message.Text);
    }

    /// <summary>
    /// Three outcomes of starting the viewer. If the in-app window opened, there is no message,
    /// written here as an empty string. If it died and the system browser took over, the user is
    /// told so. If both failed, the message is the one for having no browser.
    /// </summary>
    public static TheoryData<WebViewResult, string> StartUpOutcomes => new()
    {
        { new WebViewResult(true, "chromium app window", "", []), "" },
        { new WebViewResult(true, "system browser", "", []) { InAppFailure = "chromium ended at start with status 1" }, MenuController.PaginaEnNavegadorSistema },
        { new WebViewResult(false, "system browser", "chromium ended at start with status 1; xdg-open ended with status 3", []) { InAppFailure = "chromium ended at start with status 1" },
            MenuController.PaginaSinNavegador },
    };

    [Theory]
    [MemberData(nameof(StartUpOutcomes))]
    public void A_page_shows_loading_while_the_browser_starts_and_says_so_when_it_died_starting(WebViewResult outcome, string message)
    {
        using var t = TestApp.Start();
        t.Menu.showLoginRegistrados();
        t.Pump();
        var loading = t.Screen(ScreenId.ScreenLoading);
        // The test holds the start-up open and ends it itself, so the loading state can be
        // examined without a race. The option keeps SetResult from running the client's
        // continuation inside the test's own call.
        t.WebView.StartUp = new TaskCompletionSource<WebViewResult>(TaskCreationOptions.RunContinuationsAsynchronously);

        t.Host.Execute(t.Menu.showRecuperoClave);
        t.Pump(5);
        Assert.True(loading.ActiveSelf, "loading while the browser starts");
        Assert.False(t.Message.IsOpen);

        t.WebView.StartUp.SetResult(outcome);
        // The loading screen goes away once the outcome has been handled, so the dialog is read
        // after this and not straight after SetResult.
        Assert.True(t.PumpUntil(() => !loading.ActiveSelf));
        Assert.Equal(message, t.Message.IsOpen ? t.Message.Text : "");
        Assert.Equal(ScreenId.ScreenLogin, t.Menu.ScreenActive);
        // The in-app failure is logged even when the system browser opened the page, since the
        // message on screen does not give the cause.
        if (outcome.InAppFailure.Length > 0) Assert.Contains(t.Log.Lines, l => l.StartsWith("Access Web: ", StringComparison.Ordinal) && l.Contains(outcome.InAppFailure));
    }

    [Fact]
    public void Pages_open_with_the_fixed_look_and_leave_the_current_screen()
    {
        using var t = TestApp.Start();
        t.Menu.showLoginRegistrados();
        t.Menu.showRecuperoClave();

        // Single also fails the test if the page was opened twice.
        var look = t.WebView.Opened.Single().Options;
        Assert.Equal(("VOLVER", "#336D1AFF", "#FDFDFD"), (look.BackText, look.BarColor, look.IndicatorColor));
        Assert.True(look.HideTopBar && look.PinchZoom && look.HideSpinner && !look.HideHistoryButtons && !look.ShowUrlAsTitle);
        Assert.Equal("", look.TextColor);
        Assert.Equal(ScreenId.ScreenLogin, t.Menu.ScreenActive);
        Assert.Contains(t.Log.Lines, l => l.StartsWith("Access Web: test viewer sin title", StringComparison.Ordinal));
    }

    [Fact]
    public void The_external_pages_go_to_the_system_browser()
    {
        using var t = TestApp.Start();
        t.Menu.showAudios();
        t.Menu.showRemates();
        t.Menu.showFendrel();
        t.Menu.showGuia();

        string Url(string setting) => t.App.Settings.Resolved(setting).ToString()!;
        // The addresses are compared in call order, which ties each menu method to its own
        // setting.
        Assert.Equal([Url("MenuController.urlAudios"), Url("MenuController.urlRemates"), Url("MenuController.urlFendrel"), Url("MenuController.urlGuia")],
            t.Browser.Opened);
        Assert.Empty(t.WebView.Opened);
    }

    [Fact]
    public void An_external_page_whose_opener_ends_in_failure_says_so_a_frame_later()
    {
        using var t = TestApp.Start();
        // Unlike Fails, this lets the opening succeed at first and reports the failure afterwards,
        // so the message can be expected only after a pump.
        t.Browser.FailsLater = "xdg-open ended with status 3";
        t.Host.Execute(t.Menu.showGuia);
        t.Pump();
        Assert.Equal(MenuController.PaginaSinNavegador, t.Message.Text);
        Assert.Contains("Access Web: no se pudo abrir (xdg-open ended with status 3)", t.Log.Lines);
    }

    [Fact]
    public void Registration_and_recovery_are_reachable_from_the_entry_and_sign_in_screens()
    {
        using var t = TestApp.Start();
        t.Tap(t.Screen(ScreenId.ScreenPreLogin).Require("opciones/btnregistroweb"));
        t.Menu.showLoginRegistrados();
        t.Pump();
        t.Tap(t.Screen(ScreenId.ScreenLogin).Require($"{LoginNodes.Registrados}/btnrecupero"));

        Assert.Equal(["REGISTRARSE", "RECUPERO CONTRASEÑA"], t.WebView.Opened.Select(o => o.Options.Title));
    }

    [Fact]
    public void The_useful_information_screen_opens_from_the_home_menu()
    {
        using var t = TestApp.Start();
        // The code alone is enough for the home screen to offer the registered user's tiles; no
        // sign-in is needed.
        t.App.Controller<PerfilController>().User.PerCodigo = 125;
        t.Menu.selectHomeMenu();
        t.Pump();
        var tile = t.Screen(ScreenId.ScreenHome).Require(HomeNodes.RegisteredTiles + "/btndatosutiles");
        // The tile may lie outside the visible part of the list, where a tap would miss it. It is
        // scrolled into view and the app pumped before the tap.
        t.Screen(ScreenId.ScreenHome).Require("BotonesRegistrados/scroll").RequireComponent<Ronda.Platform.Ui.ScrollView>().ScrollIntoView(tile);
        t.Pump();
        t.Tap(tile);

        Assert.Equal(ScreenId.ScreenDatosUtiles, t.Menu.ScreenActive);
        Assert.NotNull(t.Screen(ScreenId.ScreenDatosUtiles).Find("scroll/Viewport/Content/lugar/titulo"));
    }
}
