using Ronda.Server;

namespace Ronda.EndToEnd.Tests.Gui;

/// <summary>Two windows drawn in software take whole cores for half a minute: they run alone, after the other tests.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GuiChatCollection : ICollectionFixture<VirtualDisplay>
{
    public const string Name = "GUI chat";
}

/// <summary>Two real windows, each signed in as another user by scripted input, exchange one chat message through one server.</summary>
[Collection(GuiChatCollection.Name)]
public sealed class ChatWindowsTests(VirtualDisplay display)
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
            Urls = "http://127.0.0.1:0",
            ChatPort = 0,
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

        using var bruno = Window(folder, "bruno", server.BaseUrl, settings, "run showHomeRegistrados");
        // Bruno signs in first; his chat connects on the keep-alive's first beat, 10 s after start.
        Assert.True(bruno.WaitForLine(l => l == "Abro conexion...", TimeSpan.FromSeconds(90)), "Bruno's chat connects:\n" + bruno.Tail());
        using var ana = Window(folder, "ana", server.BaseUrl, settings, $"""
            run showHomeRegistrados
            run startChat 2
            until Chat/escribir/inField
            idle
            type Chat/escribir/inField {Text}
            tap Chat/escribir/btnenviar
            """);
        Assert.True(ana.WaitForLine(l => l.StartsWith("sendDataToSave: {\"ERROR\":false", StringComparison.Ordinal), TimeSpan.FromSeconds(90)),
            "Ana's message is stored:\n" + ana.Tail(4000));
        // Ana's own chat may connect only now, on her first beat: the line waits in her outbox till then.
        Assert.True(bruno.WaitForLine(l => l.StartsWith("Recibido:", StringComparison.Ordinal) && l.Contains(Text), TimeSpan.FromSeconds(60)),
            "Bruno receives it:\n" + bruno.Tail());
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    /// <summary>A window signed in as <paramref name="user"/> through the entry screen, which then runs <paramref name="steps"/>.</summary>
    private WatchedApp Window(string folder, string user, string server, string settings, string steps)
    {
        var script = Path.Combine(folder, user + ".script");
        File.WriteAllText(script, $"""
            until PreLogin/opciones/btningresar
            tap PreLogin/opciones/btningresar
            until Login/loginregistrados/inpusuacc
            type Login/loginregistrados/inpusuacc {user}
            type Login/loginregistrados/inppasacc {Password}
            tap Login/loginregistrados/btningresar
            wait 30
            idle
            {steps}
            """);
        return DesktopProcess.Watch(
            ["--data-dir", Path.Combine(folder, user), "--server", server, "--settings", settings, "--script", script], display.Display);
    }
}
