/*
 * Checks how font paths in the installation settings become desktop settings, without starting the
 * app. JSON text is parsed as if it had been read from ronda.json in a temporary folder, and
 * DesktopSettings.From then resolves the paths against that folder and checks that the files
 * exist.
 */
using Ronda.Client.Installation;
using Ronda.Desktop.Startup;

namespace Ronda.EndToEnd.Tests.Gui;

public sealed class DesktopSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so tests do not share this folder, and Dispose
    /// removes it afterwards.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("ronda-settings-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private InstallationSettings Settings(string json) => InstallationSettings.Parse(json, Path.Combine(_dir, "ronda.json"));

    [Fact]
    public void NoFontSettingsMeanTheSystemFont() =>
        Assert.Equal(DesktopSettings.Defaults, DesktopSettings.From(InstallationSettings.Defaults()));

    [Fact]
    public void RelativeFontPathsAreReadBesideTheSettingsFile()
    {
        File.WriteAllText(Path.Combine(_dir, "ronda.json"), "{}");
        // One byte is enough, because From checks that the file exists and does not parse it as a
        // font.
        File.WriteAllBytes(Path.Combine(_dir, "Cuerpo.ttf"), [0]);
        var s = DesktopSettings.From(Settings("""{ "FontPath": "Cuerpo.ttf", "BoldFontPath": "" }"""));
        Assert.Equal(Path.Combine(_dir, "Cuerpo.ttf"), s.FontPath);
        Assert.Null(s.BoldFontPath);
    }

    [Fact]
    public void AMissingFontFileIsAOneLineError()
    {
        File.WriteAllText(Path.Combine(_dir, "ronda.json"), "{}");
        var e = Assert.Throws<StartupException>(() => DesktopSettings.From(Settings("""{ "BoldFontPath": "fonts/Negrita.ttf" }""")));
        // The message must give the resolved absolute path, not the relative text from the
        // settings.
        Assert.Equal($"font file not found: {Path.Combine(_dir, "fonts", "Negrita.ttf")} (\"BoldFontPath\" in {Path.Combine(_dir, "ronda.json")})", e.Message);
    }
}
