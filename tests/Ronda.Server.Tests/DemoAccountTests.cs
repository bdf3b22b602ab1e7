/*
 * Starts whole servers on temporary folders and checks the DemoAccounts list they publish. One
 * test varies the seeding options; the other restarts a server on the same data and signs in with
 * a listed name.
 */
namespace Ronda.Server.Tests;

/// <summary>The running server names the demo accounts that a host can offer on its entry screen.</summary>
public sealed class DemoAccountTests
{
    /// <summary>
    /// The order is part of the expectation, as the lists are compared item by item.
    /// </summary>
    private static readonly string[] Seeded = ["ana", "bruno", "carla", "diego", "elena", "fermin"];

    public static TheoryData<string, bool, bool> Cases() => new()
    {
        // seeded with password, every participant given it, listed
        { "clave", false, true },
        { "clave", true, true },
        { "", false, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task The_demo_accounts_are_the_seeded_names_with_a_password_in_code_order(string password, bool forAll, bool listed)
    {
        var folder = Path.Combine(Path.GetTempPath(), "ronda-server-tests", Guid.NewGuid().ToString("N"));
        try
        {
            var options = ServerFixture.TestOptions(folder);
            options.DemoPassword = password;
            options.SeedPasswordsForAll = forAll;
            // More participants than there are named accounts, so the test shows that the others
            // stay off the list even when forAll gives them a password too.
            options.SeedParticipants = 10;
            // Declared inside the try block, so the server is stopped before the finally block
            // deletes its folder.
            await using var server = await EventServer.StartAsync(options);
            Assert.Equal(listed ? Seeded : [], server.DemoAccounts);
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    [Fact]
    public async Task A_demo_account_that_can_sign_in_is_listed_and_the_list_survives_a_restart()
    {
        var folder = Path.Combine(Path.GetTempPath(), "ronda-server-tests", Guid.NewGuid().ToString("N"));
        try
        {
            var options = ServerFixture.TestOptions(folder);
            options.SeedParticipants = 6;
            // The first start seeds the folder and is shut down at once. The second finds an
            // existing database, so its list cannot come from fresh seeding.
            await (await EventServer.StartAsync(options)).DisposeAsync();
            await using var server = await EventServer.StartAsync(options);
            Assert.Equal(Seeded, server.DemoAccounts);

            using var http = new HttpClient();
            // Signs in with the last listed name over plain HTTP, since these servers run outside
            // the fixture and its helpers.
            using var request = new HttpRequestMessage(HttpMethod.Post, server.BaseUrl + Routes.PerfilLogin)
            {
                Content = new FormUrlEncodedContent(ServerFixture.SignInForm(server.DemoAccounts[^1], options.DemoPassword)
                    .Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2))),
            };
            request.Headers.Add("APPID", options.AppId);
            using var reply = await http.SendAsync(request);
            Assert.Contains("\"ERROR\":false", await reply.Content.ReadAsStringAsync());
        }
        finally
        {
            // Clean-up is best effort: a file still in use must not fail the test.
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }
}
