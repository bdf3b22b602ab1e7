/*
 * Runs two servers on one database and checks that sessions, attempt limits, profile changes,
 * meetings and chat messages hold across both. StartAsync starts A with the test's options and
 * then B beside it; a test changes state through one and reads it through the other, or sends
 * competing calls to both at once and counts what was stored. What an instance keeps in memory
 * matters most, so several tests first make it remember a value and then change that value
 * elsewhere. The last test differs: its second server is a separate process that is killed in
 * mid-load.
 */
using System.Globalization;
using System.Text.Json;
using Ronda.Server.Profile;

namespace Ronda.Server.Tests;

/// <summary>
/// Two server instances on one database, as two processes behind one address: whichever instance
/// a call reaches, it must see the state the other one left.
/// </summary>
public sealed class TwoInstanceTests
{
    private const int PerName = 5;

    /// <summary>
    /// The tweak runs last, so a test can override the settings made here. B is started only when A
    /// is up, and a test must stop both through StopAsync in a finally block.
    /// </summary>
    private static async Task<(ServerFixture A, ServerFixture B)> StartAsync(Action<ServerOptions>? tweak = null)
    {
        var a = await ServerFixture.StartOwnAsync(o =>
        {
            o.SignInMaxFailures = PerName;
            o.SeedPasswordsForAll = true;
            o.SeedEventStart = MeetingServer.FirstDay.ToString("dd/MM/yyyy", CultureInfo.InvariantCulture);
            // Slow enough that a burst's requests overlap while their hashes run.
            o.PasswordIterations = 20_000;
            tweak?.Invoke(o);
        });
        return (a, await ServerFixture.StartBesideAsync(a));
    }

    private static async Task StopAsync(ServerFixture a, ServerFixture b)
    {
        // Stops in reverse order of starting, since B was started from A.
        await b.DisposeAsync();
        await a.DisposeAsync();
    }

    /// <summary>
    /// Asks for the chat conversations, a call that needs a session, to learn whether the token
    /// still counts. The body is parsed only after a 200, so another status simply gives false,
    /// whatever its body holds.
    /// </summary>
    private static async Task<bool> HasSessionAsync(ServerFixture s, int user, string token)
    {
        var (status, body) = await s.PostRawAsync(Routes.ChatConversaciones, [("PERCODIGO", $"{user}")], token);
        return status == 200 && !JsonDocument.Parse(body).RootElement.GetProperty("ERROR").GetBoolean();
    }

    [Fact]
    public async Task A_session_issued_by_one_instance_works_on_the_other_until_either_ends_it()
    {
        var (a, b) = await StartAsync();
        try
        {
            var (ana, token, _) = await a.SignInAsync("ana");
            // This look also gives B the chance to remember the token, so the check after the
            // sign-out fails if B trusts its memory alone.
            Assert.True(await HasSessionAsync(b, ana, token));
            await a.PostAsync(Routes.PerfilLogout, [("PERCODIGO", $"{ana}")], token);
            Assert.False(await HasSessionAsync(b, ana, token));
            Assert.False(await HasSessionAsync(a, ana, token));

            // The other way round, with the token checked (and kept in memory) by both before the sign-out.
            var (_, second, _) = await b.SignInAsync("ana");
            Assert.True(await HasSessionAsync(a, ana, second) && await HasSessionAsync(b, ana, second));
            await b.PostAsync(Routes.PerfilLogout, [("PERCODIGO", $"{ana}")], second);
            Assert.False(await HasSessionAsync(a, ana, second));
        }
        finally
        {
            await StopAsync(a, b);
        }
    }

    [Fact]
    public async Task The_oldest_session_pushed_out_on_one_instance_is_ended_on_the_other()
    {
        var (a, b) = await StartAsync();
        try
        {
            var (carla, first, credential) = await a.SignInAsync("carla");
            Assert.True(await HasSessionAsync(b, carla, first));
            // All on A: the first sign-in plus MaxSessionsPerUser more is one above the cap, so
            // the first session is ended. B accepted that token just before and must now refuse
            // it.
            for (var i = 0; i < Core.SessionStore.MaxSessionsPerUser; i++)
                await a.PostAsync(Routes.PerfilLogin, ServerFixture.SignInForm("carla", credential, tipoLogin: 0));
            Assert.False(await HasSessionAsync(b, carla, first));
        }
        finally
        {
            await StopAsync(a, b);
        }
    }

    [Fact]
    public async Task Wrong_passwords_spread_over_both_instances_get_no_more_checks_than_the_limit()
    {
        var (a, b) = await StartAsync();
        try
        {
            static PasswordHasher Hasher(ServerFixture s) => (PasswordHasher)s.Server.Services.GetService(typeof(PasswordHasher))!;
            // The checks of both servers are added up, since the limit is meant for the pair.
            var before = Hasher(a).Checks + Hasher(b).Checks;
            var burst = await Task.WhenAll(Enumerable.Range(0, 40).Select(i =>
                (i % 2 == 0 ? a : b).PostAsync(Routes.PerfilLogin, ServerFixture.SignInForm("bruno", "mal" + i))));
            Assert.All(burst, r => Assert.True(r.GetProperty("ERROR").GetBoolean()));
            // Each instance gets 20 of the 40 attempts. If each counted for itself, up to 10
            // hashes could run; a shared count keeps the sum at 5 or below.
            Assert.InRange(Hasher(a).Checks + Hasher(b).Checks - before, 1, PerName);
            var right = await b.PostAsync(Routes.PerfilLogin, ServerFixture.SignInForm("bruno", ServerFixture.DemoPassword));
            Assert.Equal(ProfileEndpoints.TooManyAttempts, right.GetProperty("MESSAGE").GetString());
        }
        finally
        {
            await StopAsync(a, b);
        }
    }

    [Fact]
    public async Task A_change_made_through_one_instance_is_what_the_other_serves_next()
    {
        var (a, b) = await StartAsync();
        try
        {
            var (elena, token, credential) = await a.SignInAsync("elena");
            // Signs in on B each time, while the change below goes through A. The user data in the
            // reply is what shows whether B serves a stale copy.
            async Task<JsonElement> DeviceSignInAsync() =>
                (await b.PostAsync(Routes.PerfilLogin, ServerFixture.SignInForm("elena", credential, tipoLogin: 0))).GetProperty("User");
            // Twice, so the second reply comes from the other instance's memory.
            await DeviceSignInAsync();
            var cached = await DeviceSignInAsync();
            // Makes sure that the seeded city is not Rosario already, or the last assertion would
            // prove nothing.
            Assert.NotEqual("Rosario", cached.GetProperty("Ciudad").GetString());

            var saved = await a.PostAsync(Routes.PerfilGuardar,
            [
                ("PERCODIGO", $"{elena}"), ("PERNOMBRE", "Elena"), ("PERAPELLI", "Prueba"), ("PERCARGO", ""), ("PERCORREO", "e@ejemplo.com"),
                ("PAICODIGO", "0"), ("PERTIPO", "0"), ("PERCLASE", "0"), ("OPCION", "0"), ("PERIDIOMA", ""), ("PERESTADO", ""),
                ("PERCIUDAD", "Rosario"), ("PERCPF", ""),
            ], token);
            Assert.False(saved.GetProperty("ERROR").GetBoolean(), saved.ToString());
            Assert.Equal("Rosario", (await DeviceSignInAsync()).GetProperty("Ciudad").GetString());
        }
        finally
        {
            await StopAsync(a, b);
        }
    }

    /// <summary>
    /// With true both instances accept the same slot; with false they accept different ones, where
    /// a clash over a slot cannot stop the second booking and only the state of the request can.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_request_accepted_at_once_on_both_instances_is_booked_once(bool sameSlot)
    {
        var (a, b) = await StartAsync(MeetingServer.Tweak);
        try
        {
            var (ma, mb) = (new MeetingServer(a), new MeetingServer(b));
            var people = ma.Others(2);
            var (x, tx, _) = await a.SignInAsync(people[0].Usuario);
            var (y, ty, _) = await b.SignInAsync(people[1].Usuario);
            var free = await ma.Free(x, tx, y);
            // Offers two slots, each ended by "||". It is sent through B with a token issued by A,
            // and the request is then accepted through both.
            Assert.False((await mb.Request(x, tx, y, $"{free[0]}||{free[1]}||")).GetProperty("ERROR").GetBoolean());
            var reunion = ma.LastRequest(x, y);

            var replies = await Task.WhenAll(
                Task.Run(() => ma.Accept(y, ty, x, reunion, free[0])),
                Task.Run(() => mb.Accept(y, ty, x, reunion, sameSlot ? free[0] : free[1])));

            // Exactly one acceptance succeeds, no matter which; the other must be told of an
            // error.
            Assert.Single(replies, r => !r.GetProperty("ERROR").GetBoolean());
            // One booking takes two rows that share one horario. If the second acceptance also got
            // through with another slot, there would be more rows and a second horario.
            Assert.Equal(2, ma.Count("SELECT COUNT(*) FROM reunion_ocupado WHERE reunion = @reunion", new { reunion }));
            Assert.Equal(1, ma.Count("SELECT COUNT(DISTINCT horario) FROM reunion_ocupado WHERE reunion = @reunion", new { reunion }));
        }
        finally
        {
            await StopAsync(a, b);
        }
    }

    [Fact]
    public async Task Crossed_requests_and_a_retried_message_sent_at_once_on_both_instances_are_kept_once()
    {
        var (a, b) = await StartAsync(MeetingServer.Tweak);
        try
        {
            var (ma, mb) = (new MeetingServer(a), new MeetingServer(b));
            // Several pairs at once, so that the races overlap with each other's changes too.
            var people = ma.Others(8);
            var signed = await Task.WhenAll(people.Select(p => a.SignInAsync(p.Usuario)));
            // WhenAll keeps the order of the people, so neighbours become pairs: 8 sign-ins give
            // (0,1), (2,3), (4,5) and (6,7).
            var pairs = Enumerable.Range(0, people.Count / 2).Select(i => (X: signed[2 * i], Y: signed[2 * i + 1])).ToList();
            var slots = await ma.Free(pairs[0].X.Codigo, pairs[0].X.Token, pairs[0].Y.Codigo);

            // In each pair X asks Y through A while Y asks X through B. They name different slots,
            // so what has to stop one of them is the open request between the two people, not a
            // taken slot.
            var requests = await Task.WhenAll(pairs.SelectMany(p => new[]
            {
                Task.Run(() => ma.Request(p.X.Codigo, p.X.Token, p.Y.Codigo, $"{slots[0]}||")),
                Task.Run(() => mb.Request(p.Y.Codigo, p.Y.Token, p.X.Codigo, $"{slots[1]}||")),
            }));
            // Each X sends the same message with the same client id through both instances, as a
            // client would that retries after losing a reply. The id "m-1" is the same for all
            // four senders, so it may only identify a message together with its author: the 8
            // replies must name 4 different ids.
            var messages = await Task.WhenAll(pairs.SelectMany(p => new[] { a, b }.Select(s => Task.Run(() =>
                s.PostAsync(Routes.ChatGuardar, [("PERCODIGO", $"{p.X.Codigo}"), ("PERCODDST", $"{p.Y.Codigo}"), ("MENSAJE", "hola"),
                    ("ESTADO", "1"), (Chat.ChatEndpoints.ClientIdField, "m-1")], p.X.Token)))));

            // Of the 8 requests one per pair succeeds, 4 in all. A retried message, by contrast,
            // is no error for either caller.
            Assert.Equal(pairs.Count, requests.Count(r => !r.GetProperty("ERROR").GetBoolean()));
            Assert.All(messages, m => Assert.False(m.GetProperty("ERROR").GetBoolean(), m.ToString()));
            foreach (var (x, y) in pairs)
            {
                var between = new { x = x.Codigo, y = y.Codigo };
                // Looks in both directions, because either of the two crossed requests may have
                // won.
                Assert.Equal(1, ma.Count(
                    "SELECT COUNT(*) FROM reunion WHERE estado = 1 AND ((solicitante = @x AND destinatario = @y) OR (solicitante = @y AND destinatario = @x))", between));
                Assert.Equal(1, ma.Count("SELECT COUNT(*) FROM chat_mensaje WHERE autor = @x AND destino = @y", between));
            }
            // Both replies of a retried message name the one stored.
            Assert.Equal(pairs.Count, messages.Select(m => m.GetProperty("Id").GetInt64()).Distinct().Count());
        }
        finally
        {
            await StopAsync(a, b);
        }
    }

    [Fact]
    public async Task An_instance_killed_under_load_loses_nothing_it_acknowledged()
    {
        var b = await ServerFixture.StartOwnAsync(_ => { });
        try
        {
            // A runs as a process of its own on B's database, so that it can be killed without the
            // orderly stop that an instance inside the test would get. B stays up to read what is
            // left.
            using var a = await ServerProcess.StartAsync(b.Options);
            var (ana, anaToken, _) = await b.SignInAsync("ana");
            var (bruno, _, _) = await b.SignInAsync("bruno");
            var messages = new System.Collections.Concurrent.ConcurrentBag<long>();
            var tokens = new System.Collections.Concurrent.ConcurrentBag<string>();
            var enough = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            // Sends without end, one guest sign-in followed by two chat messages, until the kill
            // breaks a request. An id or token is noted only after its reply has arrived, so the
            // bags hold what was acknowledged; a request cut off by the kill is not noted and may
            // be stored or not.
            async Task LoopAsync(int loop)
            {
                for (var i = 0; ; i++)
                {
                    try
                    {
                        if (i % 3 == 0)
                        {
                            var guest = await a.PostAsync(Routes.PerfilLogin, ServerFixture.SignInForm($"Visita {loop}-{i}", "", "v@ejemplo.com", tipoLogin: 2));
                            tokens.Add(guest.GetProperty(Routes.SessionTokenKey).GetString()!);
                        }
                        else
                        {
                            var saved = await a.PostAsync(Routes.ChatGuardar,
                                [("PERCODIGO", $"{ana}"), ("PERCODDST", $"{bruno}"), ("MENSAJE", $"línea {loop}-{i}"), ("ESTADO", "1"), (Chat.ChatEndpoints.ClientIdField, $"k-{loop}-{i}")],
                                anaToken);
                            Assert.False(saved.GetProperty("ERROR").GetBoolean(), saved.ToString());
                            messages.Add(saved.GetProperty("Id").GetInt64());
                        }
                    }
                    catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
                    {
                        return;
                    }
                    // Several loops can pass 300 together, hence TrySetResult, which ignores
                    // repeats. The completion source runs its continuations asynchronously, so the
                    // kill is not carried out inside a sending loop.
                    if (messages.Count + tokens.Count >= 300) enough.TrySetResult();
                }
            }
            var loops = Enumerable.Range(0, 16).Select(i => Task.Run(() => LoopAsync(i))).ToList();
            // Gives up with a TimeoutException if the load does not reach 300 replies in two
            // minutes.
            await enough.Task.WaitAsync(TimeSpan.FromSeconds(120));
            a.Kill();
            // The loops must have ended before the bags are compared, or late replies could still
            // be added.
            await Task.WhenAll(loops);

            using var c = ((Storage.Database)b.Server.Services.GetService(typeof(Storage.Database))!).Open();
            var stored = Dapper.SqlMapper.Query<long>(c, "SELECT id FROM chat_mensaje WHERE autor = @ana", new { ana }).ToHashSet();
            // The stored ids come first, as the allowed superset: rows whose reply was lost are
            // fine, an acknowledged id without a row is not.
            Assert.Subset(stored, messages.ToHashSet());
            var sessions = (Core.SessionStore)b.Server.Services.GetService(typeof(Core.SessionStore))!;
            foreach (var t in tokens) Assert.Equal(ProfileStore.GuestCode, await sessions.UserOfAsync(t));
            // Guards against an empty proof: with one guest per two messages, 300 replies are
            // about 200 ids and 100 tokens, well above both bounds.
            Assert.True(messages.Count > 100 && tokens.Count > 50);
        }
        finally
        {
            await b.DisposeAsync();
        }
    }
}
