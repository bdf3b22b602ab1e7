/*
 * Follows the saves of the profile screen from the tap to their effects: the request sent, the
 * message shown, the user in memory, the file on disk and the screen that comes next. Most tests
 * begin with SignedIn, which scripts successful replies, signs Ana in and leaves her on the own
 * profile. They then fill the form through ProfileRobot, save, and call Settle before checking,
 * because the outcome depends on a reply. The sectors save, the contacts mail and the menu lookup
 * are covered too.
 */
using Ronda.Client.Navigation;
using Ronda.Client.Profile;
using Ronda.Client.Tests.Session;
using Ronda.Client.Tests.Support;
using Ronda.Client.Tests.Support.Robots;

namespace Ronda.Client.Tests.Profile;

public class ProfileSaveTests
{
    private const string Guardar = "/perfil/guardar";
    private const string Sectores = "/perfil/sectores";
    /// <summary>
    /// With one sector a save leads home. The test that passes "[]" instead is led elsewhere.
    /// </summary>
    private const string WithSectors = """[{"Codigo":3,"Descripcion":"Agro","SubSectores":[]}]""";
    private const string Ok = """{"ERROR":false,"MESSAGE":"","EXCEPTION":""}""";

    /// <summary>Ana signed in for the first time: the own profile is open.</summary>
    internal static TestApp SignedIn(string sectores = WithSectors, Action<ScriptedBackend>? script = null)
    {
        var t = TestApp.Start(b =>
        {
            b.OnJson(SessionRobot.LoginPath, SessionRobot.UserReply(125, sectores: sectores));
            b.OnJson(Guardar, Ok).OnJson(Sectores, Ok);
            // Runs last, so a reply scripted by the test replaces the successful one for the same
            // path.
            script?.Invoke(b);
        });
        new SessionRobot(t).SignInRegistered("ana", "x");
        t.Settle();
        // Fails here if the sign-in ends on another screen, instead of in some later step of the
        // calling test.
        Assert.Equal(ScreenId.ScreenPerfilDatos, t.Menu.ScreenActive);
        return t;
    }

    /// <summary>
    /// The checks run in the order name, surname, mail and don't stop at the first failure, so a
    /// later message replaces an earlier one. With " ", " " and a valid mail both names fail and
    /// the surname's message is shown. Text of blanks counts as missing.
    /// </summary>
    [Theory]
    [InlineData("", "García", "a@b.com", "Falta completar el nombre")]
    [InlineData("Ana", "  ", "a@b.com", "Falta completar el apellido")]
    [InlineData("Ana", "García", " ", "Falta completar el email")]
    [InlineData(" ", " ", "a@b.com", "Falta completar el apellido")]
    [InlineData(" ", "García", "", "Falta completar el email")]
    public void A_missing_field_shows_the_last_failed_check_and_sends_nothing(string nombre, string apellido, string correo, string message)
    {
        using var t = SignedIn();
        var p = new ProfileRobot(t);
        p.Fill(nombre, apellido, correo);
        p.Save();
        t.Settle();

        Assert.Equal(message, new MessageRobot(t).Text);
        Assert.Empty(t.Backend.To(Guardar));
    }

    [Fact]
    public void The_save_sends_the_form_in_order_and_keeps_what_was_sent()
    {
        using var t = SignedIn();
        var p = new ProfileRobot(t);
        p.Fill("Ana María", "García", "ana@agro.com");
        p.Input(PerfilDatosNodes.Estado).Text = "Córdoba";
        p.Input(PerfilDatosNodes.Ciudad).Text = "Río Cuarto";
        p.Input(PerfilDatosNodes.Cpf).Text = "20-1-3";
        // The dropdown is set by position, but PERCARGO carries the option's text.
        p.Dropdown(PerfilDatosNodes.Cargo).Value = 4;
        p.Save();
        t.Settle();

        var sent = t.Backend.Last(Guardar);
        // Comparing the whole list fixes both the set of fields and their order, so a field that
        // is added or moved fails here.
        Assert.Equal(["PERCODIGO", "PERNOMBRE", "PERAPELLI", "PERCARGO", "PERCORREO", "PAICODIGO", "PERTIPO", "PERCLASE", "OPCION",
            "PERIDIOMA", "PERESTADO", "PERCIUDAD", "PERCPF"], sent.FieldNames);
        Assert.Equal("125", sent.Field("PERCODIGO"));
        Assert.Equal(p.Dropdown(PerfilDatosNodes.Cargo).Options[4], sent.Field("PERCARGO"));
        // OPCION is the mode in which the screen was opened: 0 for the own profile, 2 for a
        // registration.
        Assert.Equal("0", sent.Field("OPCION"));
        Assert.Equal("ESP", sent.Field("PERIDIOMA"));
        Assert.Equal("Córdoba", sent.Field("PERESTADO"));
        var user = p.Perfil.User;
        Assert.Equal("Ana María", user.Nombre);
        Assert.Equal("20-1-3", user.CPF);
        Assert.Equal("", user.Estado); // sent, but kept as it was until the next sign-in
        // Reads with the app's own key store, since the sealed credential opens only with the same
        // key. The new name shows that a successful save also rewrites the file.
        Assert.Equal("Ana María", new ProfileFile(new Platform.Storage.DataFolder(t.DataFolder), t.Secrets, _ => { }).Read()!.Nombre);
    }

    [Fact]
    public void The_first_save_marks_the_demo_and_goes_home_and_the_second_shows_no_demo()
    {
        using var t = SignedIn();
        var demo = t.AppController.demoController;
        // The demo gets its content by hand, and before the save, because the save is what opens
        // it.
        demo.agregarPantalla("demo_01.png", 0);
        demo.txPantallas.Add(Ronda.Client.Content.DemoController.Placeholder);
        var p = new ProfileRobot(t);
        p.Fill("Ana", "García", "ana@example.com");
        p.Save();
        t.Settle();

        var marker = Path.Combine(t.DataFolder, ProfileFile.DemoViewFileName);
        Assert.Equal("1", File.ReadAllText(marker));
        Assert.Equal(ScreenId.ScreenHome, t.Menu.ScreenActive);
        // the demo is on top, and the translation that follows does not hide it
        Assert.Equal(System.Numerics.Vector3.Zero, t.Screen(ScreenId.ScreenDemo).LocalPosition);
        Assert.True(t.Screen(ScreenId.ScreenDemo).ActiveSelf);
        Assert.Equal("Datos guardados!", new MessageRobot(t).Text);

        new MessageRobot(t).Accept();
        // The demo is closed before the second save. Otherwise its position at the end would not
        // tell whether that save had opened it again.
        t.Menu.backDemo();
        t.Menu.showPerfilDatos(0);
        p.Save();
        t.Settle();
        // The demo screen is put away by moving it, so its position is compared and not its active
        // flag.
        Assert.Equal(MenuController.Hidden, t.Screen(ScreenId.ScreenDemo).LocalPosition);
        Assert.Equal(ScreenId.ScreenHome, t.Menu.ScreenActive); // window 1
        // Two requests show that the second save really went out and wasn't stopped by a check.
        Assert.Equal(2, t.Backend.To(Guardar).Count());
    }

    [Fact]
    public void A_user_without_sectors_is_sent_on_to_the_products_before_any_demo()
    {
        using var t = SignedIn(sectores: "[]");
        var p = new ProfileRobot(t);
        p.Fill("Ana", "García", "ana@example.com");
        p.Save();
        t.Settle();

        // No marker is written, so the demo does not count as seen yet.
        Assert.False(File.Exists(Path.Combine(t.DataFolder, ProfileFile.DemoViewFileName)));
        Assert.NotEqual(ScreenId.ScreenHome, t.Menu.ScreenActive);
    }

    [Fact]
    public void A_failed_save_changes_neither_the_user_nor_the_file()
    {
        using var t = SignedIn(script: b => b.On(Guardar, ScriptedReply.ErrorEnvelope()));
        var path = Path.Combine(t.DataFolder, ProfileFile.FileName);
        // The sign-in has already written the profile, so there are bytes to compare with after
        // the failed save.
        var before = File.ReadAllBytes(path);
        var p = new ProfileRobot(t);
        p.Fill("Otro", "Nombre", "otro@example.com");
        p.Save();
        t.Settle();

        Assert.Equal("Error al guardar los datos", new MessageRobot(t).Text);
        // The form says "Otro" by now, but User takes over the form's values only after a
        // successful reply.
        Assert.Equal("Ana", p.Perfil.User.Nombre);
        Assert.Equal(before, File.ReadAllBytes(path));
        Assert.Equal(ScreenId.ScreenPerfilDatos, t.Menu.ScreenActive);
    }

    [Fact]
    public void A_registration_ends_with_its_message_on_the_entry_screen_and_keeps_no_file()
    {
        // Starts without signing in, which is why the request carries PERCODIGO 0 and no profile
        // file exists at the end.
        using var t = TestApp.Start(b => b.OnJson(Guardar, Ok));
        t.Menu.showPerfilDatos(2);
        var p = new ProfileRobot(t);
        p.Fill("Nueva", "Persona", "nueva@example.com");
        p.Save();
        t.Settle();

        Assert.Equal("2", t.Backend.Last(Guardar).Field("OPCION"));
        Assert.Equal("0", t.Backend.Last(Guardar).Field("PERCODIGO"));
        Assert.Equal(PerfilController.RegistracionEnProceso, new MessageRobot(t).Text);
        Assert.Equal(ScreenId.ScreenPreLogin, t.Menu.ScreenActive);
        Assert.False(File.Exists(Path.Combine(t.DataFolder, ProfileFile.FileName)));
    }

    /// <summary>
    /// Each code is followed by a comma, the last one too: 3 and 7 give "3,7,". With nothing ticked
    /// the field is still sent, as empty text.
    /// </summary>
    [Theory]
    [InlineData(new[] { 3, 7 }, "3,7,")]
    [InlineData(new int[0], "")]
    public void The_sectors_save_sends_each_ticked_code_with_a_trailing_comma(int[] codes, string expected)
    {
        using var t = SignedIn();
        var path = Path.Combine(t.DataFolder, ProfileFile.FileName);
        var before = File.ReadAllBytes(path);
        var selected = t.AppController.sectoresController.SectoresSelected;
        // Cleared first, so the request holds only the codes of this case.
        selected.Clear();
        selected.AddRange(codes.Select(c => new PerfilSectoresData { Codigo = c, Descripcion = "S" + c }));
        t.Menu.showFormularioLogin();
        t.Tap(t.Screen(ScreenId.ScreenFormulario).Require(FormularioNodes.Ingresar));
        t.Settle();

        Assert.Equal(expected, t.Backend.Last(Sectores).Field("SECTORES"));
        Assert.Equal("Datos guardados!", new MessageRobot(t).Text);
        // The ticked sectors replace those of the user in memory, even when the list is empty.
        Assert.Equal(codes, t.App.Controller<PerfilController>().User.Sectores.Select(s => s.Codigo));
        Assert.Equal(ScreenId.ScreenHome, t.Menu.ScreenActive);
        Assert.Equal(before, File.ReadAllBytes(path)); // this save does not rewrite the file
    }

    [Fact]
    public void The_contacts_mail_shows_the_notice_then_the_outcome()
    {
        // The reply is held back for three frames, so the notice can be seen before Settle brings
        // the outcome.
        using var t = SignedIn(script: b => b.On("/perfil/contactosqr", ScriptedReply.Json(Ok).AfterFrames(3)));
        var perfil = t.App.Controller<PerfilController>();
        perfil.clickGetPerfilContactosQR();
        Assert.True(new MessageRobot(t).ShowsNotice);
        Assert.Equal("Enviando contactos...", new MessageRobot(t).Text);
        t.Settle();
        Assert.Equal("Los contactos fueron enviados a su correo electronico!", new MessageRobot(t).Text);

        // From here on the same call fails in transport and ends in the text that a failed profile
        // save shows as well.
        t.Backend.On("/perfil/contactosqr", ScriptedReply.TransportFailure());
        perfil.clickGetPerfilContactosQR();
        t.Settle();
        Assert.Equal("Error al guardar los datos", new MessageRobot(t).Text);
    }

    [Theory]
    [InlineData(4, true)]
    [InlineData(5, false)]
    public void existsMenu_looks_for_the_code_in_the_users_menus(int code, bool expected)
    {
        using var t = SignedIn();
        Assert.Equal(expected, t.App.Controller<PerfilController>().existsMenu(code));
        // Code 4 was found a moment ago, so false now comes from the emptied list, which must not
        // cause an error.
        t.App.Controller<PerfilController>().User.MenuTipo = [];
        Assert.False(t.App.Controller<PerfilController>().existsMenu(4));
    }
}
