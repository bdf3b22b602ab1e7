using Ronda.Desktop.Startup;

namespace Ronda.EndToEnd.Tests.Gui;

public sealed class DesktopSettingsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("ronda-settings-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string Write(string json)
    {
        var path = Path.Combine(_dir, "ronda.json");
        File.WriteAllText(path, json);
        return path;
    }

    [Fact]
    public void NoSettingsFileMeansNoFontOverride() => Assert.Equal(DesktopSettings.Defaults, DesktopSettings.Load(null));

    [Fact]
    public void RelativeFontPathsAreReadBesideTheSettingsFile()
    {
        File.WriteAllBytes(Path.Combine(_dir, "Cuerpo.ttf"), [0]);
        var s = DesktopSettings.Load(Write("""{ "UrlGlobal": "http://x/", "FontPath": "Cuerpo.ttf", "BoldFontPath": null }"""));
        Assert.Equal(Path.Combine(_dir, "Cuerpo.ttf"), s.FontPath);
        Assert.Null(s.BoldFontPath);
    }

    [Theory]
    [InlineData("""{ "FontPath": "missing.ttf" }""", "font file not found: ")]
    [InlineData("""{ "FontPath": 12 }""", "\"FontPath\" must be a text")]
    [InlineData("""{ "FontPath": "a.ttf", """, "is not valid JSON (line 1)")]
    [InlineData("""[1, 2]""", "expected a JSON object at the top")]
    public void BadSettingsAreOneLineErrors(string json, string expected)
    {
        var e = Assert.Throws<StartupException>(() => DesktopSettings.Load(Write(json)));
        Assert.Contains(expected, e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void MissingSettingsFileIsNamedInTheError()
    {
        var path = Path.Combine(_dir, "nope.json");
        var e = Assert.Throws<StartupException>(() => DesktopSettings.Load(path));
        Assert.Equal($"cannot read settings file {path}: no such file", e.Message);
    }
}
