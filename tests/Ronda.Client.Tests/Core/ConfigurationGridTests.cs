/*
 * Checks how the event configuration fetched at startup becomes the day and hour grids of the
 * request and coordination screens, and how dates are read and written. A test scripts the reply
 * to the configuration path, starts the app and lets it settle, then inspects the panels through
 * each controller's dias list or the screen's node tree. Both grids are built from the same reply,
 * so many checks are made on both. A configuration that cannot be used must leave no trace except
 * the error message.
 */
using Ronda.Client.Core;
using Ronda.Client.Meetings;
using Ronda.Client.Navigation;
using Ronda.Client.Tests.Support;
using Ronda.Client.Tests.Support.Robots;
using Ronda.Platform.Ui;

namespace Ronda.Client.Tests.Core;

public class ConfigurationGridTests
{
    /// <summary>
    /// Builds a reply with a single configuration. Numbers are sent as text too, so a row can pass
    /// a value such as "dos" and still be valid JSON.
    /// </summary>
    private static string Config(string inicio, string dias, string horario, string intervalo) =>
        $$"""{"ERROR":false,"MESSAGE":"","Configuracion":[{"SisEventoDiaInicio":"{{inicio}}","SisEventoDuracionDias":"{{dias}}","SisEventoHorario":"{{horario}}","SisEventoHorarioIntervalo":"{{intervalo}}"}]}""";

    /// <summary>
    /// Returns only after the configuration reply has been handled, so the grids are ready to
    /// inspect. The caller disposes of the app.
    /// </summary>
    private static TestApp StartWith(string configJson)
    {
        var t = TestApp.Start(b => b.OnJson(AppController.ConfigPath, configJson));
        t.Settle();
        return t;
    }

    private static UiNode GridParent(TestApp t, ScreenId screen) => t.Screen(screen).Require("scroll/Viewport/Content");

    /// <summary>
    /// Inactive children are skipped because the hidden hour template lives in the same container
    /// as the real slots.
    /// </summary>
    private static string[] SlotLabels(UiNode day) =>
        day.Require(SlotGridNodes.Hours).Children.Where(c => c.ActiveSelf).Select(c => c.Require("label").RequireComponent<Label>().Text).ToArray();

    [Fact]
    public void Two_days_of_three_slots_get_their_names_and_labels_on_both_grids()
    {
        using var t = StartWith(Config("03/06/2019", "2", "09:00-10:00", "30"));
        var disp = t.App.Controller<DispController>();
        var coord = t.App.Controller<CoordinarController>();

        // Panel names carry the grid's letter, S or C, and then numbers that start at 1. So index
        // 1 of dias is day 2, and its first slot is HoraS_2_1.
        Assert.Equal(["DiaS_1", "DiaS_2"], disp.dias.Select(d => d.Name));
        Assert.Equal(["DiaC_1", "DiaC_2"], coord.dias.Select(d => d.Name));
        Assert.Equal(["Lunes, 3 de junio de 2019", "Martes, 4 de junio de 2019"],
            disp.dias.Select(d => d.Require("lbdia").RequireComponent<Label>().Text));
        Assert.Equal(["HoraS_2_1", "HoraS_2_2", "HoraS_2_3"], disp.dias[1].Require("horas").Children.Where(c => c.ActiveSelf).Select(c => c.Name));
        Assert.Equal(["HoraC_1_1", "HoraC_1_2", "HoraC_1_3"], coord.dias[0].Require("horas").Children.Where(c => c.ActiveSelf).Select(c => c.Name));
        Assert.All(disp.dias.Concat(coord.dias), d => Assert.Equal(["09:00", "09:30", "10:00"], SlotLabels(d)));
        // The hour template stays hidden first under each day's "horas"; the day templates are hidden.
        Assert.All(disp.dias, d => Assert.False(d.Require(SlotGridNodes.HourTemplate).ActiveSelf));
        Assert.False(t.AppController.solicitarDiaBase.ActiveSelf);
        Assert.Equal(new DateTime(2019, 6, 3), disp.diaStart);
        Assert.Equal("03/06/2019", coord.diaInicio);
        // The buttons must come after the day panels, which are added to the same parent.
        Assert.Equal("botones", GridParent(t, ScreenId.ScreenSolicitar).Children[^1].Name);
        Assert.Equal("botones", GridParent(t, ScreenId.ScreenCoordinar).Children[^1].Name);
        Assert.False(new MessageRobot(t).IsOpen);
    }

    /// <summary>
    /// Slots start at the window's start and are added while they do not pass its end. From 09:00
    /// to 10:45 by 30 the last is 10:30, as 11:00 would be too late; 09:00 to 09:20 by 20 includes
    /// the end itself. A window that ends before it starts still gives its first slot. A start of
    /// 9:00 is accepted and written as 09:00.
    /// </summary>
    [Theory]
    [InlineData("09:00-10:45", "30", new[] { "09:00", "09:30", "10:00", "10:30" })]
    [InlineData("09:00-08:00", "30", new[] { "09:00" })]
    [InlineData("23:30-23:59", "15", new[] { "23:30", "23:45" })]
    [InlineData("9:00-9:20", "20", new[] { "09:00", "09:20" })]
    public void The_window_gives_a_slot_for_every_step_up_to_and_including_its_end(string horario, string intervalo, string[] expected)
    {
        using var t = StartWith(Config("03/06/2019", "1", horario, intervalo));
        Assert.Equal(expected, SlotLabels(t.App.Controller<DispController>().dias[0]));
        Assert.Equal(expected, SlotLabels(t.App.Controller<CoordinarController>().dias[0]));
    }

    [Fact]
    public void Zero_days_build_no_panel_but_still_hide_the_templates_and_move_the_buttons_last()
    {
        // Zero days is a valid configuration, unlike a negative count: it is stored and the
        // templates are hidden, but no panel is made.
        using var t = StartWith(Config("03/06/2019", "0", "09:00-10:00", "30"));
        Assert.Empty(t.App.Controller<DispController>().dias);
        Assert.DoesNotContain(GridParent(t, ScreenId.ScreenSolicitar).Children, c => c.Name.StartsWith("DiaS_"));
        Assert.False(t.AppController.coordinarDiaBase.ActiveSelf);
        Assert.Equal("botones", GridParent(t, ScreenId.ScreenCoordinar).Children[^1].Name);
        Assert.NotNull(t.AppController.Configuracion);
    }

    [Fact]
    public void The_tenth_day_is_not_padded_and_days_run_across_the_month_end()
    {
        // The window starts and ends at 09:00, so each day has one slot and the last child is that
        // slot. The tenth day is nine days after 25 June, which is 4 July.
        using var t = StartWith(Config("25/06/2019", "10", "09:00-09:00", "30"));
        var dias = t.App.Controller<DispController>().dias;
        Assert.Equal("DiaS_10", dias[9].Name);
        Assert.Equal("HoraS_10_1", dias[9].Require("horas").Children.Last().Name);
        Assert.Equal("Jueves, 4 de julio de 2019", dias[9].Require("lbdia").RequireComponent<Label>().Text);
        Assert.Equal("Miércoles, 26 de junio de 2019", dias[1].Require("lbdia").RequireComponent<Label>().Text);
    }

    /// <summary>
    /// In order: an unreadable date and one that does not exist, a day count that is text or
    /// negative, an interval that is text or zero (which would never reach the end of the window),
    /// a window with no end or with unreadable times, and a grid too large to build, since 100,000
    /// days of 1,440 slots make 144 million. The rest are an empty list, ERROR true with otherwise
    /// good data, a number where text is expected, a not-found page and an empty body.
    /// </summary>
    public static TheoryData<string> UnusableConfigurations() => new()
    {
        Config("3 de junio", "2", "09:00-10:00", "30"),
        Config("31/02/2019", "2", "09:00-10:00", "30"),
        Config("03/06/2019", "dos", "09:00-10:00", "30"),
        Config("03/06/2019", "-1", "09:00-10:00", "30"),
        Config("03/06/2019", "2", "09:00-10:00", "media hora"),
        Config("03/06/2019", "2", "09:00-10:00", "0"),
        Config("03/06/2019", "2", "09:00", "30"),
        Config("03/06/2019", "2", "9h-10h", "30"),
        Config("03/06/2019", "100000", "00:00-23:59", "1"),
        """{"ERROR":false,"Configuracion":[]}""",
        """{"ERROR":true,"MESSAGE":"sin evento","Configuracion":[{"SisEventoDiaInicio":"03/06/2019","SisEventoDuracionDias":"2","SisEventoHorario":"09:00-10:00","SisEventoHorarioIntervalo":"30"}]}""",
        """{"ERROR":false,"Configuracion":[{"SisEventoDiaInicio":3062019}]}""",
        "<html>404 Page Not Found</html>",
        "",
    };

    [Theory]
    [MemberData(nameof(UnusableConfigurations))]
    public void An_unusable_configuration_shows_the_error_and_builds_no_grid(string body)
    {
        using var t = TestApp.Start(b => b.On(AppController.ConfigPath, ScriptedReply.Json(body)));
        t.Settle();
        var dialog = new MessageRobot(t);
        Assert.True(dialog.IsOpen);
        Assert.Equal("Error al obtener la Configuracion", dialog.Text);
        // The configuration is refused as a whole: it is not stored, even where some of its values
        // were readable.
        Assert.Null(t.AppController.Configuracion);
        Assert.Empty(t.App.Controller<DispController>().dias);
        Assert.DoesNotContain(GridParent(t, ScreenId.ScreenSolicitar).Children, c => c.Name.StartsWith("DiaS_"));
        Assert.Empty(t.App.Errors);
    }

    [Fact]
    public void The_configuration_call_sends_the_application_id_as_header_and_as_its_only_field()
    {
        // Only the settings are given, so the backend's default configuration reply is used.
        using var t = TestApp.Start(settings: s => s.With("AppController.AppID", "feria-2019"));
        t.Settle();
        // Single also shows that startup asks for the configuration exactly once.
        var request = Assert.Single(t.Backend.To("/config"));
        Assert.Equal("http://127.0.0.1:5080/config", request.Url);
        Assert.Equal([new KeyValuePair<string, string>("APPID", "feria-2019")], request.Form);
        Assert.Equal("feria-2019", request.Header("APPID"));
        Assert.Contains("URL:http://127.0.0.1:5080/config", t.Log.Lines);
        Assert.Contains(t.Log.Lines, l => l.StartsWith("getConfiguracion: {\"ERROR\":false"));
    }

    [Fact]
    public void Date_conversions_read_day_month_year_and_write_the_spanish_long_date()
    {
        using var t = TestApp.Start();
        var app = t.AppController;
        // An empty time means midnight. The day comes first in the text, so 03/06 is 3 June and
        // not 6 March.
        Assert.Equal(new DateTime(2019, 6, 3, 0, 0, 0), app.convertirDateTime("03/06/2019", ""));
        Assert.Equal(new DateTime(2019, 6, 3, 9, 5, 0), app.convertirDateTime("03/06/2019", "09:05"));
        Assert.Equal("Domingo, 1 de diciembre de 2024", app.convertirDateTexto(new DateTime(2024, 12, 1)));
        Assert.Equal("Sábado, 29 de febrero de 2020", app.convertirDateTexto(new DateTime(2020, 2, 29)));
        Assert.Equal("07:05", app.convertirTimeTexto(new DateTime(2019, 1, 1, 7, 5, 0)));
        Assert.Equal("19:30", app.convertirTimeTexto(new DateTime(2019, 1, 1, 19, 30, 0)));
        Assert.Contains("Fecha A:2019-06-03", t.Log.Lines);
    }

    [Fact]
    public void Day_and_month_names_are_those_of_the_es_ES_locale()
    {
        using var t = TestApp.Start();
        var es = new System.Globalization.CultureInfo("es-ES");
        for (int i = 0; i < 12; i++)
        {
            // Takes one date from each month, with days between 3 and 9 so that the weekday
            // varies: i = 0 gives 3 January and i = 6 gives 9 July.
            var date = new DateTime(2021, i + 1, 3 + i % 7);
            var expected = date.ToString(es.DateTimeFormat.LongDatePattern, es);
            // The platform writes the weekday in lower case, while the app starts it with a
            // capital, so the first letter is raised before comparing.
            Assert.Equal(char.ToUpper(expected[0]) + expected[1..], t.AppController.convertirDateTexto(date));
        }
    }
}
