/*
 * Pins how OptionParser.Parse turns command-line arguments into options: the accepted forms, the
 * defaults and the refusals. A refusal is a StartupException with a message that names the
 * trouble. Parsing also looks at the disk, since a data folder that turns out to be a file is
 * refused.
 */
using Ronda.Desktop.Startup;

namespace Ronda.EndToEnd.Tests.Gui;

public class OptionParserTests
{
    [Fact]
    public void ReadsEveryOptionInBothForms()
    {
        // Mixes both forms in one call: a value as the next argument, and a value joined with "=".
        var o = OptionParser.Parse(["--data-dir", "/tmp/ronda-a", "--settings=/etc/ronda.json", "--server", "http://127.0.0.1:5080/",
            "--screenshot", "shot.png", "--frames=7"]);

        Assert.Equal("/tmp/ronda-a", o.DataDir);
        Assert.Equal("/etc/ronda.json", o.SettingsFile);
        Assert.Equal(new Uri("http://127.0.0.1:5080/"), o.ServerUrl);
        Assert.Equal("shot.png", o.ScreenshotFile);
        Assert.Equal(7, o.Frames);
        Assert.False(o.Help);
    }

    [Fact]
    public void NothingGivenMeansTheDefaults()
    {
        var o = OptionParser.Parse([]);
        Assert.Null(o.DataDir);
        Assert.Null(o.ServerUrl);
        Assert.Null(o.ScreenshotFile);
        Assert.Equal(3, o.Frames);
        Assert.False(o.Gallery);
    }

    /// <summary>
    /// A following argument that starts with two dashes is not taken as a value, so "--settings
    /// --server" lacks one, while -3 is taken and then refused as a number.
    /// </summary>
    [Theory]
    [InlineData("--colour", "unknown option --colour")]
    [InlineData("stray", "unexpected argument \"stray\"")]
    [InlineData("--data-dir", "option --data-dir needs a value")]
    [InlineData("--settings --server", "option --settings needs a value")]
    [InlineData("--settings=", "option --settings needs a value")]
    [InlineData("--server ftp://host/", "--server ftp://host/: not an http:// or https:// address")]
    [InlineData("--server localhost:5000", "not an http:// or https:// address")]
    [InlineData("--screenshot a.png --frames 0", "--frames 0: expected a whole number")]
    [InlineData("--screenshot a.png --frames -3", "--frames -3: expected a whole number")]
    [InlineData("--screenshot a.png --frames 2x", "--frames 2x: expected a whole number")]
    [InlineData("--frames 5", "--frames only applies together with --screenshot")]
    [InlineData("--help=yes", "option --help takes no value")]
    public void RejectsBadCommandLinesWithOneClearLine(string commandLine, string expected)
    {
        // Split cuts at each space, so no argument in the data above can hold one; "--settings="
        // stays a single argument with an empty value.
        var e = Assert.Throws<StartupException>(() => OptionParser.Parse(commandLine.Split(' ')));
        Assert.Contains(expected, e.Message);
        Assert.DoesNotContain('\n', e.Message);
        Assert.Equal(2, e.ExitCode);
    }

    [Fact]
    public void DataDirThatIsAFileIsRejected()
    {
        // GetTempFileName creates the file, so the path exists when Parse checks it.
        var file = Path.GetTempFileName();
        try
        {
            var e = Assert.Throws<StartupException>(() => OptionParser.Parse(["--data-dir", file]));
            Assert.Contains("is a file, not a folder", e.Message);
        }
        finally
        {
            File.Delete(file);
        }
    }
}
