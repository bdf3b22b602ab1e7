using Dapper;
using Npgsql;

namespace Ronda.Server.Tests;

/// <summary>
/// The opening of a fair: far more chat connections register at once than the server has database
/// connections. Waiting for one must not hold a thread, or the requests holding the connections
/// cannot go on and the whole instance stalls until the pool gives up.
/// </summary>
public sealed class ChatRegistrationBurstTests
{
    private const int PoolSize = 4, ConnectionsPerUser = 50;
    private static readonly TimeSpan Answered = TimeSpan.FromSeconds(5);
    private static readonly string[] Users = ["ana", "bruno", "carla", "diego", "elena", "fermin"];

    [Fact]
    public async Task A_burst_of_registrations_over_a_small_pool_is_taken_whole_while_requests_are_still_answered()
    {
        await using var s = await ServerFixture.StartOwnAsync(o =>
            o.PostgresConnectionString = new NpgsqlConnectionStringBuilder(o.PostgresConnectionString) { MaxPoolSize = PoolSize }.ConnectionString);
        var signedIn = new List<(int Codigo, string Token, string Credential)>();
        foreach (var user in Users) signedIn.Add(await s.SignInAsync(user));
        // Something waits for each of them, so that each registration also marks messages delivered.
        foreach (var (from, to) in signedIn.Zip(signedIn.Skip(1).Append(signedIn[0])))
            await s.PostAsync(Routes.ChatGuardar, [("PERCODIGO", $"{from.Codigo}"), ("PERCODDST", $"{to.Codigo}"), ("MENSAJE", "¿llegaste?"), ("ESTADO", "1")], from.Token);

        var clients = new List<ChatClient>();
        try
        {
            for (var i = 0; i < ConnectionsPerUser * Users.Length; i++) clients.Add(await ChatClient.ConnectAsync(s));
            // Each client waits a few seconds at most for its registration to be taken.
            var registrations = clients.Select((c, i) => Task.Run(() => c.RegisterAsync(signedIn[i % Users.Length].Codigo, Users[i % Users.Length], signedIn[i % Users.Length].Token))).ToArray();
            var page = await s.PostAsync(Routes.Pitchers, [("PERCODIGO", "0"), ("PAGINA", "0")]).WaitAsync(Answered);
            Assert.False(page.GetProperty("ERROR").GetBoolean(), page.ToString());
            await Task.WhenAll(registrations);

            Assert.Equal(Users.Length, ((Chat.ChatServer)s.Server.Services.GetService(typeof(Chat.ChatServer))!).RegisteredUserCount);
            await using var db = s.Db();
            Assert.Equal(Users.Length, await db.ExecuteScalarAsync<int>("SELECT COUNT(DISTINCT participante) FROM chat_presencia"));
            Assert.Equal(0, await db.ExecuteScalarAsync<int>("SELECT COUNT(*) FROM chat_mensaje WHERE entregado IS NULL"));
        }
        finally
        {
            foreach (var c in clients) c.Dispose();
        }
    }
}
