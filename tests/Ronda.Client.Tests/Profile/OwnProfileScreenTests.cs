/*
 * Drives the own profile screen through ProfileRobot and checks how the form is filled, which
 * groups each mode shows and how the catalogue dropdowns behave. Each test starts its own TestApp
 * with scripted catalogue replies, opens the screen through the menu and reads the nodes back.
 * Catalogue replies arrive only as the app runs on, so a test calls Settle before it relies on
 * their options.
 */
using Ronda.Client.Navigation;
using Ronda.Client.Profile;
using Ronda.Client.Tests.Support;

namespace Ronda.Client.Tests.Profile;

public class OwnProfileScreenTests
{
    private const string Tipos = """{"Tipos":[{"Codigo":1,"Descripcion":"Comprador"},{"Codigo":2,"Descripcion":"Vendedor"}]}""";
    private const string Clases = """{"Clases":[{"Codigo":11,"Descripcion":"Pyme"},{"Codigo":12,"Descripcion":"Grande"}]}""";
    // sorted by name, as the event server sends them: option 2 is not country 2
    private const string Paises = """{"Paises":[{"Codigo":1,"Descripcion":"Argentina"},{"Codigo":6,"Descripcion":"Bolivia"},{"Codigo":2,"Descripcion":"Brasil"},{"Codigo":3,"Descripcion":"Chile"}]}""";

    private static TestApp WithCatalogues() => TestApp.Start(b => b.OnJson("/perfil/tipos", Tipos).OnJson("/perfil/clases", Clases).OnJson("/perfil/paises", Paises));

    [Fact]
    public void Opening_fills_the_form_from_the_user()
    {
        using var t = WithCatalogues();
        var p = new ProfileRobot(t);
        // The countries have to be in the dropdown before the form opens, because the user's
        // country code is matched against the loaded options.
        p.Perfil.loadPaises();
        t.Settle();
        var user = p.Perfil.User;
        user.PerCodigo = 125;
        user.Nombre = "Ana";
        user.Web = "https://agro.example";
        user.Pais = 2;
        user.Cargo = "Consultor";
        t.Menu.showPerfilDatos(0);

        Assert.Equal("Ana", p.Input(PerfilDatosNodes.Nombre).Text);
        Assert.Equal("https://agro.example", p.Input(PerfilDatosNodes.Web).Text);
        // Code 2 sits at position 3, after the placeholder, Argentina and Bolivia. Using the code
        // as a position would show "Bolivia".
        Assert.Equal("Brasil", p.Dropdown(PerfilDatosNodes.Pais).CaptionText);
        Assert.Equal(2, p.Perfil.PaisesCodSelected); // the change handler ran
        Assert.Equal("Consultor", p.Dropdown(PerfilDatosNodes.Cargo).CaptionText);
        Assert.Contains("Perfiles Datos:opc:0", t.Log.Lines);
    }

    [Fact]
    public void Positions_by_text_take_the_last_match_or_the_first_option_and_country_0_the_placeholder()
    {
        using var t = WithCatalogues();
        var p = new ProfileRobot(t);
        var cargo = p.Dropdown(PerfilDatosNodes.Cargo);
        cargo.ClearOptions();
        // "Gerente" stands at positions 1 and 3, so the value 3 below shows that the last match
        // wins.
        cargo.AddOptions(["Sin especificar", "Gerente", "Director", "Gerente"]);
        p.Perfil.User.Cargo = "Gerente";
        t.Menu.showPerfilDatos(0);
        Assert.Equal(3, cargo.Value);

        // The dropdown still stands at 3 from the step before, so a 0 afterwards means that an
        // unknown text resets the position instead of leaving it.
        p.Perfil.User.Cargo = "Astronauta";
        p.Perfil.User.Pais = 0;
        t.Menu.showPerfilDatos(0);
        Assert.Equal(0, cargo.Value);
        Assert.Equal(0, p.Dropdown(PerfilDatosNodes.Pais).Value);
    }

    [Fact]
    public void The_modes_show_their_own_groups_and_an_unknown_mode_leaves_them()
    {
        using var t = WithCatalogues();
        var p = new ProfileRobot(t);
        string perBotones = $"{PerfilDatosNodes.Datos}/perbotones", desBotones = $"{PerfilDatosNodes.Datos}/desbotones";

        t.Menu.showPerfilDatos(1);
        Assert.False(p.Shows(perBotones));
        Assert.True(p.Shows(desBotones));
        Assert.True(p.Shows(PerfilDatosNodes.TitPaso));

        t.Menu.showPerfilDatos(0);
        Assert.True(p.Shows(perBotones));
        Assert.False(p.Shows(desBotones));
        Assert.False(p.Shows(PerfilDatosNodes.TitPaso));

        t.Menu.showPerfilDatos(2);
        // Mode 2 requests the types, and their reply must be in before the options are read.
        t.Settle();
        Assert.True(p.Shows(PerfilDatosNodes.BtnAtrasReg));
        Assert.False(p.Shows($"{perBotones}/btncerrar"));
        Assert.True(p.Group(PerfilDatosNodes.Tipo).ActiveSelf && p.Group(PerfilDatosNodes.Clase).ActiveSelf && p.Group(PerfilDatosNodes.Pregunta).ActiveSelf);
        Assert.Equal(["Seleccionar...", "Comprador", "Vendedor"], p.Dropdown(PerfilDatosNodes.Tipo).Options);

        t.Menu.showPerfilDatos(1);
        // Mode 1 comes first to give a known state. Mode 7 is then stored in OpcionPerfil, but the
        // button groups stay as they were.
        t.Menu.showPerfilDatos(7);
        Assert.Equal(7, p.Perfil.OpcionPerfil);
        Assert.True(p.Shows(desBotones)); // as mode 1 left them
        Assert.True(p.Shows(PerfilDatosNodes.TitPaso));
        // Shows reads the node's own ActiveSelf, so this holds although mode 1 has hidden the
        // surrounding perbotones.
        Assert.True(p.Shows($"{perBotones}/btncerrar"));
        Assert.False(p.Group(PerfilDatosNodes.Tipo).ActiveSelf);
    }

    [Fact]
    public void Back_to_the_type_placeholder_empties_the_classes_but_keeps_the_class_code()
    {
        using var t = WithCatalogues();
        var p = new ProfileRobot(t);
        t.Menu.showPerfilDatos(2);
        t.Settle();
        // Choosing a type runs the change handler, which stores its code and requests the classes
        // of that type.
        p.Dropdown(PerfilDatosNodes.Tipo).Value = 2;
        t.Settle();
        Assert.Equal(2, p.Perfil.TipoCodSelected);
        Assert.Equal("2", t.Backend.Last("/perfil/clases").Field("PERTIPO"));
        // Position 2 is "Grande", whose code is 12, so position and code can't be confused here.
        p.Dropdown(PerfilDatosNodes.Clase).Value = 2;
        Assert.Equal(12, p.Perfil.ClaseCodSelected);

        // The placeholder resets the type code to 0 and clears the classes, but ClaseCodSelected
        // stays 12. Code that reads it must not assume that the class is still among the options.
        p.Dropdown(PerfilDatosNodes.Tipo).Value = 0;

        Assert.Equal(0, p.Perfil.TipoCodSelected);
        Assert.Equal(["Seleccionar..."], p.Dropdown(PerfilDatosNodes.Clase).Options);
        Assert.Equal(12, p.Perfil.ClaseCodSelected);
    }

    [Fact]
    public void An_unusable_catalogue_reply_leaves_the_dropdown_as_it_was_without_a_message()
    {
        using var t = WithCatalogues();
        var p = new ProfileRobot(t);
        p.Perfil.loadPaises();
        t.Settle();
        // Replaces the good reply, so the first load succeeds and the second gets a page that is
        // no catalogue.
        t.Backend.On("/perfil/paises", ScriptedReply.NotFoundPage());
        p.Perfil.loadPaises();
        t.Settle();

        // The placeholder and the four countries of the first load.
        Assert.Equal(5, p.Dropdown(PerfilDatosNodes.Pais).Options.Count);
        Assert.False(new Support.Robots.MessageRobot(t).IsOpen);
    }

    [Fact]
    public void Back_to_the_profile_keeps_what_was_typed()
    {
        using var t = WithCatalogues();
        var p = new ProfileRobot(t);
        t.Menu.showPerfilDatos(0);
        p.Input(PerfilDatosNodes.Telefono).Text = "351 555 0101";
        t.Menu.showHome();
        // showPerfilDatos would fill the form from User again, while this way back must leave the
        // typed text alone.
        t.Menu.backToPerfilDatos();

        Assert.Equal(ScreenId.ScreenPerfilDatos, t.Menu.ScreenActive);
        Assert.Equal("351 555 0101", p.Input(PerfilDatosNodes.Telefono).Text);
    }
}
