/*
 * Checks the translation of labels, placeholders, dropdown options and messages by
 * IdiomaController. Most tests script the /idiomas reply, start a whole TestApp, change the
 * language through a dropdown or traducirPantalla, and read the resulting texts from the screen
 * nodes. Spanish is the base language: its texts are the keys of the other tables, so a change
 * between two other languages passes through it. The controller keeps the selected code and
 * description between calls, which makes the order of language changes within a test matter.
 */
using Ronda.Client.Content;
using Ronda.Client.Navigation;
using Ronda.Client.Tests.Support;
using Ronda.Client.Tests.Support.Robots;
using Ronda.Platform.Ui;

namespace Ronda.Client.Tests.Language;

public class TranslationTests
{
    /// <summary>
    /// The order here fixes the dropdown indexes: with "Seleccione..." at 0, ENGLISH is 2 and
    /// PORTUGUÊS is 3. Spanish has an empty table because it is the base. The "SIGN IN" entry under
    /// POR is a trap: it would match a label still in English and turn it into "errado".
    /// </summary>
    private const string Idiomas = """
        {"ERROR":false,"MESSAGE":"","EXCEPTION":"","Idiomas":[
          {"Codigo":"ESP","Descripcion":"ESPAÑOL","Traducciones":[]},
          {"Codigo":"ENG","Descripcion":"ENGLISH","Traducciones":[
            {"Codigo":"Ingresar","Valor":"Sign in"},{"Codigo":"Nombre","Valor":"First name"},
            {"Codigo":"Contraseña","Valor":"Password"},{"Codigo":"Sesion cerrada","Valor":"Signed out"},
            {"Codigo":"Registrarse","Valor":"Register"}]},
          {"Codigo":"POR","Descripcion":"PORTUGUÊS","Traducciones":[
            {"Codigo":"Ingresar","Valor":"Entrar"},{"Codigo":"SIGN IN","Valor":"errado"},{"Codigo":"Nombre","Valor":"Nome"}]}]}
        """;

    /// <summary>
    /// The reply is scripted before the app starts because start-up itself requests the languages,
    /// so tests find the dropdowns already filled.
    /// </summary>
    private static TestApp Start() => TestApp.Start(b => b.OnJson("/idiomas", Idiomas));

    private static IdiomaController Idioma(TestApp t) => t.App.Controller<IdiomaController>();

    /// <summary>
    /// Require is used for the node and its component so that a wrong path fails there and not as a
    /// misleading text mismatch.
    /// </summary>
    private static string LabelText(TestApp t, ScreenId screen, string path) => t.Screen(screen).Require(path).RequireComponent<Label>().Text;

    [Theory]
    [InlineData("Nombre:", "First name:")]
    [InlineData("NOMBRE", "FIRST NAME")]
    [InlineData(" nombre ", "First name")]
    [InlineData("Apellido:", "Apellido:")]
    public void Label_rules_colon_and_capitals(string label, string expected)
    {
        // The table key is in capitals, and labels match it whatever their case, outer spaces or
        // final colon. "Nombre:" gets its colon back, "NOMBRE" yields a capitalised result, "
        // nombre " loses its spaces, and "Apellido:" has no entry and comes back unchanged.
        var table = new Dictionary<string, string> { ["NOMBRE"] = "First name" };
        Assert.Equal(expected, IdiomaController.TranslateLabel(label, table));
    }

    [Fact]
    public void The_languages_fill_both_dropdowns_and_choosing_english_translates_screens_and_dialogs()
    {
        using var t = Start();
        Assert.Equal(["Seleccione...", "ESPAÑOL", "ENGLISH", "PORTUGUÊS"], Idioma(t).ComboIdiomaInicio.Options);
        Assert.Equal(Idioma(t).ComboIdiomaInicio.Options, Idioma(t).ComboIdioma.Options);

        // Index 2 is ENGLISH, after the placeholder and ESPAÑOL. The choice is made on the
        // pre-login dropdown through the host, as a user would, and the login screen asserted
        // below must follow although it is not the one being used.
        Assert.True(t.Host.ChooseOption(t.Screen(ScreenId.ScreenPreLogin).Require(PreLoginNodes.ComboIdioma).Path, 2));

        Assert.Equal("ENG", Idioma(t).IdiomaSelected);
        Assert.Equal("ENGLISH", Idioma(t).IdiomaDescripcionSelected);
        Assert.Equal("Sign in", LabelText(t, ScreenId.ScreenPreLogin, "opciones/btningresar/Text"));
        Assert.Equal("Password", LabelText(t, ScreenId.ScreenLogin, $"{LoginNodes.Registrados}/etiqueta_inppasacc"));
        Assert.Equal("Sign in", LabelText(t, ScreenId.ScreenLogin, $"{LoginNodes.Registrados}/btningresar/Text"));
        // The message is passed in Spanish and translated as it is shown, so callers keep using
        // the base text.
        t.Message.showMessageAceptar("Sesion cerrada");
        Assert.Equal("Signed out", new MessageRobot(t).Text);
    }

    [Fact]
    public void Placeholders_and_dropdown_options_show_the_language_while_the_options_keep_their_spanish_value()
    {
        // This table holds a placeholder text and two dropdown options, none of which the shared
        // table translates.
        const string idiomas = """
            {"ERROR":false,"MESSAGE":"","EXCEPTION":"","Idiomas":[
              {"Codigo":"ESP","Descripcion":"ESPAÑOL","Traducciones":[]},
              {"Codigo":"ENG","Descripcion":"ENGLISH","Traducciones":[
                {"Codigo":"Su contraseña","Valor":"Your password"},{"Codigo":"Todos...","Valor":"All..."},
                {"Codigo":"Gerente General","Valor":"General manager"}]}]}
            """;
        using var t = TestApp.Start(b => b.OnJson("/idiomas", idiomas));
        var password = t.Screen(ScreenId.ScreenLogin).Require($"{LoginNodes.Registrados}/{LoginNodes.Clave}").RequireComponent<TextInput>();
        var sector = t.Screen(ScreenId.ScreenDirectorio).GetComponentsInChildren<Dropdown>().First(d => d.Node.Name == "dropsector");
        var cargo = t.Screen(ScreenId.ScreenPerfilDatos)
            .Require($"{Ronda.Client.Profile.PerfilDatosNodes.Datos}/{Ronda.Client.Profile.PerfilDatosNodes.Cargo}/{Ronda.Client.Profile.PerfilDatosNodes.Dropdown}")
            .RequireComponent<Dropdown>();
        // The option is picked while the app is still in Spanish, so the test can tell its stored
        // value from the caption shown after the translation.
        cargo.Value = cargo.Options.ToList().IndexOf("Gerente General");

        Idioma(t).traducirPantalla("ENG");
        Assert.Equal("Your password", password.Placeholder);
        Assert.Equal("All...", sector.Caption!.Text);
        // Caption is the label on screen and CaptionText the option's own value. Only the first
        // changes, so code that compares or sends the value keeps working in any language.
        Assert.Equal("Todos...", sector.CaptionText);
        Assert.Equal("General manager", cargo.Caption!.Text);
        Assert.Equal("Gerente General", cargo.CaptionText); // what the profile sends and matches on its next load
        // The profile screen has to be shown and a frame run before the tap; the asserts then read
        // the draw commands to prove that the opened list also shows translated options.
        t.Menu.SwitchTo(ScreenId.ScreenPerfilDatos);
        t.Pump();
        Assert.True(t.Host.Tap(cargo.Node));
        Assert.Contains(t.Host.DrawList.Commands, c => c.Text == "General manager");
        Assert.DoesNotContain(t.Host.DrawList.Commands, c => c.Text == "Gerente General");

        t.Host.PressBack();
        Idioma(t).traducirPantalla("ESP");
        Assert.Equal("Su contraseña", password.Placeholder);
        Assert.Equal("Todos...", sector.Caption!.Text);
    }

    [Fact]
    public void English_to_portuguese_goes_back_through_spanish_and_back_to_spanish_restores_the_labels()
    {
        using var t = Start();
        // The button goes from "Ingresar" to "Sign in", back to "Ingresar", and then to "Entrar".
        // Looking up "Sign in" directly in the Portuguese table would give "errado".
        Idioma(t).traducirPantalla("ENG");
        Idioma(t).traducirPantalla("POR");

        Assert.Contains("Convierto todo al idioma Base", t.Log.Lines);
        // "SIGN IN" is an English text: the way back to Spanish wins over the Portuguese entry
        Assert.Equal("Entrar", LabelText(t, ScreenId.ScreenPreLogin, "opciones/btningresar/Text"));
        Assert.Equal("PORTUGUÊS", Idioma(t).IdiomaDescripcionSelected);

        Idioma(t).traducirPantalla("ESP");
        Assert.Equal("Ingresar", LabelText(t, ScreenId.ScreenPreLogin, "opciones/btningresar/Text"));
        Assert.Equal("Contraseña", LabelText(t, ScreenId.ScreenLogin, $"{LoginNodes.Registrados}/etiqueta_inppasacc"));
        // After the return to Spanish, the former-language field holds ESP as well, and messages
        // pass through untranslated.
        Assert.Equal("ESP", Idioma(t).IdiomaSelectedAnt);
        Assert.Equal("Sesion cerrada", Idioma(t).traducirMensaje("Sesion cerrada"));
    }

    [Fact]
    public void Choosing_the_placeholder_changes_nothing_on_screen_and_empties_the_choice()
    {
        using var t = Start();
        // Setting Value is enough to start the translation. Going on to index 0 clears the code
        // and description but does not undo the English texts.
        Idioma(t).ComboIdioma.Value = 2;
        Idioma(t).ComboIdioma.Value = 0;

        Assert.Equal("", Idioma(t).IdiomaSelected);
        Assert.Equal("", Idioma(t).IdiomaDescripcionSelected);
        Assert.Equal("Sign in", LabelText(t, ScreenId.ScreenPreLogin, "opciones/btningresar/Text"));
    }

    [Fact]
    public void After_a_translation_the_five_screens_and_the_shown_one_are_active()
    {
        using var t = Start();
        t.Menu.showDatosUtiles();
        Idioma(t).traducirPantalla("ENG");

        // Both sides are sorted because only the set of active screens matters, not their order.
        Assert.Equal(IdiomaController.StayActive.Append(ScreenId.ScreenDatosUtiles).Order(), t.ActiveScreens.Order());
        // Pre-login stays active but is parked at the Hidden position, so being active does not
        // mean being visible.
        Assert.Equal(MenuController.Hidden, t.Screen(ScreenId.ScreenPreLogin).LocalPosition);
    }

    [Fact]
    public void A_failed_languages_call_says_so_and_hides_the_overlay()
    {
        // The failure is scripted for the start-up request, so the message is already up when
        // Start returns.
        using var t = TestApp.Start(b => b.On("/idiomas", ScriptedReply.ErrorEnvelope()));
        Assert.Equal("Ocurrio un error en idioma", new MessageRobot(t).Text);
        Assert.Equal(MenuController.Hidden, t.Screen(ScreenId.ScreenLoading).LocalPosition);
    }

    [Fact]
    public void The_own_profile_selects_the_users_language_by_name_and_translates()
    {
        using var t = Start();
        // The user's language is filled in before the profile is shown, because showing it is what
        // selects the dropdown entry; "ENGLISH" stands at index 2.
        var user = t.App.Controller<Ronda.Client.Profile.PerfilController>().User;
        user.Idioma = "ENG";
        user.IdiomaDescripcion = "ENGLISH";
        t.Menu.showPerfilDatos(0);

        Assert.Equal(2, Idioma(t).ComboIdioma.Value);
        Assert.Equal("First name", LabelText(t, ScreenId.ScreenPerfilDatos, $"{Ronda.Client.Profile.PerfilDatosNodes.Datos}/nombre/etiqueta"));
    }

    [Fact]
    public void A_form_hidden_during_the_translation_shows_the_new_language_when_it_appears()
    {
        using var t = Start();
        // The registered form is shown during the translation and the other one only afterwards,
        // so the last assert fails if hidden forms are skipped and not caught up later.
        t.Menu.showLoginRegistrados();
        Idioma(t).traducirPantalla("ENG");
        t.Menu.showLoginNoRegistrados();

        Assert.Equal("Sign in", LabelText(t, ScreenId.ScreenLogin, $"{LoginNodes.NoRegistrados}/btningresar/Text"));
    }
}
