/*
 * Checks the profile screen that opens from a row of the directory, running the client against a
 * scripted backend. Open does the common setup: it scripts the replies, signs in as user 41, sets
 * the chat permission, opens the directory and lets it settle. A test then shows a profile by
 * tapping a row or by calling showPerfil with a person's code, and reads the nodes under Info. The
 * profile is filled from the list loaded before it, so the people given to Page decide what a test
 * can show. The controller's records, the rows and the profile share favourites and pictures, so
 * several tests compare them.
 */
using Ronda.Client.Directories;
using Ronda.Client.Navigation;
using Ronda.Client.Profile;
using Ronda.Client.Tests.Support;
using Ronda.Platform.Media;
using Ronda.Platform.Ui;
using static Ronda.Client.Tests.Directories.DirectoryFixtures;

namespace Ronda.Client.Tests.Directories;

public sealed class ProfileViewTests
{
    /// <summary>
    /// One sector, one sub-sector and two categories. The interests test spells out the text built
    /// from this tree, so a change here changes that expected string.
    /// </summary>
    private static readonly object[] OneSectorTree =
    [
        new
        {
            Codigo = 3, Descripcion = "Agro",
            SubSectores = new[] { new { Codigo = 31, Descripcion = "Granos", Categorias = new[] { new { Codigo = 311, Descripcion = "Soja" }, new { Codigo = 312, Descripcion = "Trigo" } } } },
        },
    ];

    /// <summary>
    /// The caller owns the returned app, which is why the tests bind it to a discarded using
    /// variable. The permission defaults to "S", which shows the chat button.
    /// </summary>
    private static (TestApp App, DirectoryRobot Dir) Open(string page, Action<ScriptedBackend>? script = null, string permiso = "S")
    {
        var t = TestApp.Start(b =>
        {
            b.OnJson(ListPath, page);
            b.OnJson(FavoritoPath, Ok);
            // Runs after the default replies, so a test can script the same path again; the
            // refused favourite switches rely on the later reply winning.
            script?.Invoke(b);
        });
        var dir = new DirectoryRobot(t);
        dir.SignInAs(41);
        // Set after signing in and before a profile is shown, because the chat button follows the
        // value held when the profile opens.
        t.AppController.perfilController.User.PermisoUsaChat = permiso;
        dir.Open();
        t.Settle();
        return (t, dir);
    }

    /// <summary>
    /// Paths passed to Require on this node are relative to the info area. The back buttons are
    /// looked up on the screen itself.
    /// </summary>
    private static UiNode Info(TestApp t) => t.Screen(ScreenId.ScreenPerfil).Require(PerfilNodes.Info);

    private static string Text(TestApp t, string path) => Info(t).Require(path).RequireComponent<Label>().Text;

    [Fact]
    public void A_position_from_the_fixed_list_shows_in_the_language_and_free_text_as_written()
    {
        // Only "Consultor" has a translation in ENG. "Arquitecta de datos" has none, so it must
        // come through unchanged.
        const string idiomas = """
            {"ERROR":false,"MESSAGE":"","EXCEPTION":"","Idiomas":[
              {"Codigo":"ESP","Descripcion":"ESPAÑOL","Traducciones":[]},
              {"Codigo":"ENG","Descripcion":"ENGLISH","Traducciones":[{"Codigo":"Consultor","Valor":"Consultant"}]}]}
            """;
        var (t, dir) = Open(Page(Person(5, cargo: "Consultor"), Person(6, cargo: "Arquitecta de datos")), b => b.OnJson("/idiomas", idiomas));
        using var _ = t;
        // The language changes after the first load, so the directory is opened again before the
        // rows are read.
        t.Host.Execute(() => t.App.Controller<Ronda.Client.Content.IdiomaController>().traducirPantalla("ENG"));
        dir.Open();
        t.Settle();

        Assert.Equal(("Consultant", "Arquitecta de datos"), (dir.RowText(5, DirectorioNodes.RowCargo), dir.RowText(6, DirectorioNodes.RowCargo)));
        dir.TapRow(5);
        Assert.Equal("Consultant", Text(t, PerfilNodes.Cargo));
    }

    [Fact]
    public void A_row_opens_the_profile_over_the_list_with_its_texts_and_the_directory_back_button()
    {
        var (t, dir) = Open(Page(Person(5, "Valentina", "López", "Software Río", "Ejecutiva", sectores: OneSectorTree)));
        using var _ = t;
        // Taken before the tap, since opening a profile must leave the back target of the
        // directory as it was.
        var backBefore = t.Menu.ScreenActiveBack;

        dir.TapRow(5);

        var screen = t.Screen(ScreenId.ScreenPerfil);
        Assert.Equal(ScreenId.ScreenPerfil, t.Menu.ScreenActive);
        Assert.Equal(backBefore, t.Menu.ScreenActiveBack);
        // The list stays active under the profile, although ScreenActive already names the
        // profile.
        Assert.True(t.Screen(ScreenId.ScreenDirectorio).ActiveSelf);
        Assert.Equal("Valentina López", Text(t, PerfilNodes.Nombre));
        Assert.Equal("Software Río", Text(t, PerfilNodes.Empresa));
        Assert.Equal("Argentina", Text(t, PerfilNodes.PaisTexto));
        Assert.True(screen.Require(PerfilNodes.AtrasDir).ActiveSelf);
        Assert.False(screen.Require(PerfilNodes.AtrasEnv).ActiveSelf);
        Assert.Contains("Ver Perfil: 5", t.Log.Lines);

        t.Tap(screen.Require(PerfilNodes.AtrasDir));
        Assert.Equal(ScreenId.ScreenDirectorio, t.Menu.ScreenActive);
        Assert.False(screen.ActiveSelf);
        Assert.Equal(["Perfil_5"], dir.RowNames);
    }

    [Fact]
    public void The_interests_of_one_sector_one_sub_sector_and_two_categories_take_five_lines()
    {
        var (t, dir) = Open(Page(Person(5, sectores: OneSectorTree)));
        using var _ = t;
        dir.TapRow(5);

        // Each level adds four spaces before the dash: 4 for the sector, 8 for the sub-sector, 12
        // for the categories. The extra line break at the end makes the fifth line.
        Assert.Equal("    -Agro\n        -Granos\n            -Soja\n            -Trigo\n\n", Text(t, PerfilNodes.Descripcion));
    }

    [Fact]
    public void A_user_who_may_not_chat_sees_no_chat_button()
    {
        var (t, dir) = Open(Page(Person(5), Person(6)), permiso: "N");
        using var _ = t;
        dir.TapRow(5);
        Assert.False(Info(t).Require(PerfilNodes.BtnChat).ActiveSelf);

        // The same button must come back when the next profile is shown, so showing a profile has
        // to switch it on as well as off.
        t.AppController.perfilController.User.PermisoUsaChat = "S";
        t.Host.Execute(() => t.Menu.showPerfil(6));
        Assert.True(Info(t).Require(PerfilNodes.BtnChat).ActiveSelf);
    }

    [Fact]
    public void A_favourite_shows_on_without_a_request_and_one_tap_sends_one_switch_and_flips_every_copy()
    {
        // Person 5 is listed twice, so a switch that updated only the tapped record would be
        // caught.
        var (t, dir) = Open(Page(Person(5, favorito: 1), Person(6), Person(5, favorito: 1)));
        using var _ = t;
        dir.TapRow(5);
        var toggle = Info(t).Require(PerfilNodes.BtnFavorito).RequireComponent<Toggle>();
        Assert.True(toggle.IsOn);
        // Turning the toggle on from the loaded data must not count as a tap, or opening a
        // favourite would send a request.
        Assert.Empty(t.Backend.To(FavoritoPath));

        t.Tap(toggle.Node);
        t.Settle();

        Assert.False(toggle.IsOn);
        var request = Assert.Single(t.Backend.To(FavoritoPath));
        // The form names the user and the favourite but not the wanted state, so a duplicate
        // request could not be told from a second switch.
        Assert.Equal(["PERCODIGO", "PERCODFAV"], request.FieldNames);
        Assert.Equal(["41", "5"], request.Form.Select(f => f.Value));
        Assert.All(dir.Controller.AllDirectorio.Where(d => d.PerCodigo == 5), d => Assert.Equal(0, d.Favorito));
        Assert.Contains("OK", t.Log.Lines);
    }

    /// <summary>
    /// Pairs each kind of failure with the text the user must see. An error envelope with an empty
    /// message falls back to the general list failure.
    /// </summary>
    public static TheoryData<string, string> RefusedSwitches() => new()
    {
        { "unusable", DirectorioController.ListFailure },
        { "refused", "Esta acción requiere un usuario registrado" },
        { "refused without a reason", DirectorioController.ListFailure },
    };

    [Theory]
    [MemberData(nameof(RefusedSwitches))]
    public void A_failed_favourite_switch_shows_the_failure_and_puts_the_star_back(string kind, string message)
    {
        var reply = kind switch
        {
            "unusable" => ScriptedReply.NotFoundPage(),
            "refused" => ScriptedReply.ErrorEnvelope(message),
            _ => ScriptedReply.ErrorEnvelope(""),
        };
        var (t, dir) = Open(Page(Person(5), Person(5)), b => b.On(FavoritoPath, reply));
        using var _ = t;
        dir.TapRow(5);
        var toggle = Info(t).Require(PerfilNodes.BtnFavorito).RequireComponent<Toggle>();
        t.Tap(toggle.Node);
        t.Settle();

        Assert.Equal(message, t.Message.Text);
        Assert.False(toggle.IsOn);
        Assert.All(dir.Controller.AllDirectorio, d => Assert.Equal(0, d.Favorito));
        Assert.DoesNotContain("OK", t.Log.Lines);
        // The star works again from where it was.
        new Support.Robots.MessageRobot(t).Accept();
        // Replaces the failing reply, so the next tap can succeed and turn both copies of person 5
        // on.
        t.Backend.OnJson(FavoritoPath, Ok);
        t.Tap(toggle.Node);
        t.Settle();
        Assert.True(toggle.IsOn);
        Assert.All(dir.Controller.AllDirectorio, d => Assert.Equal(1, d.Favorito));
    }

    [Fact]
    public void The_web_button_does_nothing_for_a_participant_without_a_site_after_one_with_a_site()
    {
        var (t, dir) = Open(Page(Person(5, compania: "Software Río", web: "https://example.org"), Person(6)));
        using var _ = t;
        dir.TapRow(5);
        var web = Info(t).Require(PerfilNodes.BtnWeb);
        t.Tap(web);
        var (url, options) = Assert.Single(t.WebView.Opened);
        Assert.Equal(("https://example.org", "Software Río"), (url, options.Title));

        t.Host.Execute(() => t.Menu.showPerfil(6));
        // The same node served person 5 before. A click handler left over from that profile would
        // open the site a second time.
        t.Tap(web);
        Assert.Single(t.WebView.Opened);
        Assert.Equal(0, web.RequireComponent<Button>().OnClick.Count);
    }

    [Fact]
    public void A_code_that_is_not_in_the_list_leaves_the_previous_profile()
    {
        var (t, dir) = Open(Page(Person(5, "Ana")));
        using var _ = t;
        dir.TapRow(5);
        t.Host.Execute(() => t.Menu.showPerfil(404));
        Assert.Equal("Ana Pérez", Text(t, PerfilNodes.Nombre));
    }

    [Fact]
    public void The_picture_is_the_cached_one_the_placeholder_without_a_name_and_empty_while_it_downloads()
    {
        var png = PictureCodec.EncodePng(Bitmap.Solid(64, 64, 10, 120, 40));
        var (t, dir) = Open(Page(Person(5, img: "cara.png"), Person(6), Person(7, img: "lenta.png")), b =>
        {
            b.On(PicturePath + "5/cara.png", ScriptedReply.Bytes(png));
            // Held back for 30 frames, so the profile of person 7 can be shown while its picture
            // is still on the way.
            b.On(PicturePath + "7/lenta.png", ScriptedReply.Bytes(png).AfterFrames(30));
        });
        using var _ = t;
        var logo = Info(t).Require(PerfilNodes.Logo).RequireComponent<Picture>();

        Assert.NotNull(dir.RowPicture(5).Bitmap);
        dir.TapRow(5);
        // Same, not equal: the profile shows the bitmap object held by the record and does not
        // decode another.
        Assert.Same(dir.Controller.AllDirectorio[0].TxAvatar, logo.Bitmap);

        t.Host.Execute(() => t.Menu.showPerfil(6));
        Assert.Same(dir.Controller.avatarNull, logo.Bitmap);
        Assert.Same(dir.Controller.avatarNull, dir.RowPicture(6).Bitmap);

        t.Host.Execute(() => t.Menu.showPerfil(7));
        Assert.Null(logo.Bitmap);
        Assert.True(t.PumpUntil(() => dir.RowPicture(7).Bitmap is not null));
        // The finished download fills the row but not the open profile, which takes the picture
        // when it is shown again.
        Assert.Null(logo.Bitmap);
        t.Host.Execute(() => t.Menu.showPerfil(7));
        Assert.NotNull(logo.Bitmap);
    }

    [Fact]
    public void A_picture_that_is_not_found_leaves_the_row_blank_and_is_tried_again_on_the_next_load()
    {
        var (t, dir) = Open(Page(Person(5, img: "x.png")));
        using var _ = t;
        // No reply is scripted for this picture. A failed download leaves the row empty, unlike a
        // missing name, which gives the placeholder.
        Assert.Null(dir.RowPicture(5).Bitmap);
        Assert.Single(t.Backend.To(PicturePath + "5/x.png"));

        dir.Open();
        t.Settle();
        Assert.Equal(2, t.Backend.To(PicturePath + "5/x.png").Count());
    }

    [Fact]
    public void A_picture_name_with_spaces_is_fetched_escaped_and_stored_once_for_the_run()
    {
        var png = PictureCodec.EncodePng(Bitmap.Solid(32, 32, 200, 10, 10));
        var (t, dir) = Open(Page(Person(5, img: "foto perfil.jpg"), Person(5, img: "foto perfil.jpg")),
            b => b.On(PicturePath + "5/foto%20perfil.jpg", ScriptedReply.Bytes(png)));
        using var _ = t;

        Assert.EndsWith("/img/perfil/5/foto%20perfil.jpg", t.Backend.Requests.First(r => r.Method == "GET" && r.Path.StartsWith("/img/", StringComparison.Ordinal)).Url);
        // The key joins the person's code and the unescaped name; only the address is escaped.
        Assert.True(dir.Controller.imgGuardadas.ContainsKey("5_foto perfil.jpg"));
        int gets = t.Backend.Requests.Count(r => r.Method == "GET");
        dir.Open();
        t.Settle();
        // The total of GET requests stays the same after reopening, so both rows were filled from
        // the stored picture.
        Assert.Equal(gets, t.Backend.Requests.Count(r => r.Method == "GET"));
        Assert.All(dir.Rows, r => Assert.NotNull(r.Require("icono").RequireComponent<Picture>().Bitmap));
    }
}
