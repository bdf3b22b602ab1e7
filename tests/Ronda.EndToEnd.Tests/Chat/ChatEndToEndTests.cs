/*
 * Runs two headless chat clients against a real server and checks what each user sees, what the
 * server has stored and what still waits in an outbox. Each step is a user action followed by a
 * ChatPair.PumpBoth wait for its effect, since both apps advance only while their frames are run.
 * The first two tests share the fixture's server and use different users, so their conversations
 * stay apart; the third stops and restarts a server of its own. HistoryTexts reads the stored
 * conversation over HTTP, independently of the bubbles on screen.
 */
using System.Text.Json;
using Ronda.Client.Chat;
using Ronda.Client.Navigation;
using Ronda.EndToEnd.Tests.Support;
using Ronda.Platform.Net;
using Ronda.Server;

namespace Ronda.EndToEnd.Tests.Chat;

/// <summary>The two-client chat flows pump two apps hard for many seconds: they run alone, not beside other tests' real-time waits.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ChatFlowsCollection
{
    public const string Name = "chat flows";
}

/// <summary>Two headless clients chat through the real server: TCP lines, stored history, unread counts, delivery marks.</summary>
[Collection(ChatFlowsCollection.Name)]
public sealed class ChatEndToEndTests(EventServerFixture server) : IClassFixture<EventServerFixture>
{
    [Fact]
    public async Task Ana_writes_bruno_sees_the_badge_opens_the_conversation_answers_and_ana_sees_it_read()
    {
        using var pair = new ChatPair(server.Server, server.NewDataFolder(), server.NewDataFolder());
        await pair.SignInAsync("ana", "bruno");
        var (ana, bruno) = (pair.A, pair.B);
        var brunoCode = bruno.Perfil.User.PerCodigo;

        ana.Host.Execute(() => ChatPair.Chat(ana).startChat(null, brunoCode, "Bruno"));
        // Waiting for the history request to end first keeps its reply from arriving in the middle
        // of the typing that follows.
        pair.PumpBoth(() => ana.App.Backend.InFlight == 0, "ana's history");
        ana.TypeInto(ana.Screen(ScreenId.ScreenChat).Require(ChatNodes.InField), "Hola Bruno, ¿café a las 10?");
        ana.Tap(ana.Screen(ScreenId.ScreenChat).Require("escribir/btnenviar"));

        // Bruno is still on the home screen, so the line can show itself there only through the
        // badge.
        pair.PumpBoth(() => bruno.Screen(ScreenId.ScreenHome).Require(Ronda.Client.Navigation.HomeNodes.ChatBadge)
            .RequireComponent<Ronda.Platform.Ui.Picture>().Enabled, "bruno's badge");
        // The count is tested first, so index 0 is never read from an empty list. The double tick
        // ends a longer label, hence EndsWith.
        pair.PumpBoth(() => ChatPair.Bubbles(ana).Count == 1 && ChatPair.Mark(ChatPair.Bubbles(ana)[0]).EndsWith("✓✓", StringComparison.Ordinal),
            "ana's bubble delivered");

        bruno.Tap(bruno.Screen(ScreenId.ScreenHome).Require(Ronda.Client.Navigation.HomeNodes.Chats));
        pair.PumpBoth(() => bruno.Screen(ScreenId.ScreenChatBrowser).FindActiveWithTag(ChatNodes.BrowserTag).Count > 0, "bruno's browser");
        var row = bruno.Screen(ScreenId.ScreenChatBrowser).FindActiveWithTag(ChatNodes.BrowserTag)[0];
        // A browser row is named after the partner's code, which ties this row to ana; its badge
        // counts her one unread line.
        Assert.Equal(ana.Perfil.User.PerCodigo.ToString(), row.Name);
        Assert.Equal("1", row.Require(ChatNodes.RowBadgeText).RequireComponent<Ronda.Platform.Ui.Label>().Text);
        bruno.Tap(row.Require(ChatNodes.RowAceptar));
        pair.PumpBoth(() => ChatPair.Bubbles(bruno).Count == 1, "bruno's history");
        Assert.Equal("Hola Bruno, ¿café a las 10?", ChatPair.Text(ChatPair.Bubbles(bruno)[0]));
        Assert.False(ChatPair.Own(ChatPair.Bubbles(bruno)[0]));

        // Bruno opened it: ana's bubble turns read.
        pair.PumpBoth(() => ChatPair.Chat(ana).OwnBubbles.Values.All(b => b.State == Entrega.Leido), "the read mark");

        bruno.TypeInto(bruno.Screen(ScreenId.ScreenChat).Require(ChatNodes.InField), "¡Dale! Nos vemos en el stand.");
        bruno.Tap(bruno.Screen(ScreenId.ScreenChat).Require("escribir/btnenviar"));
        // Ana's own line is bubble 0, so the answer must be bubble 1, which checks the order as
        // well as the arrival.
        pair.PumpBoth(() => ChatPair.Bubbles(ana).Count == 2, "bruno's answer at ana");
        Assert.Equal("¡Dale! Nos vemos en el stand.", ChatPair.Text(ChatPair.Bubbles(ana)[1]));
        Assert.False(ChatPair.Own(ChatPair.Bubbles(ana)[1]));
        // This last wait is also a check: a line that never leaves bruno's outbox ends in a
        // timeout.
        pair.PumpBoth(() => ana.App.Backend.InFlight == 0 && bruno.App.Backend.InFlight == 0 && ChatPair.Chat(bruno).Outbox.Lines.Count == 0, "the stores");
    }

    [Fact]
    public async Task A_thousand_lines_both_ways_arrive_once_and_in_order()
    {
        using var pair = new ChatPair(server.Server, server.NewDataFolder(), server.NewDataFolder());
        await pair.SignInAsync("carla", "diego");
        var (carla, diego) = (pair.A, pair.B);
        int c = carla.Perfil.User.PerCodigo, d = diego.Perfil.User.PerCodigo;
        // Both conversations are open before the first line is sent, so incoming lines become
        // bubbles that can be counted.
        carla.Host.Execute(() => ChatPair.Chat(carla).startChat(null, d, "Diego"));
        diego.Host.Execute(() => ChatPair.Chat(diego).startChat(null, c, "Carla"));
        pair.PumpBoth(() => carla.App.Backend.InFlight == 0 && diego.App.Backend.InFlight == 0, "the empty histories");

        // The fixed seed repeats the same batch sizes and line lengths on each run.
        var random = new Random(12);
        const int PerSide = 500;
        int sentC = 0, sentD = 0;
        // The condition does the sending: PumpBoth calls it before each pair of frames, and each
        // call sends 0 to 3 lines per side, as the upper bound of Next is exclusive. A line is its
        // number and a filler, such as "c0 ñññ"; in UTF-8 ñ takes two bytes and € three.
        pair.PumpBoth(() =>
        {
            // Both type at once, a few lines a frame, of sizes that make reads split lines anywhere.
            for (int k = random.Next(0, 4); k > 0 && sentC < PerSide; k--, sentC++)
                carla.Host.Execute(() => ChatPair.Chat(carla).OnEndEdit($"c{sentC} " + new string('ñ', random.Next(1, 300))));
            for (int k = random.Next(0, 4); k > 0 && sentD < PerSide; k--, sentD++)
                diego.Host.Execute(() => ChatPair.Chat(diego).OnEndEdit($"d{sentD} " + new string('€', random.Next(1, 300))));
            // Each screen must show 1000 bubbles, 500 own and 500 received. The test is for
            // equality, so a duplicate that pushes the count past 1000 fails as a timeout.
            return sentC == PerSide && sentD == PerSide
                   && ChatPair.Bubbles(carla).Count == 2 * PerSide && ChatPair.Bubbles(diego).Count == 2 * PerSide
                   && ChatPair.Chat(carla).Outbox.Lines.Count == 0 && ChatPair.Chat(diego).Outbox.Lines.Count == 0;
        }, "a thousand lines each way", seconds: 90);

        foreach (var (app, other, prefix) in new[] { (carla, diego, "d"), (diego, carla, "c") })
        {
            // The first word identifies the line, so comparing with d0 to d499 (or c0 to c499)
            // finds a lost, repeated or swapped line at once. Own bubbles are left out because the
            // interleaving of the two sides isn't fixed.
            var fromOther = ChatPair.Bubbles(app).Where(b => !ChatPair.Own(b)).Select(b => ChatPair.Text(b).Split(' ')[0]).ToList();
            Assert.Equal(Enumerable.Range(0, PerSide).Select(i => prefix + i), fromOther);
        }
        // One user's view of the history holds both directions; each is then checked for order on
        // its own, by its first letter.
        var stored = await HistoryTexts(carla, d);
        Assert.Equal(2 * PerSide, stored.Count);
        Assert.Equal(Enumerable.Range(0, PerSide).Select(i => "c" + i), stored.Where(s => s.StartsWith('c')).Select(s => s.Split(' ')[0]));
        Assert.Equal(Enumerable.Range(0, PerSide).Select(i => "d" + i), stored.Where(s => s.StartsWith('d')).Select(s => s.Split(' ')[0]));
    }

    [Fact]
    public async Task Lines_typed_while_the_server_is_down_arrive_once_in_order_after_it_is_back()
    {
        // This test stops its server, so it can't use the fixture's, which the other tests share.
        var folder = Path.Combine(server.Folder, "restart-" + Guid.NewGuid().ToString("N"));
        var options = new ServerOptions
        {
            Urls = "http://127.0.0.1:0",
            ChatPort = 0,
            DatabasePath = Path.Combine(folder, "ronda.db"),
            AppId = EventServerFixture.AppId,
            DemoPassword = EventServerFixture.Password,
            PasswordIterations = 1000,
            SeedParticipants = 20,
            LogLevel = "Warning",
        };
        // Port 0 lets the system pick free ports; the ones picked are then written back into the
        // options for the second start.
        var running = await EventServer.StartAsync(options);
        // The server comes back on the same ports, as a restarted one does.
        (options.Urls, options.ChatPort) = (running.BaseUrl, running.ChatPort);
        try
        {
            // The pair is declared inside the try, so both clients shut down before the finally
            // block stops whichever server is current.
            using var pair = new ChatPair(running, Path.Combine(folder, "a"), Path.Combine(folder, "b"));
            await pair.SignInAsync("elena", "ana");
            var (elena, ana) = (pair.A, pair.B);
            var anaCode = ana.Perfil.User.PerCodigo;
            elena.Host.Execute(() => ChatPair.Chat(elena).startChat(null, anaCode, "Ana"));
            pair.PumpBoth(() => elena.App.Backend.InFlight == 0, "the history");

            await running.DisposeAsync();
            // The lines must be typed only after the client has noticed the loss, otherwise they
            // could go out on the old connection.
            pair.PumpBoth(() => !ChatPair.Chat(elena).Connected, "the closed connection");
            elena.Host.Execute(() => ChatPair.Chat(elena).OnEndEdit("primera sin servidor"));
            elena.Host.Execute(() => ChatPair.Chat(elena).OnEndEdit("segunda sin servidor"));
            pair.PumpBoth(() => elena.App.Backend.InFlight == 0, "the failed store");
            // With the store attempts over, both lines keep the pending mark and stay in the
            // outbox.
            Assert.All(ChatPair.Bubbles(elena), b => Assert.EndsWith("○", ChatPair.Mark(b)));
            Assert.Equal(2, ChatPair.Chat(elena).Outbox.Lines.Count);

            // The same ports and database file let the client go on with its addresses and
            // session. Nothing here asks it to resend: pumping alone must empty the outbox.
            running = await EventServer.StartAsync(options);
            pair.PumpBoth(() => ChatPair.Chat(elena).Outbox.Lines.Count == 0, "the pending lines", seconds: 60);
            // The exact list, read from ana's side, proves that each line was stored once and in
            // typing order.
            Assert.Equal(["primera sin servidor", "segunda sin servidor"], await HistoryTexts(ana, elena.Perfil.User.PerCodigo));
            Assert.All(ChatPair.Bubbles(elena), b => Assert.DoesNotContain("○", ChatPair.Mark(b)));
        }
        finally
        {
            await running.DisposeAsync();
        }
    }

    /// <summary>The stored history as the user's own app would ask for it, newest page.</summary>
    private static async Task<List<string>> HistoryTexts(LiveClient client, int partner)
    {
        // A separate transport keeps these requests out of the app's own traffic, while the
        // headers below reuse its session.
        using var http = new HttpTransport();
        var texts = new List<string>();
        long before = 0;
        while (true)
        {
            var form = new List<KeyValuePair<string, string>> { new("PERCODIGO", client.Perfil.User.PerCodigo.ToString()), new("PERCODDST", partner.ToString()) };
            // Without ANTESDE the server answers with the newest page.
            if (before > 0) form.Add(new("ANTESDE", before.ToString()));
            var reply = await http.PostFormAsync(client.App.Backend.UrlGlobal + Routes.ChatHistorial, form,
                [new("APPID", client.App.Backend.AppID), new(Routes.SessionHeader, client.App.Backend.SessionToken)]);
            using var doc = JsonDocument.Parse(reply.Text);
            var page = doc.RootElement.GetProperty("Conversacion").EnumerateArray().ToList();
            // Pages come newest first but each runs from old to new, so an older page goes in
            // front. If the first page starts at id 7, the next request asks for what precedes 7.
            texts.InsertRange(0, page.Select(m => m.GetProperty("Mensaje").GetString()!));
            // An empty page also ends the loop, as it has no first id to continue from.
            if (!doc.RootElement.GetProperty("HayAnteriores").GetBoolean() || page.Count == 0) return texts;
            before = page[0].GetProperty("Id").GetInt64();
        }
    }
}
