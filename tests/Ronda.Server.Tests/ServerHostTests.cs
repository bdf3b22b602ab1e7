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

    [Fact]
    public async Task A_server_given_bound_sockets_listens_on_them_and_closes_them_when_it_stops()
    {
        // The embedded server binds its ports before it starts: a server that bound its own would find them taken.
        var http = Core.BoundSocket.Bind(System.Net.IPAddress.Loopback, 0);
        var chat = Core.BoundSocket.Bind(System.Net.IPAddress.Loopback, 0);
        int httpPort = Core.BoundSocket.PortOf(http), chatPort = Core.BoundSocket.PortOf(chat);
        await using (var server = await ServerFixture.StartOwnAsync(o =>
        {
            o.Urls = $"http://127.0.0.1:{httpPort}";
            o.HttpSocket = http;
            o.ChatPort = chatPort;
            o.ChatSocket = chat;
        }))
        {
            Assert.Equal((httpPort, chatPort), (new Uri(server.Server.BaseUrl).Port, server.Server.ChatPort));
            var reply = await server.PostAsync(Routes.Parametros, [("PERCODIGO", "")]);
            Assert.NotEmpty(reply.GetProperty("Parametros").EnumerateArray());
            using var client = await ChatClient.ConnectAsync(server);
        }
        // Both ports are free again: the server owned the sockets.
        foreach (var port in new[] { httpPort, chatPort })
            Core.BoundSocket.Bind(System.Net.IPAddress.Loopback, port).Dispose();
    }
}
