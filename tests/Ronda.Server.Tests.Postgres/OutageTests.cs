/*
 * Runs a server whose database connections pass through a TcpRelay, then cuts and restores that
 * relay to imitate an outage. StartBehindRelayAsync builds the pair, with the relay already cut if
 * the test is about start-up. The tests check the replies during the cut with AssertUnavailable,
 * restore the relay, and then check that requests work again or that a broken transaction left no
 * rows. Each test disposes both halves, the relay before the server.
 */
using System.Text.Json;
using Dapper;
using Npgsql;
using Ronda.Server.Storage;

namespace Ronda.Server.Tests;

/// <summary>
/// A PostgreSQL server that is down at start-up or goes away under load: each server here reaches its
/// database through a relay that the test cuts and restores.
/// </summary>
public sealed class OutageTests
{
    private static async Task<(ServerFixture Server, TcpRelay Relay)> StartBehindRelayAsync(bool cutAtStart)
    {
        var admin = new NpgsqlConnectionStringBuilder(TestDatabase.AdminConnectionString);
        var relay = new TcpRelay(admin.Host!, admin.Port);
        // Must come before the server starts, so that even its first attempt to connect meets a
        // dead relay.
        if (cutAtStart) relay.Cut();
        var server = await ServerFixture.StartOwnAsync(o =>
        {
            // Only the address and the connect timeout, in seconds, are replaced; the rest of the
            // connection string, such as the database name, is kept.
            o.PostgresConnectionString = new NpgsqlConnectionStringBuilder(o.PostgresConnectionString)
            {
                Host = "127.0.0.1",
                Port = relay.Port,
                Timeout = 5,
            }.ConnectionString;
            // The test restores the database itself; the next request tries it at once.
            o.DatabaseRetrySeconds = 0;
        });
        return (server, relay);
    }

    private static async Task<JsonElement> PitchesAsync(ServerFixture s) => await s.PostAsync(Routes.Pitchers, [("PERCODIGO", "0"), ("PAGINA", "0")]);

    /// <summary>
    /// An outage has to show both in the HTTP status and in the JSON body, with the message taken
    /// from Database.Unavailable.
    /// </summary>
    private static void AssertUnavailable((int Status, string Body) reply)
    {
        Assert.Equal(503, reply.Status);
        var json = JsonDocument.Parse(reply.Body).RootElement;
        Assert.True(json.GetProperty("ERROR").GetBoolean());
        Assert.Equal(Database.Unavailable, json.GetProperty("MESSAGE").GetString());
    }

    [Fact]
    public async Task A_database_lost_under_load_gets_error_replies_and_is_used_again_once_back()
    {
        var (s, relay) = await StartBehindRelayAsync(cutAtStart: false);
        await using var _ = s;
        await using var __ = relay;
        var (diego, token, _) = await s.SignInAsync("diego");
        // A good reply before the cut shows that the route through the relay works, so the later
        // 503s can be put down to the cut.
        Assert.False((await PitchesAsync(s)).GetProperty("ERROR").GetBoolean());

        relay.Cut();
        // Twenty requests at once, ten reads for even numbers and ten votes for odd ones, so both
        // reading and writing meet the outage.
        var during = await Task.WhenAll(Enumerable.Range(0, 20).Select(i => i % 2 == 0
            ? s.PostRawAsync(Routes.Pitchers, [("PERCODIGO", "0"), ("PAGINA", "0")])
            : s.PostRawAsync(Routes.PitchersVotar, [("PITCODIGO", "2"), ("PERCODIGO", diego.ToString())], token)));
        Assert.All(during, AssertUnavailable);

        relay.Restore();
        Assert.False((await PitchesAsync(s)).GetProperty("ERROR").GetBoolean());
        var vote = await s.PostAsync(Routes.PitchersVotar, [("PITCODIGO", "2"), ("PERCODIGO", diego.ToString())], token);
        Assert.False(vote.GetProperty("ERROR").GetBoolean(), vote.ToString());
    }

    [Fact]
    public async Task A_change_cut_off_in_the_middle_leaves_nothing_written()
    {
        var (s, relay) = await StartBehindRelayAsync(cutAtStart: false);
        await using var _ = s;
        await using var __ = relay;
        var db = s.Server.Database;
        var failure = await Record.ExceptionAsync(() => db.InTransactionAsync(async (c, tx) =>
        {
            await c.ExecuteAsync("INSERT INTO correo_saliente (id, destinatario, asunto, cuerpo, creado) VALUES (-1, 'corte@ejemplo.com', 'a medias', '', '')", transaction: tx);
            // The first insert has already run inside the open transaction; the cut makes the
            // second fail before anything is committed.
            relay.Cut();
            await c.ExecuteAsync("INSERT INTO correo_saliente (id, destinatario, asunto, cuerpo, creado) VALUES (-2, 'corte@ejemplo.com', 'a medias', '', '')", transaction: tx);
        }));
        Assert.NotNull(failure);
        // The error must also be recognised as an outage, not just be any failure; the exception
        // text is printed if it is not.
        Assert.True(db.Dialect.IsOutage(failure), failure.ToString());

        // Restoring comes first, because OpenAsync below has to reach the database through the
        // same relay.
        relay.Restore();
        db.LostConnection();
        using var check = await db.OpenAsync();
        // Both inserts used this recipient, so a count of 0 rules out the first row as well as the
        // second.
        Assert.Equal(0, check.ExecuteScalar<int>("SELECT COUNT(*) FROM correo_saliente WHERE destinatario = 'corte@ejemplo.com'"));
    }

    [Fact]
    public async Task A_server_started_while_the_database_is_down_refuses_requests_and_serves_once_it_answers()
    {
        var (s, relay) = await StartBehindRelayAsync(cutAtStart: true);
        await using var _ = s;
        await using var __ = relay;
        // The fixture returns a running server although its database is unreachable; Ready stays
        // incomplete until the database answers.
        Assert.False(s.Server.Ready.IsCompleted);
        AssertUnavailable(await s.PostRawAsync(Routes.Pitchers, [("PERCODIGO", "0"), ("PAGINA", "0")]));
        AssertUnavailable(await s.PostRawAsync(Routes.PerfilLogin, ServerFixture.SignInForm("diego", ServerFixture.DemoPassword)));

        relay.Restore();
        // The limit turns a server that never recovers into a failed test instead of a hanging
        // one.
        await s.Server.Ready.WaitAsync(TimeSpan.FromSeconds(60));
        await s.SignInAsync("diego");
        // A list with entries shows that there is data to serve by the time Ready completes, not
        // merely an open connection.
        Assert.NotEmpty((await PitchesAsync(s)).GetProperty("Pitcher").EnumerateArray());
    }
}
