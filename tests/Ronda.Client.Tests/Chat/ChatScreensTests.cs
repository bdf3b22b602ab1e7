/*
 * Checks the chat screens with no working chat connection, so what they show comes from HTTP
 * replies and the user's own actions. Start scripts successful defaults, lets a test replace them
 * and signs in user 57. Tests then act through the robot or the menu, and settle when they need
 * the reply. Checks made before the settle show what the app does at once, those after it what the
 * reply changed. Two smaller classes at the end cover a refused message and sending with Enter,
 * and set up their own app.
 */
using Ronda.Client.Chat;
using Ronda.Client.Navigation;
using Ronda.Client.Tests.Support;
using Ronda.Client.Tests.Support.Robots;
using Ronda.Platform.Ui;

namespace Ronda.Client.Tests.Chat;

/// <summary>The browser, the history, sending, cancelling and sharing against the scripted backend.</summary>
public sealed class ChatScreensTests
{
    private static (TestApp App, ChatRobot Chat) Start(Action<ScriptedBackend>? script = null)
    {
        var t = TestApp.Start(b =>
        {
            // The defaults come first so that the test's own script, run next, can put another
            // reply on the same path.
            b.OnJson(ChatRobot.Guardar, ChatRobot.Ok).OnJson(ChatRobot.Historial, ChatRobot.History()).OnJson(ChatRobot.Conversaciones, ChatRobot.List());
            script?.Invoke(b);
        }, s => s.With("ChatClientBehavior.port", FakeChatServer.ClosedPort()));
        var chat = new ChatRobot(t);
        chat.SignIn(57, "Ana", "tok-1");
        return (t, chat);
    }

    [Fact]
    public void The_browser_shows_unread_badges_and_opening_a_row_hides_its_badge_at_once()
    {
        var (t, chat) = Start(b => b.OnJson(ChatRobot.Conversaciones, ChatRobot.List((8, "Bruno Fernández", 0), (9, "Carla Martínez", 3))));
        using var _ = t;
        t.Host.Execute(t.Menu.showHomeRegistrados);
        t.Host.Execute(() => t.Menu.SetChatBadge(true));
        t.Tap(t.Screen(ScreenId.ScreenHome).Require(HomeNodes.Chats));
        // Checked before settling: the home badge goes out with the tap and does not wait for the
        // list reply.
        Assert.False(chat.HomeBadge);
        t.Settle();
        Assert.Equal(ScreenId.ScreenChatBrowser, t.Menu.ScreenActive);
        // The signed-in user's code, though no chat connection ever succeeded.
        Assert.Equal("57", t.Backend.Last(ChatRobot.Conversaciones).Field("PERCODIGO"));
        var rows = chat.Rows;
        // A row is named after its partner's code, and the rows keep the order of the reply.
        Assert.Equal(["8", "9"], rows.Select(r => r.Name));
        Assert.False(rows[0].Require(ChatNodes.RowBadge).RequireComponent<Picture>().Enabled);
        Assert.True(rows[1].Require(ChatNodes.RowBadge).RequireComponent<Picture>().Enabled);
        Assert.Equal("3", rows[1].Require(ChatNodes.RowBadgeText).RequireComponent<Label>().Text);

        t.Tap(rows[1].Require(ChatNodes.RowAceptar));
        // Also checked before settling, so the badge is hidden by the tap and not by a later
        // reload of the list.
        Assert.False(rows[1].Require(ChatNodes.RowBadge).RequireComponent<Picture>().Enabled);
        Assert.Equal(ScreenId.ScreenChat, t.Menu.ScreenActive);
        Assert.Equal(9, chat.Chat.dataIdUserDestino);
        t.Settle();
        var asked = t.Backend.Last(ChatRobot.Historial);
        Assert.Equal(["PERCODIGO", "PERCODDST"], asked.FieldNames);
        Assert.Equal("9", asked.Field("PERCODDST"));
        Assert.True(chat.Conversation.Require(ChatNodes.Atras).ActiveSelf);
    }

    /// <summary>
    /// The limit applies to each line, not to the whole text. One line of 61 gets HistoryWidth,
    /// while two lines of 60 keep 460 although the text has 121 characters with its line break.
    /// </summary>
    [Theory]
    [InlineData(61, 1, ChatClientBehavior.HistoryWidth)]
    [InlineData(60, 2, 460f)]
    public void A_history_line_over_sixty_characters_widens_its_bubble(int length, int lines, float width)
    {
        var text = string.Join("\n", Enumerable.Repeat(new string('a', length), lines));
        var (t, chat) = Start(b => b.OnJson(ChatRobot.Historial, ChatRobot.History((8, "Bruno", "hola"), (57, "Ana", text))));
        using var _ = t;
        t.Host.Execute(() => chat.Chat.startChat(null, 8, "Bruno"));
        t.Settle();
        var bubbles = chat.Bubbles;
        Assert.False(ChatRobot.Own(bubbles[0]));
        Assert.True(ChatRobot.Own(bubbles[1]));
        Assert.Equal(width, ChatRobot.Width(bubbles[1]));
        Assert.True(t.PumpUntil(() => t.Log.Lines.Contains("salta"), 60));
    }

    [Fact]
    public void Sending_stores_the_message_with_its_id_shows_it_pending_and_an_empty_input_sends_nothing()
    {
        // Holding the reply back for twenty frames leaves time to see the pending mark after a
        // single pump.
        var (t, chat) = Start(b => b.On(ChatRobot.Guardar, ScriptedReply.Json(ChatRobot.Ok).AfterFrames(20)));
        using var _ = t;
        t.Host.Execute(() => chat.Chat.startChat(null, 8, "Bruno"));
        t.Settle();
        // Spaces alone count as empty: there is neither a request nor a bubble.
        chat.Type("   ");
        chat.TapSend();
        t.Settle();
        Assert.Empty(t.Backend.To(ChatRobot.Guardar));
        Assert.Empty(chat.Bubbles);

        chat.Type("Hola Bruno");
        chat.TapSend();
        t.Pump();
        var bubble = Assert.Single(chat.Bubbles);
        // The circle marks a message not yet stored. The same bubble node is read again after the
        // settle, when the reply has turned the mark into a tick.
        Assert.EndsWith("○", ChatRobot.Time(bubble));
        Assert.Equal("", chat.Chat.inField.Text);
        Assert.True(t.Host.Tree.FocusedInput == chat.Chat.inField);
        t.Settle();
        var stored = t.Backend.Last(ChatRobot.Guardar);
        Assert.Equal(["PERCODIGO", "PERCODDST", "MENSAJE", "ESTADO", "IDMENSAJE"], stored.FieldNames);
        // The fifth value, IDMENSAJE, is left out because it is not known in advance.
        Assert.Equal(["57", "8", "Hola Bruno", "1"], stored.Form.Take(4).Select(f => f.Value));
        Assert.EndsWith("✓", ChatRobot.Time(bubble));
        // Not written yet (no connection): it waits in the outbox file.
        Assert.True(File.Exists(Path.Combine(t.DataFolder, ChatOutbox.FileName)));
    }

    /// <summary>
    /// Conversation 8 is open while the row of partner 9 is cancelled, so mixing up the row's
    /// partner with the open one would show. Neither declining nor accepting may change
    /// dataIdUserDestino.
    /// </summary>
    [Fact]
    public void Declining_a_cancellation_keeps_the_open_partner_and_accepting_it_stores_estado_2_and_removes_the_row()
    {
        var (t, chat) = Start(b => b.OnJson(ChatRobot.Conversaciones, ChatRobot.List((8, "Bruno", 0), (9, "Carla", 0))));
        using var _ = t;
        t.Host.Execute(() => chat.Chat.startChat(null, 8, "Bruno"));
        t.Settle();
        t.Host.Execute(() => t.Menu.showChatBrowser(1));
        t.Settle();
        var messages = new MessageRobot(t);

        t.Tap(chat.Rows[1].Require(ChatNodes.RowCancelar));
        Assert.Equal("Desea cancelar el chat?", messages.Text);
        messages.Cancel();
        Assert.Equal(8, chat.Chat.dataIdUserDestino);
        Assert.Equal(2, chat.Rows.Count);

        t.Tap(chat.Rows[1].Require(ChatNodes.RowCancelar));
        messages.Accept();
        t.Settle();
        var stored = t.Backend.Last(ChatRobot.Guardar);
        // A cancellation uses the same path as a message, with an empty text and ESTADO 2 instead
        // of 1. Four values are sent, so it carries no message id.
        Assert.Equal(["57", "9", "", "2"], stored.Form.Select(f => f.Value));
        Assert.Equal(["8"], chat.Rows.Select(r => r.Name));
        Assert.Equal(8, chat.Chat.dataIdUserDestino);
    }

    /// <summary>
    /// The request goes out in both cases once the question is accepted; the envelope in the reply
    /// decides which text follows.
    /// </summary>
    [Theory]
    [InlineData(false, "Datos compartidos!")]
    [InlineData(true, "Ocurrio un error al compartir")]
    public void Sharing_asks_first_and_says_how_it_went(bool refused, string said)
    {
        var (t, chat) = Start(b => b.On(ChatRobot.Compartir, refused ? ScriptedReply.ErrorEnvelope() : ScriptedReply.Json(ChatRobot.Ok)));
        using var _ = t;
        t.Host.Execute(() => chat.Chat.startChat(null, 8, "Bruno"));
        t.Settle();
        t.Tap(chat.Conversation.Require("cabecera/btncompartir"));
        var messages = new MessageRobot(t);
        Assert.Equal("¿Seguro que desea compartir sus datos de contacto?", messages.Text);
        messages.Accept();
        t.Settle();
        Assert.Equal(["57", "8"], t.Backend.Last(ChatRobot.Compartir).Form.Select(f => f.Value));
        Assert.Equal(said, messages.Text);
    }

    [Fact]
    public void A_failed_list_or_history_says_so_and_keeps_what_was_shown()
    {
        // Replies given together are used up in order: the first load succeeds and the second
        // fails, once with a page that is no envelope and once with an error envelope.
        var (t, chat) = Start(b => b
            .On(ChatRobot.Conversaciones, ScriptedReply.Json(ChatRobot.List((8, "Bruno", 0))), ScriptedReply.NotFoundPage())
            .On(ChatRobot.Historial, ScriptedReply.Json(ChatRobot.History((8, "Bruno", "hola"))), ScriptedReply.ErrorEnvelope()));
        using var _ = t;
        t.Host.Execute(() => t.Menu.showChatBrowser(1));
        t.Settle();
        t.Host.Execute(() => chat.Chat.getAllChatBrowser());
        t.Settle();
        Assert.Equal("Ocurrio un error en el browser", new MessageRobot(t).Text);
        // Bruno's row from the first load is still there, so a failed reload must not clear the
        // list before it has a good reply.
        Assert.Single(chat.Rows);
        t.Host.Execute(() => chat.Chat.startChat(null, 8, "Bruno"));
        t.Settle();
        t.Host.Execute(() => chat.Chat.getAllConversacion());
        t.Settle();
        Assert.Equal("Ocurrio un error en el chat", new MessageRobot(t).Text);
        Assert.Single(chat.Bubbles);
    }

    [Fact]
    public void Without_a_signed_in_user_no_chat_request_is_sent()
    {
        var (t, chat) = Start();
        using var _ = t;
        // Replaces the user that Start signed in with code 0, after which the list, the history
        // and the sharing must each hold back their request.
        chat.SignIn(0);
        t.Host.Execute(() => { chat.Chat.getAllChatBrowser(); chat.Chat.startChat(null, 8, "Bruno"); chat.Chat.compartirDatos(); });
        t.Settle();
        Assert.DoesNotContain(t.Backend.Requests, r => r.Path.StartsWith("/chat/", StringComparison.Ordinal));
    }
}

/// <summary>
/// Covers a message the backend answers with an error, as opposed to one that never reached it: it
/// is given up, not kept for another try.
/// </summary>
public sealed class ChatRefusedStoreTests
{
    [Fact]
    public void A_store_the_server_refuses_is_marked_and_does_not_hold_back_the_next_line()
    {
        // The first store is refused and the second accepted, so the marks on the two bubbles must
        // differ.
        using var t = TestApp.Start(b => b
            .On(ChatRobot.Guardar, ScriptedReply.ErrorEnvelope("Mensaje demasiado largo"), ScriptedReply.Json(ChatRobot.Ok))
            .OnJson(ChatRobot.Historial, ChatRobot.History()));
        var chat = new ChatRobot(t);
        chat.SignIn(57, "Ana", "tok-1");
        t.Host.Execute(() => chat.Chat.startChat(null, 8, "Bruno"));
        t.Settle();
        t.Host.Execute(() => chat.Chat.OnEndEdit("rechazado"));
        t.Host.Execute(() => chat.Chat.OnEndEdit("siguiente"));
        t.Settle();
        // The exact list shows that the refused line was sent once and that the next one still
        // followed it.
        Assert.Equal(["rechazado", "siguiente"], t.Backend.To(ChatRobot.Guardar).Select(r => r.Field("MENSAJE")));
        Assert.EndsWith(ChatClientBehavior.RefusedMark, ChatRobot.Time(chat.Bubbles[0]));
        Assert.EndsWith("✓", ChatRobot.Time(chat.Bubbles[1]));
        // No line waiting to be stored may remain. The second line can still be in the outbox with
        // Guardado set, as it also has to be written to the chat connection.
        Assert.DoesNotContain(chat.Chat.Outbox.Lines, l => !l.Guardado);
    }
}

/// <summary>
/// Goes through the host's keyboard input instead of setting the field's text, so the focus and the
/// Enter key are part of what is tested.
/// </summary>
public sealed class ChatKeyboardTests
{
    [Fact]
    public void Enter_in_the_input_sends_the_message_and_keeps_the_focus_there()
    {
        using var t = TestApp.Start(b => b.OnJson(ChatRobot.Guardar, ChatRobot.Ok).OnJson(ChatRobot.Historial, ChatRobot.History()));
        var chat = new ChatRobot(t);
        chat.SignIn(57, "Ana", "tok-1");
        t.Host.Execute(() => chat.Chat.startChat(null, 8, "Bruno"));
        t.Settle();
        Assert.True(t.Host.Type(chat.Conversation.Require(ChatNodes.InField).Path, "Hola con Enter"));
        t.Host.Key(Ronda.Platform.Ui.UiKey.Enter);
        t.Pump();
        t.Settle();
        Assert.Equal("Hola con Enter", t.Backend.Last(ChatRobot.Guardar).Field("MENSAJE"));
        Assert.Equal("", chat.Chat.inField.Text);
        // The focus has to stay in the same field object, so the user can type the next message
        // without tapping it again.
        Assert.Same(chat.Chat.inField, t.Host.Tree.FocusedInput);
    }
}
