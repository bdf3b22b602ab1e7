/*
 * Checks that SystemFileOpener hands an existing file to the system's opener by its full path and
 * starts nothing for other input.
 */
using Ronda.Platform.Device;
using Ronda.Platform.Tests.Storage;

namespace Ronda.Platform.Tests.Device;

public class FileOpenerTests
{
    [Fact]
    public void Only_an_existing_file_is_handed_over_by_its_full_path_as_one_argument()
    {
        using var temp = new TempFolder();
        var file = Path.Combine(temp.Path, "agenda qr; rm -rf.vcf");
        File.WriteAllText(file, "BEGIN:VCARD");
        var launcher = new RecordingLauncher();
        var opener = new SystemFileOpener(launcher);

        Assert.True(opener.Open(file, out var error), error);
        // A bare file name, a missing file and a web address are refused in turn; the single
        // recorded start below proves that none reached the launcher.
        Assert.False(opener.Open("agenda-qr.vcf", out _));
        Assert.False(opener.Open(Path.Combine(temp.Path, "missing.csv"), out _));
        Assert.False(opener.Open("https://feria.example/x.vcf", out _));

        var (program, arguments) = Assert.Single(launcher.Started);
        Assert.Equal(SystemBrowser.Command(file).Program, program);
        Assert.Equal(file, arguments[^1]);
    }
}
