/*
 * Tests the chat connection, its notifications and its outbox by running the app against a fake
 * chat server on the loopback address, with the HTTP side scripted separately. On the wire, fields
 * are joined by ":##:" and a message ends with ":##:END"; its fields are sender code, sender name,
 * recipient code, recipient name and text. A test signs a user in, calls Connect, takes the
 * accepted line with Next, and then writes to it or reads what the app sent. Socket data arrives
 * in its own time, so tests pump until an expected state shows before they check anything else.
 */
using System.Text;
using Ronda.Client.Chat;
using Ronda.Client.Navigation;
using Ronda.Client.Tests.Support;

namespace Ronda.Client.Tests.Chat;

/// <summary>The chat connection on a real loopback socket: registration, reading, handling, keep-alive, reconnecting.</summary>
public sealed class ChatConnectionTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each test has its own server and
    /// port, closed again by Dispose.
    /// </summary>
    private readonly FakeChatServer _server = new();

    public void Dispose() => _server.Dispose();

    /// <summary>
    /// Starts an app, signs in and connects, in that order, because Connect does nothing without a
    /// signed-in user. Next then hands over the server's end of the new connection. An empty token
    /// is sent as NULL in the registration.
    /// </summary>
    private (TestApp App, ChatRobot Chat, FakeChatServer.Connection Line) Connected(int user = 57, string name = "Ana", string token = "")
    {
        var t = TestApp.Start(b => b.OnJson(ChatRobot.Guardar, ChatRobot.Ok).OnJson(ChatRobot.Historial, ChatRobot.History()),
            s => s.With("ChatClientBehavior.host", "127.0.0.1").With("ChatClientBehavior.port", _server.Port));
        var chat = new ChatRobot(t);
        chat.SignIn(user, name, token);
        t.Host.Execute(chat.Chat.Connect);
        return (t, chat, _server.Next());
    }

    [Fact]
    public void The_registration_line_carries_the_token_and_the_announced_features_without_a_terminator()
    {
        var (t, _, line) = Connected(57, "Ana");
        // The using closes the first app before the second one connects to the same server, so the
        // next connection taken belongs to the second app.
        using (t)
            Assert.Equal("57:##:Ana:##:NULL:##:END,ESTADO:##:REGISTRACIONUSUARIOCHAT", line.Received(s => s.EndsWith("CHAT", StringComparison.Ordinal)));
        var (t2, _, line2) = Connected(57, "Ana", token: "tok-9");
        using (t2)
            Assert.Equal("57:##:Ana:##:tok-9:##:END,ESTADO:##:REGISTRACIONUSUARIOCHAT", line2.Received(s => s.EndsWith("CHAT", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Covers four cases on one connection: a message from the open partner, one from somebody
    /// else, the user's own line echoed back, and a malformed piece. The bubble and vibration
    /// counts run on from case to case, so the order of the writes matters.
    /// </summary>
    [Fact]
    public void Messages_are_handled_as_the_table_says()
    {
        var (t, chat, line) = Connected(57, "Ana");
        using var _ = t;
        t.Host.Execute(() => chat.Chat.startChat(null, 8, "Bruno"));
        // Lets the empty history load first, so the bubbles counted below come from the socket
        // alone.
        t.Settle();

        // Two messages in one read; the trailing empty piece is nothing.
        line.Write("8:##:Bruno:##:57:##:Ana:##:Hola:##:END8:##:Bruno:##:57:##:Ana:##:¿Café?:##:END");
        Assert.True(t.PumpUntil(() => chat.Bubbles.Count == 2));
        Assert.Equal(["Hola", "¿Café?"], chat.Bubbles.Select(ChatRobot.Text));
        Assert.All(chat.Bubbles, b => Assert.False(ChatRobot.Own(b)));
        Assert.True(chat.HomeBadge);
        // Each received message vibrates once, even though Bruno's conversation is the open one.
        Assert.Equal(2, t.Device.Vibrations);

        // Someone else writes: the badge and the vibration, no bubble.
        t.Host.Execute(() => t.Menu.SetChatBadge(false));
        line.Write("9:##:Carla:##:57:##:Ana:##:otra persona:##:END");
        Assert.True(t.PumpUntil(() => chat.HomeBadge));
        Assert.Equal(3, t.Device.Vibrations);
        Assert.Equal(2, chat.Bubbles.Count);

        // The own line echoed by the server: an own bubble, no badge; a text with ":##:" arrives cut.
        t.Host.Execute(() => t.Menu.SetChatBadge(false));
        // Splitting on ":##:" gives 57, Ana, 8, Bruno, uno, dos; the fifth field is taken as the
        // text, so "dos" is lost. The sender code 57 equals the signed-in user, which makes the
        // bubble an own one.
        line.Write("57:##:Ana:##:8:##:Bruno:##:uno:##:dos:##:END");
        Assert.True(t.PumpUntil(() => chat.Bubbles.Count == 3));
        Assert.True(ChatRobot.Own(chat.Bubbles[2]));
        Assert.Equal("uno", ChatRobot.Text(chat.Bubbles[2]));
        Assert.False(chat.HomeBadge);
        Assert.Equal(3, t.Device.Vibrations);

        // Garbage between messages is skipped, the rest of the read still handled.
        line.Write("x:##:y:##:END8:##:Bruno:##:57:##:Ana:##:sigue:##:END");
        Assert.True(t.PumpUntil(() => chat.Bubbles.Count == 4));
    }

    /// <summary>
    /// The letters take two bytes, the euro sign three and the emoji four, so some cuts fall inside
    /// a character and others inside the terminator. The reader has to hold back both unfinished
    /// bytes and unfinished text until the second part arrives.
    /// </summary>
    [Fact]
    public void A_message_split_at_every_byte_is_read_whole_once()
    {
        var message = Encoding.UTF8.GetBytes("8:##:Bruno:##:57:##:Ana:##:Año ñandú € 😀 fin:##:END");
        // Both ends are included: cut 0 makes the first part empty and cut Length the second, and
        // neither may add or lose a piece.
        for (var cut = 0; cut <= message.Length; cut++)
        {
            // A reader keeps state between calls, so each cut needs a new one.
            var reader = new ChatStreamReader();
            var pieces = reader.Add(reader.Decode(message.AsSpan(0, cut)));
            pieces.AddRange(reader.Add(reader.Decode(message.AsSpan(cut))));
            Assert.Equal(["8:##:Bruno:##:57:##:Ana:##:Año ñandú € 😀 fin"], pieces);
        }
    }

    [Fact]
    public void A_message_split_across_socket_reads_makes_one_bubble()
    {
        var (t, chat, line) = Connected(57, "Ana");
        using var _ = t;
        t.Host.Execute(() => chat.Chat.startChat(null, 8, "Bruno"));
        t.Settle();
        var bytes = Encoding.UTF8.GetBytes("8:##:Bruno:##:57:##:Ana:##:" + new string('ñ', 700) + ":##:END");
        // The prefix takes 27 bytes and each ñ two, so the first write carries 487 of the 700
        // letters and no terminator. Pumping in between gives the client the chance to read that
        // part alone.
        line.Write(bytes[..1001]);
        t.Pump(3);
        line.Write(bytes[1001..]);
        Assert.True(t.PumpUntil(() => chat.Bubbles.Count == 1));
        // Pumps on after the bubble appeared, so that a second one made from the leftover part
        // would be caught by Single.
        t.Pump(5);
        Assert.Equal(new string('ñ', 700), ChatRobot.Text(Assert.Single(chat.Bubbles)));
    }

    /// <summary>
    /// Nothing listens on the port, so each validateConnect fails to write and adds five: 10
    /// becomes 15, then 20 up to 45. The failure after 45 goes back to 15 and does not reach 50.
    /// </summary>
    [Fact]
    public void The_keep_alive_interval_grows_by_five_while_writes_fail_and_starts_again_at_fifteen()
    {
        using var t = TestApp.Start(settings: s => s.With("ChatClientBehavior.port", FakeChatServer.ClosedPort()));
        new ChatRobot(t).SignIn(57);
        var chat = t.App.Controller<ChatClientBehavior>();
        t.Menu.timeToCheckConnect = 10;
        t.Host.Execute(chat.validateConnect);
        Assert.Equal(15, t.Menu.timeToCheckConnect);
        var seen = new List<float>();
        for (var i = 0; i < 7; i++)
        {
            t.Host.Execute(chat.validateConnect);
            seen.Add(t.Menu.timeToCheckConnect);
        }
        Assert.Equal([20f, 25, 30, 35, 40, 45, 15], seen);
        Assert.Contains("Reconecto", t.Log.Lines);
    }

    [Fact]
    public void A_written_keep_alive_sets_fifteen_and_ends_with_the_terminator_after_registration()
    {
        var (t, chat, line) = Connected(57, "Ana");
        using var _ = t;
        t.Host.Execute(chat.Chat.validateConnect);
        Assert.Equal(15, t.Menu.timeToCheckConnect);
        // The registration has no terminator, so the keep-alive follows it directly on the stream.
        // Waiting for ":##:END" at the end makes the read go on past the registration, which ends
        // in CHAT.
        Assert.EndsWith("REGISTRACIONUSUARIOCHAT57:##:Ana:##:NULL:##:NULL:##:VALIDATECONNECT:##:END",
            line.Received(s => s.EndsWith(":##:END", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_connection_the_server_closes_is_noticed_at_once_and_opened_again_after_a_pause()
    {
        var (t, chat, line) = Connected(57, "Ana");
        using var _ = t;
        // Reads the registration before closing, so the close hits a connection that is fully set
        // up.
        line.Received(s => s.EndsWith("CHAT", StringComparison.Ordinal));
        line.Close();
        Assert.True(t.PumpUntil(() => !chat.Chat.Connected));
        Assert.Contains("Conexion cerrada por el servidor", t.Log.Lines);
        // Still being disconnected after thirty pumps shows the pause; the new connection must
        // then come within the limit of 120 and register again.
        t.Pump(30);
        Assert.False(chat.Chat.Connected);
        Assert.True(t.PumpUntil(() => chat.Chat.Connected, 120));
        Assert.EndsWith("REGISTRACIONUSUARIOCHAT", _server.Next().Received(s => s.EndsWith("CHAT", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Covers a user who never signed in and the guest code 9999999. The missing log line shows
    /// that no connection was even tried, which Connected being false would not prove by itself.
    /// </summary>
    [Fact]
    public void Nobody_signed_in_or_a_guest_does_not_connect()
    {
        using var t = TestApp.Start(settings: s => s.With("ChatClientBehavior.port", _server.Port));
        var chat = new ChatRobot(t);
        t.Host.Execute(chat.Chat.Connect);
        chat.SignIn(9999999);
        t.Host.Execute(chat.Chat.Connect);
        Assert.False(chat.Chat.Connected);
        Assert.DoesNotContain("Abro conexion...", t.Log.Lines);
    }

    [Fact]
    public void Quitting_closes_the_connection()
    {
        var (t, chat, line) = Connected();
        using var _ = t;
        t.App.Shutdown();
        Assert.False(chat.Chat.Connected);
        // The condition can never hold, so no text from the client can end this read early.
        line.Received(s => false);
    }
}

/// <summary>Desktop notifications of messages the user is not looking at.</summary>
public sealed class ChatNotificationTests : IDisposable
{
    private readonly FakeChatServer _server = new();

    public void Dispose() => _server.Dispose();

    /// <summary>
    /// A message stays silent only while its conversation is open and the window has the focus.
    /// Bruno's first message meets both, Carla's fails the first condition, and Bruno's second
    /// fails the other.
    /// </summary>
    [Fact]
    public void A_message_outside_the_open_conversation_or_in_an_unfocused_window_notifies_and_its_click_opens_it()
    {
        using var t = TestApp.Start(b => b.OnJson(ChatRobot.Historial, ChatRobot.History()),
            s => s.With("ChatClientBehavior.port", _server.Port));
        var chat = new ChatRobot(t);
        chat.SignIn(57);
        t.Host.Execute(chat.Chat.Connect);
        var line = _server.Next();
        t.Host.Execute(() => chat.Chat.startChat(null, 8, "Bruno"));
        t.Settle();

        line.Write("8:##:Bruno:##:57:##:Ana:##:estoy mirando:##:END");
        // Waiting for the bubble proves the message was handled, so the empty notification list
        // below means something.
        Assert.True(t.PumpUntil(() => chat.Bubbles.Count == 1));
        Assert.Empty(t.Notifications.Shown);

        line.Write("9:##:Carla:##:57:##:Ana:##:¿Nos reunimos el jueves a las 10 en el stand de Energía del Sur? Tengo novedades:##:END");
        Assert.True(t.PumpUntil(() => t.Notifications.Shown.Count == 1));
        var (title, body, clicked) = t.Notifications.Shown[0];
        Assert.Equal("Carla", title);
        Assert.StartsWith("¿Nos reunimos el jueves", body);

        t.Focused = false;
        line.Write("8:##:Bruno:##:57:##:Ana:##:¿seguís ahí?:##:END");
        Assert.True(t.PumpUntil(() => t.Notifications.Shown.Count == 2));

        // This is the click of Carla's notification, kept from before Bruno's second one, so the
        // chat must move from partner 8 to partner 9.
        clicked();
        Assert.True(t.PumpUntil(() => chat.Chat.dataIdUserDestino == 9));
        Assert.Equal(ScreenId.ScreenChat, t.Menu.ScreenActive);
        Assert.True(chat.Conversation.Require(ChatNodes.Atras).ActiveSelf);
    }
}

/// <summary>Lines typed while neither the server nor the chat connection answer survive a restart of the app.</summary>
public sealed class ChatOutboxTests : IDisposable
{
    private readonly FakeChatServer _server = new();

    public void Dispose() => _server.Dispose();

    /// <summary>
    /// A line leaves the outbox once it is both stored over HTTP and written to the chat socket.
    /// The first app can do neither, so both lines must survive in the file. The second app does
    /// both, and each line must arrive once and in the order typed.
    /// </summary>
    [Fact]
    public void Pending_lines_are_kept_across_a_restart_and_then_stored_and_written_once_in_order()
    {
        var first = TestApp.Start(b => b.On(ChatRobot.Guardar, ScriptedReply.TransportFailure()).OnJson(ChatRobot.Historial, ChatRobot.History()),
            s => s.With("ChatClientBehavior.port", FakeChatServer.ClosedPort()));
        var chat = new ChatRobot(first);
        chat.SignIn(57, "Ana", "tok-1");
        first.Host.Execute(() => chat.Chat.startChat(null, 8, "Bruno"));
        first.Settle();
        first.Host.Execute(() => chat.Chat.OnEndEdit("uno"));
        first.Host.Execute(() => chat.Chat.OnEndEdit("dos"));
        first.Settle();
        Assert.Equal(2, chat.Chat.Outbox.Lines.Count);
        Assert.All(chat.Bubbles, b => Assert.EndsWith("○", ChatRobot.Time(b)));

        // The new app is started from the first one, which is therefore disposed afterwards and
        // not by a using.
        using var t = TestApp.Restart(first, b => b.OnJson(ChatRobot.Guardar, ChatRobot.Ok).OnJson(ChatRobot.Historial, ChatRobot.History()),
            s => s.With("ChatClientBehavior.port", _server.Port));
        first.Dispose();
        var again = new ChatRobot(t);
        // The lines are back before anyone signs in, so they come from the saved file and not from
        // the session.
        Assert.Equal(["uno", "dos"], again.Chat.Outbox.Lines.Select(l => l.Texto));
        again.SignIn(57, "Ana", "tok-2");
        t.Host.Execute(again.Chat.Connect);
        var line = _server.Next();
        Assert.True(t.PumpUntil(() => again.Chat.Outbox.Lines.Count == 0));
        // Reads until the second line has come in; by then a repeated or misplaced first line
        // would be in the text as well.
        var written = line.Received(s => s.Contains(":##:dos:##:", StringComparison.Ordinal));
        Assert.Equal(1, CountOf(written, "57:##:Ana:##:8:##:Bruno:##:uno:##:"));
        Assert.True(written.IndexOf(":##:uno:##:", StringComparison.Ordinal) < written.IndexOf(":##:dos:##:", StringComparison.Ordinal));
        var stored = t.Backend.To(ChatRobot.Guardar).ToList();
        Assert.Equal(["uno", "dos"], stored.Select(r => r.Field("MENSAJE")));
        // Two different ids show that the lines count as separate messages to the backend.
        Assert.Equal(2, stored.Select(r => r.Field("IDMENSAJE")).Distinct().Count());
        Assert.False(File.Exists(Path.Combine(t.DataFolder, ChatOutbox.FileName)));
    }

    /// <summary>
    /// Counts matches that do not overlap by moving on by the length of the part: "ab" in "abab" is
    /// found at 0 and 2, giving 2. The part must not be empty, or the search would never move on.
    /// </summary>
    private static int CountOf(string text, string part)
    {
        int count = 0, at = 0;
        while ((at = text.IndexOf(part, at, StringComparison.Ordinal)) >= 0) { count++; at += part.Length; }
        return count;
    }
}
