/*
 * Drives the chat over real TCP sockets and checks which peer receives which line. A chat line
 * holds sender code, sender name, receiver code, receiver name and text, separated by ":##:". The
 * helpers sign a user in over HTTP, connect and register with the returned token; the tests then
 * write lines and read what the peers get. To show that a line was not delivered, a test sends a
 * permitted line after it and requires that one to be the first read. Reads skip lines containing
 * "sync-", the marker a client sends to itself after registering.
 */
using System.Net.Sockets;
using System.Text;

namespace Ronda.Server.Tests;

[Collection(ServerCollection.Name)]
public sealed class ChatServerTests(ServerFixture server)
{
    /// <summary>
    /// Registers with the code and token of the same sign-in, because the server ties a sender code
    /// to its connection. The caller owns the returned client and must dispose it.
    /// </summary>
    private async Task<(ChatClient Client, int Code, string Token)> OnlineAsync(string user, string name)
    {
        var (code, token, _) = await server.SignInAsync(user);
        var client = await ChatClient.ConnectAsync(server);
        await client.RegisterAsync(code, name, token);
        return (client, code, token);
    }

    [Fact]
    public async Task A_line_reaches_receiver_and_sender_each_within_one_read()
    {
        var (ana, a, _) = await OnlineAsync("ana", "Ana");
        var (bruno, b, _) = await OnlineAsync("bruno", "Bruno");
        using (ana)
        using (bruno)
        {
            await ana.WriteAsync($"{a}:##:Ana:##:{b}:##:Bruno:##:Hola Bruno, ¿café?");
            // The line was written without an end marker; both peers must get it with ":##:END"
            // appended, the sender as an echo of its own text.
            var expected = $"{a}:##:Ana:##:{b}:##:Bruno:##:Hola Bruno, ¿café?:##:END";
            Assert.Equal(expected, await bruno.ReadOnceAsync());
            Assert.Equal(expected, await ana.ReadOnceAsync());
        }
    }

    [Fact]
    public async Task A_forged_sender_or_an_unregistered_line_is_not_delivered()
    {
        var (ana, a, _) = await OnlineAsync("ana", "Ana");
        var (carla, c, _) = await OnlineAsync("carla", "Carla");
        using var stranger = await ChatClient.ConnectAsync(server);
        using (ana)
        using (carla)
        {
            // Ana's connection claims a sender code that is not hers. The stranger below does the
            // reverse: it uses Ana's correct code but never registered.
            await ana.WriteAsync($"3:##:Carla:##:{c}:##:Carla:##:forged");
            await stranger.WriteAsync($"{a}:##:Ana:##:{c}:##:Carla:##:unregistered");
            await ana.WriteAsync($"{a}:##:Ana:##:{c}:##:Carla:##:genuine");
            // The genuine line follows the forged one on Ana's connection, so a delivered forgery
            // would be read here first and fail the check.
            var first = await carla.ReadMessageAsync(m => !m.Contains("sync-"));
            Assert.EndsWith(":##:genuine", first);
            Assert.StartsWith($"{a}:##:Ana:##:", first);
        }
    }

    [Fact]
    public async Task Registration_needs_the_users_own_token()
    {
        var (_, anaToken, _) = await server.SignInAsync("ana");
        var (elena, e, _) = await OnlineAsync("elena", "Elena");
        using var impostor = await ChatClient.ConnectAsync(server);
        using (elena)
        {
            // Asks for code 2 with a token issued to Ana. The registration must fail, so the next
            // line, sent as Bruno, has no registered sender behind it.
            await impostor.WriteAsync($"2:##:Bruno:##:{anaToken}:##:NULL:##:REGISTRACIONUSUARIOCHAT");
            await impostor.WriteAsync($"2:##:Bruno:##:{e}:##:Elena:##:as bruno");
            // Elena writes to herself to get a line that surely arrives; without it the test would
            // have to wait for something that never comes.
            await elena.WriteAsync($"{e}:##:Elena:##:{e}:##:Elena:##:after");
            var first = await elena.ReadMessageAsync(m => !m.Contains("sync-"));
            Assert.EndsWith(":##:after", first);
        }
    }

    [Fact]
    public async Task A_text_cannot_smuggle_a_second_message()
    {
        var (ana, a, _) = await OnlineAsync("ana", "Ana");
        var (diego, d, _) = await OnlineAsync("diego", "Diego");
        using (ana)
        using (diego)
        {
            // The text contains an end marker followed by a complete line from code 6. Only
            // "hola", the part before the marker, may be delivered.
            await ana.WriteAsync($"{a}:##:Ana:##:{d}:##:Diego:##:hola:##:END6:##:Fermín:##:{d}:##:Diego:##:falso");
            await ana.WriteAsync($"{a}:##:Ana:##:{d}:##:Diego:##:chau");
            Assert.EndsWith(":##:hola", await diego.ReadMessageAsync(m => !m.Contains("sync-")));
            // Accepts any line, so "falso" would be caught here if it had been passed on as a
            // second message.
            Assert.EndsWith(":##:chau", await diego.ReadMessageAsync(_ => true));
        }
    }

    [Fact]
    public async Task Garbage_and_vanished_clients_do_not_stop_the_server()
    {
        using (var garbage = await ChatClient.ConnectAsync(server))
        {
            // These bytes are not valid UTF-8 and stop inside an unfinished character; the next
            // write adds half a line before the client disconnects.
            await garbage.WriteAsync([0xC3, 0x28, 0xFF, 0xFE, 0x80, (byte)':', (byte)'#', 0xE2, 0x82]);
            await garbage.WriteAsync("12:##:Half a li");
        }
        using (var rude = new TcpClient())
        {
            await rude.ConnectAsync("127.0.0.1", server.Server.ChatPort);
            // Linger with a zero timeout makes Close reset the connection instead of ending it in
            // order, so the server's read fails while half a line is pending.
            rude.Client.LingerState = new LingerOption(true, 0);
            await rude.GetStream().WriteAsync(Encoding.UTF8.GetBytes("1:##:Ana:##:2:##:Bru"));
            rude.Client.Close();
        }
        var (ana, a, _) = await OnlineAsync("ana", "Ana");
        var (bruno, b, _) = await OnlineAsync("bruno", "Bruno");
        using (ana)
        using (bruno)
        {
            await ana.WriteAsync($"{a}:##:Ana:##:{b}:##:Bruno:##:sigo aquí");
            Assert.EndsWith(":##:sigo aquí", await bruno.ReadMessageAsync(m => !m.Contains("sync-")));
        }
    }

    [Fact]
    public async Task A_line_over_the_size_limit_closes_that_connection()
    {
        var (ana, a, _) = await OnlineAsync("ana", "Ana");
        using (ana)
        {
            // Three times the limit, so the line is too long whatever the length of its first four
            // fields.
            var huge = $"{a}:##:Ana:##:2:##:Bruno:##:" + new string('x', server.Options.ChatMaxLineBytes * 3);
            try { await ana.WriteAsync(huge); } catch (IOException) { /* closed while still writing */ }
            Assert.True(await ana.ClosedByServerAsync());
        }
    }

    [Fact]
    public async Task A_long_line_arrives_whole_even_in_two_writes_and_the_connection_goes_on()
    {
        var (ana, a, _) = await OnlineAsync("ana", "Ana");
        var (bruno, b, _) = await OnlineAsync("bruno", "Bruno");
        using (ana)
        using (bruno)
        {
            // Each piece is a digit and a two-byte ñ, so the text takes 900 bytes. With one-digit
            // codes the fields before it take 26 bytes, and the cut at 700 comes after 674 text
            // bytes: 224 pieces and 2 bytes, in the middle of a ñ. Decoding each read on its own
            // would damage that character.
            var text = string.Concat(Enumerable.Range(0, 300).Select(i => $"{i % 10}ñ"));
            var line = Encoding.UTF8.GetBytes($"{a}:##:Ana:##:{b}:##:Bruno:##:{text}");
            await ana.WriteAsync(line[..700]);
            await ana.WriteAsync(line[700..]);
            Assert.EndsWith(":##:" + text, await bruno.ReadMessageAsync(m => !m.Contains("sync-")));
            // A short line afterwards shows that no remainder of the long one stayed in the buffer
            // to be joined with it.
            await ana.WriteAsync($"{a}:##:Ana:##:{b}:##:Bruno:##:corta");
            Assert.EndsWith(":##:corta", await bruno.ReadMessageAsync(_ => true));
        }
    }
}

/// <summary>What this app's client announces at registration: exact framing and delivery-state lines.</summary>
[Collection(ServerCollection.Name)]
public sealed class ChatFeatureTests(ServerFixture server)
{
    /// <summary>
    /// Registers with "END,ESTADO" in the fourth field, where a plain client sends NULL; from then
    /// on its lines must finish with ":##:END". The client then writes a uniquely marked line to
    /// itself and reads until it returns, which proves that the registration was handled before the
    /// test goes on.
    /// </summary>
    private async Task<(ChatClient Client, int Code, string Token)> AnnouncingAsync(string user, string name)
    {
        var (code, token, _) = await server.SignInAsync(user);
        var client = await ChatClient.ConnectAsync(server);
        await client.WriteAsync($"{code}:##:{name}:##:{token}:##:END,ESTADO:##:REGISTRACIONUSUARIOCHAT");
        var marker = "sync-" + Guid.NewGuid().ToString("N");
        await client.WriteAsync($"{code}:##:{name}:##:{code}:##:{name}:##:{marker}:##:END");
        await client.ReadMessageAsync(m => m.Contains(marker));
        return (client, code, token);
    }

    [Fact]
    public async Task A_framed_line_written_in_two_halves_200_ms_apart_arrives_whole_once()
    {
        var (ana, a, _) = await AnnouncingAsync("ana", "Ana");
        var (b, bToken, _) = await server.SignInAsync("bruno");
        using var plain = await ChatClient.ConnectAsync(server);
        await plain.RegisterAsync(b, "Bruno", bToken);
        using (ana)
        {
            var text = string.Concat(Enumerable.Range(0, 40).Select(i => $"{i}ñ€"));
            var bytes = Encoding.UTF8.GetBytes($"{a}:##:Ana:##:{b}:##:Bruno:##:{text}:##:id-7:##:END");
            // The halves are split one byte past the middle and kept apart by the pause, so a
            // server that took silence for the end of a line would deliver the first half alone.
            await ana.WriteAsync(bytes[..(bytes.Length / 2 + 1)]);
            await Task.Delay(200);
            await ana.WriteAsync(bytes[(bytes.Length / 2 + 1)..]);
            await ana.WriteAsync($"{a}:##:Ana:##:{b}:##:Bruno:##:después:##:id-8:##:END");

            // The plain peer sees the five fields of the chat line; the announcing sender also gets its id back.
            Assert.Equal($"{a}:##:Ana:##:{b}:##:Bruno:##:{text}", await plain.ReadMessageAsync(m => !m.Contains("sync-")));
            Assert.Equal($"{a}:##:Ana:##:{b}:##:Bruno:##:después", await plain.ReadMessageAsync(_ => true));
            // The echo carries the id as a sixth field, which lets the sender match it to the
            // message it wrote.
            Assert.Equal($"{a}:##:Ana:##:{b}:##:Bruno:##:{text}:##:id-7", await ana.ReadMessageAsync(_ => true));
        }
    }

    [Fact]
    public async Task Opening_a_conversation_sends_read_state_only_to_clients_that_asked_for_it()
    {
        // Despite its name, this variable holds Bruno's client. The plain client below registers
        // with the same code and token, so one account has two connections that differ only in
        // what they announced.
        var (fermin, f, fToken) = await AnnouncingAsync("bruno", "Bruno");
        var (d, dToken, _) = await server.SignInAsync("diego");
        using var plain = await ChatClient.ConnectAsync(server);
        await plain.RegisterAsync(f, "Bruno", fToken);
        using (fermin)
        {
            await server.PostAsync(Routes.ChatGuardar, [("PERCODIGO", f.ToString()), ("PERCODDST", d.ToString()), ("MENSAJE", "leé esto"), ("ESTADO", "1")], fToken);
            // Diego's history request is what triggers the state line: it opens the conversation
            // in which Bruno's message was just stored.
            await server.PostAsync(Routes.ChatHistorial, [("PERCODIGO", d.ToString()), ("PERCODDST", f.ToString())], dToken);
            // A state line has 0 in place of a sender code, then ESTADO, the code of the message's
            // author, the code of the reader and the new state.
            Assert.Equal($"0:##:ESTADO:##:{f}:##:{d}:##:3", await fermin.ReadMessageAsync(m => m.StartsWith("0:##:", StringComparison.Ordinal)));
            await plain.WriteAsync($"{f}:##:Bruno:##:{f}:##:Bruno:##:fin");
            // The plain client's own "fin" must come first; a state line sent to it would have
            // been read before that.
            Assert.EndsWith(":##:fin", await plain.ReadMessageAsync(m => !m.Contains("sync-")));
        }
    }
}
