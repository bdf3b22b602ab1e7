using Dapper;
using Ronda.Server.Chat;

namespace Ronda.Server.Tests;

/// <summary>
/// Chat between two instances on one PostgreSQL database: a line sent to one instance reaches the
/// receiver's connection on the other exactly once, also a line too long for one notification and
/// also after the listening connection was lost.
/// </summary>
public sealed class ChatAcrossInstancesTests
{
    /// <summary>Two instances on one database; disposing stops both, the second first.</summary>
    private sealed record Instances(ServerFixture A, ServerFixture B) : IAsyncDisposable
    {
        public async ValueTask DisposeAsync()
        {
            await B.DisposeAsync();
            await A.DisposeAsync();
        }
    }

    private static async Task<Instances> StartAsync()
    {
        // Long enough for a line that does not fit in one notification.
        var a = await ServerFixture.StartOwnAsync(o => o.ChatMaxLineBytes = 16 * 1024);
        var b = await ServerFixture.StartBesideAsync(a);
        await Task.WhenAll(Relay(a).Listening, Relay(b).Listening);
        return new Instances(a, b);
    }

    private static PostgresChatRelay Relay(ServerFixture s) => (PostgresChatRelay)s.Server.Services.GetService(typeof(IChatRelay))!;

    private static async Task<(int Code, ChatClient Chat)> OnlineAsync(ServerFixture s, string user)
    {
        var (code, token, _) = await s.SignInAsync(user);
        var chat = await ChatClient.ConnectAsync(s);
        await chat.RegisterAsync(code, user, token);
        return (code, chat);
    }

    /// <summary>Sends a line, then a marker after it; returns every message the receiver got up to the marker.</summary>
    private static async Task<List<string>> SendAndCollectAsync(ChatClient from, int fromCode, string fromName, ChatClient to, int toCode, string text)
    {
        var marker = "fin-" + Guid.NewGuid().ToString("N");
        await from.WriteAsync($"{fromCode}:##:{fromName}:##:{toCode}:##:x:##:{text}");
        // The sender's own copy back first, so the two lines reach the server apart.
        await from.ReadMessageAsync(m => m.EndsWith(text, StringComparison.Ordinal));
        await from.WriteAsync($"{fromCode}:##:{fromName}:##:{toCode}:##:x:##:{marker}");
        var got = new List<string>();
        await to.ReadMessageAsync(m =>
        {
            got.Add(m);
            return m.Contains(marker, StringComparison.Ordinal);
        });
        return got;
    }

    [Theory]
    [InlineData(20)]
    [InlineData(9000)]
    public async Task A_line_sent_to_one_instance_reaches_the_receiver_on_the_other_once(int length)
    {
        await using var instances = await StartAsync();
        var (a, b) = instances;
        var (ana, anaChat) = await OnlineAsync(a, "ana");
        var (bruno, brunoChat) = await OnlineAsync(b, "bruno");
        using (anaChat)
        using (brunoChat)
        {
            var text = "hola-" + new string('x', length);
            var got = await SendAndCollectAsync(anaChat, ana, "ana", brunoChat, bruno, text);
            Assert.Single(got, m => m.EndsWith(text, StringComparison.Ordinal));
            Assert.StartsWith($"{ana}:##:", got[0]);

            // And the way back.
            var back = await SendAndCollectAsync(brunoChat, bruno, "bruno", anaChat, ana, "de vuelta");
            Assert.True(back.Count(m => m.EndsWith("de vuelta", StringComparison.Ordinal)) == 1, string.Join(" | ", back));
        }
    }

    [Fact]
    public async Task A_message_stored_on_one_instance_counts_as_delivered_while_the_receiver_is_online_on_the_other()
    {
        await using var instances = await StartAsync();
        var (a, b) = instances;
        var (ana, anaToken, _) = await a.SignInAsync("ana");
        var (bruno, brunoToken, _) = await b.SignInAsync("bruno");
        Task<int> SaveAsync(string text) => StoredStateAsync(a, ana, anaToken, bruno, text);
        Assert.Equal(Entrega.Guardado, await SaveAsync("¿estás?"));
        using var brunoChat = await ChatClient.ConnectAsync(b);
        await brunoChat.RegisterAsync(bruno, "bruno", brunoToken);
        Assert.Equal(Entrega.Entregado, await SaveAsync("¿y ahora?"));
    }

    [Fact]
    public async Task A_receiver_stays_online_elsewhere_until_the_last_of_their_connections_closes()
    {
        await using var instances = await StartAsync();
        var (a, b) = instances;
        var (ana, anaToken, _) = await a.SignInAsync("ana");
        var (bruno, brunoToken, _) = await b.SignInAsync("bruno");
        Task<int> SaveAsync(string text) => StoredStateAsync(a, ana, anaToken, bruno, text);
        var phone = await ChatClient.ConnectAsync(b);
        var laptop = await ChatClient.ConnectAsync(b);
        await phone.RegisterAsync(bruno, "bruno", brunoToken);
        await laptop.RegisterAsync(bruno, "bruno", brunoToken);
        var chat = (ChatServer)b.Server.Services.GetService(typeof(ChatServer))!;

        phone.Dispose();
        await WaitUntilAsync(() => chat.ConnectionCount == 1);
        Assert.Equal(Entrega.Entregado, await SaveAsync("¿sigues?"));

        laptop.Dispose();
        await WaitUntilAsync(() => PresenceRows(b, bruno) == 0);
        Assert.Equal(Entrega.Guardado, await SaveAsync("¿y ahora?"));
    }

    /// <summary>The delivery state of a message stored through <paramref name="s"/>'s API.</summary>
    private static async Task<int> StoredStateAsync(ServerFixture s, int from, string token, int to, string text) =>
        (await s.PostAsync(Routes.ChatGuardar, [("PERCODIGO", $"{from}"), ("PERCODDST", $"{to}"), ("MENSAJE", text), ("ESTADO", "1")], token))
        .GetProperty("Estado").GetInt32();

    private static long PresenceRows(ServerFixture s, int user)
    {
        using var c = s.Db();
        return c.ExecuteScalar<long>("SELECT COUNT(*) FROM chat_presencia WHERE participante = @user", new { user });
    }

    /// <summary>A closed socket reaches the server on its own time: waits for what it changes, a few seconds at most.</summary>
    private static async Task WaitUntilAsync(Func<bool> done)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        while (!done()) await Task.Delay(10, timeout.Token);
    }

    [Fact]
    public async Task Lines_flow_again_once_the_listening_connection_was_lost_and_made_anew()
    {
        await using var instances = await StartAsync();
        var (a, b) = instances;
        var (ana, anaChat) = await OnlineAsync(a, "ana");
        var (bruno, brunoChat) = await OnlineAsync(b, "bruno");
        using (anaChat)
        using (brunoChat)
        {
            var again = Relay(b).NextListening;
            TestDatabase.Admin($"SELECT pg_terminate_backend({Relay(b).ListeningSession})");
            await again;
            var got = await SendAndCollectAsync(anaChat, ana, "ana", brunoChat, bruno, "sigo aquí");
            Assert.Single(got, m => m.EndsWith("sigo aquí", StringComparison.Ordinal));
        }
    }
}
