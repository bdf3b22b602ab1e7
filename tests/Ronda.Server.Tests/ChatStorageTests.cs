/*
 * Follows chat messages through the HTTP endpoints, from storing to the conversation list, the
 * history and cancellation. Asking for a history is not a pure read: it clears the caller's unread
 * count and marks the partner's messages as read, so the order of calls within a test matters.
 * Chats and History fail at once when the reply reports an error, while Save hands its reply back
 * unchecked. The server and its accounts are shared, so list checks look only at the row of the
 * partner concerned.
 */
using System.Text.Json;
using Ronda.Server.Chat;

namespace Ronda.Server.Tests;

/// <summary>The chat's HTTP side: storing, the browser list with unread counts, history, cancellation, sharing.</summary>
[Collection(ServerCollection.Name)]
public sealed class ChatStorageTests(ServerFixture server)
{
    /// <summary>
    /// State 1 stores a message and state 2 cancels the conversation. The client id field is left
    /// out entirely when none is given. A refused save does not fail here; it shows only in the
    /// checks that follow.
    /// </summary>
    private Task<JsonElement> Save(int user, int partner, string text, string token, string? clientId = null, int estado = 1) =>
        server.PostAsync(Routes.ChatGuardar,
            [("PERCODIGO", user.ToString()), ("PERCODDST", partner.ToString()), ("MENSAJE", text), ("ESTADO", estado.ToString()),
             .. clientId is null ? Array.Empty<(string, string)>() : [(ChatEndpoints.ClientIdField, clientId)]], token);

    private async Task<JsonElement[]> Chats(int user, string token)
    {
        var reply = await server.PostAsync(Routes.ChatConversaciones, [("PERCODIGO", user.ToString())], token);
        Assert.False(reply.GetProperty("ERROR").GetBoolean(), reply.ToString());
        return [.. reply.GetProperty("Chats").EnumerateArray()];
    }

    /// <summary>
    /// With before at 0 the field is omitted and the newest page is returned; a positive message id
    /// asks for the messages older than that one.
    /// </summary>
    private async Task<JsonElement> History(int user, int partner, string token, long before = 0)
    {
        var reply = await server.PostAsync(Routes.ChatHistorial,
            [("PERCODIGO", user.ToString()), ("PERCODDST", partner.ToString()), .. before > 0 ? [(ChatEndpoints.BeforeField, before.ToString())] : Array.Empty<(string, string)>()], token);
        Assert.False(reply.GetProperty("ERROR").GetBoolean(), reply.ToString());
        return reply;
    }

    /// <summary>
    /// Keeps the order of the reply, oldest message first, which the exact comparisons in the tests
    /// rely on.
    /// </summary>
    private static string[] Texts(JsonElement history) =>
        [.. history.GetProperty("Conversacion").EnumerateArray().Select(m => m.GetProperty("Mensaje").GetString()!)];

    [Fact]
    public async Task Stored_messages_count_as_unread_until_the_receiver_opens_the_conversation()
    {
        var (f, fToken, _) = await server.SignInAsync("bruno");
        var (c, cToken, _) = await server.SignInAsync("carla");
        var first = await Save(f, c, "Hola Carla\n¿nos vemos?", fToken, clientId: "m-1");
        // Repeats the call with the same client id, as after a lost reply. The server must return
        // the id of the stored message instead of adding another.
        var retry = await Save(f, c, "Hola Carla\n¿nos vemos?", fToken, clientId: "m-1");
        Assert.Equal(first.GetProperty("Id").GetInt64(), retry.GetProperty("Id").GetInt64());
        await Save(f, c, "Stand 12", fToken, clientId: "m-2");

        var row = Assert.Single(await Chats(c, cToken), r => r.GetProperty("Codigo").GetInt32() == f);
        // Three saves count as two messages, because the repeated "m-1" was stored once.
        Assert.Equal(2, row.GetProperty("ChatsSinLeer").GetInt32());
        Assert.Equal("Bruno Fernández", row.GetProperty("Nombre").GetString());
        Assert.Equal("Stand 12", row.GetProperty("UltimoMensaje").GetString());

        var history = await History(c, f, cToken);
        Assert.Equal(["Hola Carla\n¿nos vemos?", "Stand 12"], Texts(history));
        Assert.All(history.GetProperty("Conversacion").EnumerateArray(), m => Assert.Equal(f, m.GetProperty("Codigo").GetInt32()));
        // Carla's history request above brought the count from 2 to 0; the list itself does not
        // change it.
        Assert.Equal(0, Assert.Single(await Chats(c, cToken), r => r.GetProperty("Codigo").GetInt32() == f).GetProperty("ChatsSinLeer").GetInt32());

        // Bruno now reads his own side: his messages carry the read state set by Carla's request,
        // together with the client id he sent.
        var own = (await History(f, c, fToken)).GetProperty("Conversacion").EnumerateArray().ToArray();
        Assert.All(own, m => Assert.Equal(Entrega.Leido, m.GetProperty("Estado").GetInt32()));
        Assert.Equal("m-1", own[0].GetProperty("IdCliente").GetString());
    }

    [Fact]
    public async Task Calls_for_someone_else_a_guest_or_nobody_are_refused_and_store_nothing()
    {
        var (a, aToken, _) = await server.SignInAsync("ana");
        var (d, dToken, _) = await server.SignInAsync("diego");
        // The count is taken before the refused calls and compared at the end, so a call that
        // reports an error but still stores a message between these two users is noticed.
        var before = Texts(await History(d, a, dToken)).Length;
        (string, string)[] Form(int user, int partner, string text = "x", int estado = 1) =>
            [("PERCODIGO", user.ToString()), ("PERCODDST", partner.ToString()), ("MENSAJE", text), ("ESTADO", estado.ToString())];
        // Each row spoils one thing in a call that would otherwise pass: a missing token, another
        // user's token, the guest's code 0, an unacceptable user or partner code, state 7, blank
        // text, or a text one character over the line limit. The last three rows try to read or
        // share for Ana with Diego's token.
        var refused = new (string Path, (string, string)[] Fields, string? Token)[]
        {
            (Routes.ChatGuardar, Form(a, d), null),
            (Routes.ChatGuardar, Form(a, d), dToken),
            (Routes.ChatGuardar, Form(0, d), aToken),
            (Routes.ChatGuardar, Form(9999999, d), aToken),
            (Routes.ChatGuardar, Form(a, 9999999), aToken),
            (Routes.ChatGuardar, Form(a, 987654), aToken),
            (Routes.ChatGuardar, Form(a, d, estado: 7), aToken),
            (Routes.ChatGuardar, Form(a, d, text: "  "), aToken),
            (Routes.ChatGuardar, Form(a, d, text: new string('x', server.Options.ChatMaxLineBytes + 1)), aToken),
            (Routes.ChatHistorial, [("PERCODIGO", a.ToString()), ("PERCODDST", d.ToString())], dToken),
            (Routes.ChatConversaciones, [("PERCODIGO", a.ToString())], dToken),
            (Routes.ChatCompartir, [("PERCODIGO", a.ToString()), ("PERCODDST", d.ToString())], dToken),
        };
        foreach (var (path, fields, token) in refused)
        {
            var (_, body) = await server.PostRawAsync(path, fields, token);
            // Only ERROR in the body is compared, not the HTTP status. The failure message cuts
            // each value to 12 characters, so the oversized text does not fill the test output.
            Assert.True(JsonDocument.Parse(body).RootElement.GetProperty("ERROR").GetBoolean(), $"{path} {string.Join(",", fields.Select(f => f.Item1 + "=" + f.Item2[..Math.Min(12, f.Item2.Length)]))}");
        }
        Assert.Equal(before, Texts(await History(d, a, dToken)).Length);
    }

    [Fact]
    public async Task A_cancelled_conversation_leaves_both_browsers_and_only_the_canceller_loses_the_history()
    {
        var (d, dToken, _) = await server.SignInAsync("diego");
        var (e, eToken, _) = await server.SignInAsync("elena");
        await Save(d, e, "¿Reunión a las 10?", dToken);
        Assert.Contains(await Chats(e, eToken), r => r.GetProperty("Codigo").GetInt32() == d);

        // A cancellation carries an empty text, which is accepted with state 2 although blank text
        // is refused with state 1.
        await Save(d, e, "", dToken, estado: 2);
        Assert.DoesNotContain(await Chats(d, dToken), r => r.GetProperty("Codigo").GetInt32() == e);
        Assert.DoesNotContain(await Chats(e, eToken), r => r.GetProperty("Codigo").GetInt32() == d);
        Assert.Empty(Texts(await History(d, e, dToken)));
        // The history is hidden for Diego alone; Elena did not cancel and still finds the message.
        Assert.Contains("¿Reunión a las 10?", Texts(await History(e, d, eToken)));

        await Save(e, d, "Mejor a las 11", eToken);
        // A new message brings the conversation back to Diego's list, but what he cancelled stays
        // hidden: he sees one message, not two.
        Assert.Equal(["Mejor a las 11"], Texts(await History(d, e, dToken)));
        Assert.Contains(await Chats(d, dToken), r => r.GetProperty("Codigo").GetInt32() == e);
    }

    [Fact]
    public async Task A_long_history_comes_in_pages_of_the_newest_first()
    {
        var (b, bToken, _) = await server.SignInAsync("ana");
        var (f, fToken, _) = await server.SignInAsync("carla");
        // Fifty more than a page, so the second page is only partly filled and must report that
        // nothing older remains. The exact comparisons need this test to be the only one that
        // stores messages between Ana and Carla.
        var total = ChatStore.HistoryPage + 50;
        for (var i = 0; i < total; i++) await Save(b, f, $"línea {i}", bToken, clientId: $"page-{i}");

        var latest = await History(f, b, fToken);
        var texts = Texts(latest);
        Assert.Equal(ChatStore.HistoryPage, texts.Length);
        // The newest page comes first, but inside a page the messages run from oldest to newest.
        // The last element is therefore the newest message, and element 0 gives the id from which
        // to page back.
        Assert.Equal($"línea {total - 1}", texts[^1]);
        Assert.True(latest.GetProperty("HayAnteriores").GetBoolean());
        var oldest = latest.GetProperty("Conversacion")[0].GetProperty("Id").GetInt64();
        var older = await History(f, b, fToken, before: oldest);
        // The given id is itself excluded: the first page began with "línea 50", so the older page
        // ends with "línea 49" and nothing is repeated or skipped.
        Assert.Equal(Enumerable.Range(0, 50).Select(i => $"línea {i}"), Texts(older));
        Assert.False(older.GetProperty("HayAnteriores").GetBoolean());
    }

    [Fact]
    public async Task Sharing_sends_the_contact_card_live_and_records_it()
    {
        var (e, eToken, _) = await server.SignInAsync("elena");
        var (a, aToken, _) = await server.SignInAsync("ana");
        using var ana = await ChatClient.ConnectAsync(server);
        // Ana has to be registered before the share request, since the card is also sent live to
        // her open connection.
        await ana.RegisterAsync(a, "Ana", aToken);

        var reply = await server.PostAsync(Routes.ChatCompartir, [("PERCODIGO", e.ToString()), ("PERCODDST", a.ToString())], eToken);
        Assert.False(reply.GetProperty("ERROR").GetBoolean());
        var line = await ana.ReadMessageAsync(m => m.Contains("Datos de contacto"));
        Assert.StartsWith($"{e}:##:Elena:##:{a}:##:", line);
        Assert.Contains("Elena Sánchez", line);
        // The same card must be in the stored history, so a receiver who was offline can still
        // find it.
        Assert.Contains(Texts(await History(a, e, aToken)), t => t.StartsWith("Datos de contacto:\nElena Sánchez", StringComparison.Ordinal));
    }
}
