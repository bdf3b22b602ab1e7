using Microsoft.Extensions.Configuration;

namespace Ronda.Server.Tests;

public sealed class ServerHostTests
{
    [Fact]
    public async Task The_host_watches_none_of_its_settings_files()
    {
        // A watcher's read stays blocked on a pinned buffer: inside the desktop app that kept 4 MB of young heap.
        var folder = Path.Combine(Path.GetTempPath(), "ronda-server-tests", Guid.NewGuid().ToString("N"));
        try
        {
            await using var app = EventServer.Build(ServerFixture.TestOptions(folder));
            var files = ((IConfigurationRoot)app.Configuration).Providers.OfType<FileConfigurationProvider>().ToList();

            Assert.NotEmpty(files);
            Assert.All(files, f => Assert.False(f.Source.ReloadOnChange, f.Source.Path));
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }
}
