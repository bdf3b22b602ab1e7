/*
 * Checks how failed password sign-ins are throttled per name and per address. A test starts its
 * own server with small limits, signs in over HTTP through SignInAsync and compares the reply's
 * message with the texts in ProfileEndpoints. The burst test also reads the Checks counter of the
 * server's PasswordHasher, since the replies alone do not show how many hashes ran.
 */
using Ronda.Server.Profile;

namespace Ronda.Server.Tests;

/// <summary>The password limit per name and per address, each test on a server of its own (the limits are per server).</summary>
public sealed class SignInLimitTests
{
    /// <summary>
    /// PerAddress is above PerName so that five failures on one name hit the name limit while the
    /// address still has room.
    /// </summary>
    private const int PerName = 5, PerAddress = 8;

    private static Task<ServerFixture> StartAsync() => ServerFixture.StartOwnAsync(o =>
    {
        o.SignInMaxFailures = PerName;
        o.SignInMaxFailuresPerAddress = PerAddress;
        // Slow enough that a burst's requests overlap while their hashes run.
        o.PasswordIterations = 20_000;
    });

    private static PasswordHasher Hasher(ServerFixture s) => (PasswordHasher)s.Server.Services.GetService(typeof(PasswordHasher))!;

    private static async Task<(bool Error, string Message)> SignInAsync(ServerFixture s, string user, string password, int tipoLogin = 1)
    {
        var reply = await s.PostAsync(Routes.PerfilLogin, ServerFixture.SignInForm(user, password, tipoLogin: tipoLogin));
        return (reply.GetProperty("ERROR").GetBoolean(), reply.GetProperty("MESSAGE").GetString()!);
    }

    [Fact]
    public async Task A_parallel_burst_of_wrong_passwords_gets_no_more_checks_than_the_limit()
    {
        await using var s = await StartAsync();
        var before = Hasher(s).Checks;
        var burst = await Task.WhenAll(Enumerable.Range(0, 60).Select(i => SignInAsync(s, "bruno", "mal" + i)));
        Assert.All(burst, r => Assert.True(r.Error));
        // The lower bound shows that the counter moves at all; the upper one holds although the 60
        // requests overlap, so attempts must be counted before their hash ends.
        Assert.InRange(Hasher(s).Checks - before, 1, PerName);

        var right = await SignInAsync(s, "bruno", ServerFixture.DemoPassword);
        Assert.True(right.Error);
        Assert.Equal(ProfileEndpoints.TooManyAttempts, right.Message);
        Assert.InRange(Hasher(s).Checks - before, 1, PerName);
    }

    [Fact]
    public async Task A_device_credential_signs_in_while_its_name_is_blocked_for_passwords()
    {
        await using var s = await StartAsync();
        var (_, _, credential) = await s.SignInAsync("carla");
        for (var i = 0; i < PerName; i++) await SignInAsync(s, "carla", "mal" + i);
        Assert.Equal(ProfileEndpoints.TooManyAttempts, (await SignInAsync(s, "carla", ServerFixture.DemoPassword)).Message);

        var device = await SignInAsync(s, "carla", credential, tipoLogin: 0);
        Assert.False(device.Error, device.Message);
        // A made-up credential is a password attempt like any other.
        Assert.Equal(ProfileEndpoints.TooManyAttempts, (await SignInAsync(s, "carla", "rdc1.made-up")).Message);
    }

    [Fact]
    public async Task One_address_gets_a_bounded_number_of_failures_over_many_names_and_successes_do_not_count()
    {
        await using var s = await StartAsync();
        for (var i = 0; i < 3; i++) Assert.False((await SignInAsync(s, "ana", ServerFixture.DemoPassword)).Error);
        // Each name fails just once, so no name limit is involved. Had the three successes
        // counted, the address would be full after nombre4 (3 + 5 = 8) and nombre5 would already
        // get TooManyAttempts.
        for (var i = 0; i < PerAddress; i++)
            Assert.Equal(ProfileEndpoints.InvalidUser, (await SignInAsync(s, "nombre" + i, "mal")).Message);
        Assert.Equal(ProfileEndpoints.TooManyAttempts, (await SignInAsync(s, "diego", ServerFixture.DemoPassword)).Message);
    }
}
