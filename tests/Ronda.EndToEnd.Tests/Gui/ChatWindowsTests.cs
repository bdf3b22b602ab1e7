using System.Net;
using System.Net.Sockets;
using Ronda.Server;
using Xunit.Abstractions;

namespace Ronda.EndToEnd.Tests.Gui;

/// <summary>Two windows drawn in software take whole cores for half a minute: they run alone, after the other tests.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GuiChatCollection : ICollectionFixture<VirtualDisplay>
{
    public const string Name = "GUI chat";
}

/// <summary>Two real windows, each signed in as another user by scripted input, exchange one chat message through one server.</summary>
[Collection(GuiChatCollection.Name)]
public sealed class ChatWindowsTests(VirtualDisplay display, ITestOutputHelper output)
{
    private const string Password = "clave-gui";

    [SkippableFact]
    public async Task A_message_typed_in_one_window_arrives_in_the_other()
    {
        if (display.Display is null)
        {
            Assert.False(Environment.GetEnvironmentVariable("CI") == "true", $"CI must provide a display: {display.Why}");
            Skip.If(true, display.Why);
        }
        var folder = Directory.CreateTempSubdirectory("ronda-gui-chat-").FullName;
        var options = new ServerOptions
        {
            Urls = $"http://127.0.0.1:{FreePort()}",
            ChatPort = FreePort(),
            DatabasePath = Path.Combine(folder, "ronda.db"),
            DemoPassword = Password,
            PasswordIterations = 1000,
            SeedParticipants = 20,
            LogLevel = "Warning",
        };
        await using var server = await EventServer.StartAsync(options);
        var settings = Path.Combine(folder, "settings.json");
        File.WriteAllText(settings, $$"""{"ChatClientBehavior.port": {{server.ChatPort}}}""");
        const string Text = "Hola Bruno, te escribo desde otra ventana";

        // Bruno signs in first; his chat connects on the keep-alive's first beat, 10 s after start.
        var bruno = Window(folder, "bruno", server.BaseUrl, settings, frames: 2300, """
            run showHomeRegistrados
            wait 2000
            """);
        await Task.Delay(TimeSpan.FromSeconds(14));
        var ana = Window(folder, "ana", server.BaseUrl, settings, frames: 1300, $"""
            run showHomeRegistrados
            wait 650
            run startChat 2
            wait 30
            idle
            type Chat/escribir/inField {Text}
            tap Chat/escribir/btnenviar
            wait 300
            """);
        var (anaRun, brunoRun) = (await ana, await bruno);
        output.WriteLine(anaRun.StdErr.Length > 4000 ? anaRun.StdErr[^4000..] : anaRun.StdErr);
        Assert.Equal(0, anaRun.ExitCode);
        Assert.Equal(0, brunoRun.ExitCode);
        Assert.Contains("sendDataToSave: {\"ERROR\":false", anaRun.StdErr);
        Assert.Contains(brunoRun.StdErr.Split('\n'), l => l.StartsWith("Recibido:", StringComparison.Ordinal) && l.Contains(Text));
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    private Task<DesktopProcess.Result> Window(string folder, string user, string server, string settings, int frames, string steps)
    {
        var script = Path.Combine(folder, user + ".script");
        File.WriteAllText(script, $"""
            wait 60
            tap PreLogin/opciones/btningresar
            wait 5
            type Login/loginregistrados/inpusuacc {user}
            type Login/loginregistrados/inppasacc {Password}
            tap Login/loginregistrados/btningresar
            wait 30
            idle
            {steps}
            """);
        return Task.Run(() => DesktopProcess.Run(
            ["--data-dir", Path.Combine(folder, user), "--server", server, "--settings", settings, "--script", script,
             "--screenshot", Path.Combine(folder, user + ".png"), "--frames", frames.ToString()],
            display.Display, TimeSpan.FromSeconds(120)));
    }

    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
