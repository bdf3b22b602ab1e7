/*
 * Checks how installation settings are parsed, found on disk, written out with their documentation
 * and applied to controller fields. Parse takes JSON text plus a source name, and that name opens
 * the message of the SettingsException it throws on bad input. Load chooses a file by priority and
 * falls back to the defaults when it finds none. The first test starts a TestApp to see values
 * arrive in live controllers, and the search-order test works in a temporary folder tree that it
 * deletes at the end.
 */
using Ronda.Client.Core;
using Ronda.Client.Directories;
using Ronda.Client.Installation;
using Ronda.Client.Navigation;
using Ronda.Client.Tests.Support;

namespace Ronda.Client.Tests.Installation;

public class InstallationSettingsTests
{
    [Fact]
    public void A_file_overrides_the_values_it_names_and_the_app_applies_them_to_the_controller_fields()
    {
        var settings = InstallationSettings.Parse("""
            {
              // comments and trailing commas are allowed
              "AppController.UrlGlobal": "https://feria.example.org/api",
              "AppController.AppID": "feria-2026",
              "MenuController.viewPreLogin": false,
              "DirectorioController.ApiName": "/v2/directorio",
              "ChatClientBehavior.port": 7000,
            }
            """, "ronda.json");
        // The delegate ignores the settings it is handed and returns the parsed ones. No first
        // frame runs, so the asserts see the fields as start-up left them.
        using var t = TestApp.Start(settings: _ => settings, runFirstFrame: false);
        Assert.Equal("https://feria.example.org/api", t.AppController.UrlGlobal);
        Assert.Equal("feria-2026", t.AppController.AppID);
        Assert.False(t.Menu.viewPreLogin);
        Assert.Equal("/v2/directorio", t.App.Controller<DirectorioController>().ApiName);
        Assert.Equal(7000, t.App.Controller<Ronda.Client.Chat.ChatClientBehavior>().port);
        // Addresses given as paths follow the backend's base; untouched keys keep their defaults.
        Assert.Equal("https://feria.example.org/api/img/perfil/", t.AppController.UrlImagePerfil);
        Assert.Equal("https://feria.example.org/api/pages/noticias", t.Menu.urlNoticias);
        // The favourites path is a setting of its own, not derived from ApiName: overriding
        // ApiName with a /v2 path leaves this one unprefixed.
        Assert.Equal("/directorio/favorito", t.App.Controller<DirectorioController>().ApiNameFavoritos);
    }

    /// <summary>
    /// The rows cover key errors, then value type and format, then the shape of the document. Keys
    /// are case-sensitive: the all-lowercase key is refused, and the error offers the proper
    /// spelling. A port of 70.5 is refused, not rounded.
    /// </summary>
    [Theory]
    [InlineData("{\"AppController.UrlGlobl\": \"x\"}", "unknown setting \"AppController.UrlGlobl\"")]
    [InlineData("{\"appcontroller.urlglobal\": \"http://a\"}", "Did you mean \"AppController.UrlGlobal\"")]
    [InlineData("{\"MenuController.viewPreLogin\": \"yes\"}", "must be true or false")]
    [InlineData("{\"ChatClientBehavior.port\": 70.5}", "must be a whole number")]
    [InlineData("{\"DirectorioController.ApiName\": \"directorio\"}", "starts with \"/\"")]
    [InlineData("{\"AppController.UrlGlobal\": \"ftp://host\"}", "http(s) address")]
    [InlineData("[1, 2]", "expected one JSON object")]
    [InlineData("{\"AppController.AppID\": ", "not valid JSON (line 1)")]
    public void A_bad_settings_file_gives_a_clear_error_naming_the_file(string json, string expected)
    {
        // The path is only a label here, since Parse receives the text directly; no such file has
        // to exist.
        var error = Assert.Throws<SettingsException>(() => InstallationSettings.Parse(json, "/etc/ronda/ronda.json"));
        Assert.StartsWith("/etc/ronda/ronda.json: ", error.Message);
        Assert.Contains(expected, error.Message);
    }

    [Fact]
    public void The_file_is_taken_from_the_command_line_else_beside_the_executable_else_the_data_folder()
    {
        // A fresh GUID in the name keeps parallel or repeated runs from seeing each other's files.
        var root = Path.Combine(Path.GetTempPath(), "ronda-settings-" + Guid.NewGuid().ToString("N"));
        var exe = Directory.CreateDirectory(Path.Combine(root, "exe")).FullName;
        var data = Directory.CreateDirectory(Path.Combine(root, "data")).FullName;
        try
        {
            // Both folders are still empty, so Load reports the built-in defaults as its source.
            Assert.Equal("defaults", InstallationSettings.Load(null, exe, data).Source);
            File.WriteAllText(Path.Combine(data, "ronda.json"), "{\"AppController.AppID\": \"de-datos\"}");
            Assert.Equal("de-datos", InstallationSettings.Load(null, exe, data).Text("AppController.AppID"));
            // The file in the data folder stays in place, so reading "del-programa" proves
            // priority and not just presence.
            File.WriteAllText(Path.Combine(exe, "ronda.json"), "{\"AppController.AppID\": \"del-programa\"}");
            Assert.Equal("del-programa", InstallationSettings.Load(null, exe, data).Text("AppController.AppID"));
            var explicitFile = Path.Combine(root, "otra.json");
            File.WriteAllText(explicitFile, "{\"AppController.AppID\": \"explicita\"}");
            Assert.Equal("explicita", InstallationSettings.Load(explicitFile, exe, data).Text("AppController.AppID"));
            // Both ronda.json files exist at this point, so the exception shows that a missing
            // explicit path does not fall back to them.
            var missing = Assert.Throws<SettingsException>(() => InstallationSettings.Load(Path.Combine(root, "no.json"), exe, data));
            Assert.Contains("settings file not found", missing.Message);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void The_documented_file_lists_every_setting_and_reads_back_to_the_same_values()
    {
        // One text and one number are moved off their defaults; otherwise a reader that ignored
        // the file and returned defaults would pass the comparison below.
        var changed = InstallationSettings.Defaults().With("AppController.AppID", "otra").With("Client.MaxJsonDepth", 20);
        var text = changed.ToDocumentedJson();
        foreach (var d in InstallationSettings.Table.All)
        {
            Assert.Contains($"\"{d.Key}\"", text);
            // The key is passed as the assertion message, so a failure names the setting that
            // lacks a meaning.
            Assert.False(string.IsNullOrWhiteSpace(d.Meaning), d.Key);
        }
        var back = InstallationSettings.Parse(text, "doc");
        foreach (var d in InstallationSettings.Table.All) Assert.Equal(changed[d.Key], back[d.Key]);
    }

    [Fact]
    public void The_window_font_keys_of_the_same_file_are_accepted()
    {
        var s = InstallationSettings.Parse("{\"FontPath\": \"/usr/share/fonts/x.ttf\", \"BoldFontPath\": \"\"}", "ronda.json");
        Assert.Equal("/usr/share/fonts/x.ttf", s.Text("FontPath"));
    }

    [Fact]
    public void A_setting_whose_controller_field_is_missing_stops_the_build()
    {
        // Only a MenuController is supplied, so settings that belong to other controllers, such as
        // AppController.UrlGlobal, have no field to go to.
        var error = Assert.Throws<SettingsException>(() => InstallationSettings.Defaults().ApplyTo([new MenuController()]));
        Assert.Contains("no controller", error.Message);
    }
}
