/*
 * Exercises sign-in over HTTP: by password, by the device credential that a password sign-in hands
 * out, and as a guest. Most tests share the collection's server, so blocked names, sessions and
 * credentials left by one are still there for the next; the two that need other options or an
 * untouched database start their own. Replies are read as raw JSON, and stored state is checked by
 * SQL or through services taken from the server's container.
 */
using Dapper;
using Microsoft.Data.Sqlite;

namespace Ronda.Server.Tests;

[Collection(ServerCollection.Name)]
public sealed class SignInTests(ServerFixture server)
{
    [Fact]
    public async Task Password_sign_in_hands_out_a_device_credential_not_the_password()
    {
        var reply = await server.PostAsync(Routes.PerfilLogin, ServerFixture.SignInForm("Ana", ServerFixture.DemoPassword));
        Assert.False(reply.GetProperty("ERROR").GetBoolean());
        var user = reply.GetProperty("User");
        Assert.Equal(1, user.GetProperty("PerCodigo").GetInt32());
        Assert.Equal("Ana", user.GetProperty("Nombre").GetString());
        var credential = user.GetProperty("PerPasAcc").GetString()!;
        Assert.NotEqual(ServerFixture.DemoPassword, credential);
        Assert.True(credential.Length >= 40);
        Assert.NotEqual("", reply.GetProperty(Routes.SessionTokenKey).GetString());

        // The next automatic sign-in sends the credential as the password, and keeps it.
        var again = await server.PostAsync(Routes.PerfilLogin, ServerFixture.SignInForm("ana", credential, tipoLogin: 0));
        Assert.False(again.GetProperty("ERROR").GetBoolean(), again.ToString());
        Assert.Equal(credential, again.GetProperty("User").GetProperty("PerPasAcc").GetString());
        // A new session is issued per sign-in, while the credential stays the same.
        Assert.NotEqual(reply.GetProperty(Routes.SessionTokenKey).GetString(), again.GetProperty(Routes.SessionTokenKey).GetString());
    }

    [Fact]
    public async Task A_burst_of_password_sign_ins_larger_than_the_connection_pool_all_get_in()
    {
        await using var own = await ServerFixture.StartOwnAsync(o =>
        {
            o.SeedPasswordsForAll = true;
            // A slow hash, so that the burst's hashes overlap; SQLite has no pool to run out of.
            o.PasswordIterations = 100_000;
            // The pool of 8 is smaller than the 12 sign-ins below. A server that kept its
            // connection while hashing would have four requests waiting for one, so the burst
            // passes when connections are not held through the slow hash.
            if (o.UsesPostgres) o.PostgresConnectionString += ";Maximum Pool Size=8";
        });
        var names = new MeetingServer(own).Others(12).Select(p => p.Usuario);
        var replies = await Task.WhenAll(names.Select(name =>
            Task.Run(() => own.PostAsync(Routes.PerfilLogin, ServerFixture.SignInForm(name, ServerFixture.DemoPassword)))));
        Assert.All(replies, r => Assert.False(r.GetProperty("ERROR").GetBoolean(), r.ToString()));
    }

    [Fact]
    public async Task Stored_passwords_and_credentials_are_hashes()
    {
        var (codigo, _, credential) = await server.SignInAsync("bruno");
        using var c = server.Db();
        // This hash is checked by length alone, whereas the credential's hash below can be
        // recomputed from the credential itself.
        var hash = c.ExecuteScalar<byte[]>("SELECT hash FROM credencial_clave WHERE participante = @codigo", new { codigo })!;
        Assert.Equal(32, hash.Length);
        var stored = c.Query<byte[]>("SELECT hash FROM credencial_dispositivo WHERE participante = @codigo", new { codigo }).ToList();
        // The credential is stored as the plain SHA-256 of its ASCII text. A participant may have
        // several credential rows on the shared server, so the test looks for a match among them
        // instead of expecting a single row.
        Assert.Contains(stored, h => h.SequenceEqual(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.ASCII.GetBytes(credential))));
    }

    public static TheoryData<string, string> Refused() => new()
    {
        { "carla", "otra-clave" },
        { "carla", "" },
        { "nadie", ServerFixture.DemoPassword },
        { "", ServerFixture.DemoPassword },
        { "carla", "rdc1.invented-credential-that-was-never-issued" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task Bad_credentials_are_refused(string user, string password)
    {
        var reply = await server.PostAsync(Routes.PerfilLogin, ServerFixture.SignInForm(user, password));
        Assert.True(reply.GetProperty("ERROR").GetBoolean());
        // A refusal must leave the token key out altogether; an empty token would fail here too.
        Assert.False(reply.TryGetProperty(Routes.SessionTokenKey, out _));
    }

    [Fact]
    public async Task A_credential_of_one_user_does_not_sign_in_another()
    {
        // The credential is a valid one, so the refusal can only come from its being tied to
        // elena.
        var (_, _, credential) = await server.SignInAsync("elena");
        var reply = await server.PostAsync(Routes.PerfilLogin, ServerFixture.SignInForm("carla", credential, tipoLogin: 0));
        Assert.True(reply.GetProperty("ERROR").GetBoolean());
    }

    [Fact]
    public async Task Guest_sign_in_by_name_and_mail_is_the_guest_code()
    {
        // Guests have no password and share one participant code, 9999999; the name in the reply
        // is the one typed in. A mail of blanks counts as missing, which is why the second guest
        // is refused.
        var reply = await server.PostAsync(Routes.PerfilLogin, ServerFixture.SignInForm("Visitante Uno", "", "uno@ejemplo.com", tipoLogin: 2));
        Assert.False(reply.GetProperty("ERROR").GetBoolean());
        Assert.Equal(9999999, reply.GetProperty("User").GetProperty("PerCodigo").GetInt32());
        Assert.Equal("Visitante Uno", reply.GetProperty("User").GetProperty("Nombre").GetString());

        var noMail = await server.PostAsync(Routes.PerfilLogin, ServerFixture.SignInForm("Visitante Dos", "", "  ", tipoLogin: 2));
        Assert.True(noMail.GetProperty("ERROR").GetBoolean());
    }

    [Fact]
    public async Task Repeated_failures_block_the_name_even_with_the_right_password()
    {
        // The limit is read from the shared server's options, so the loop follows a changed
        // setting. The name stays blocked after the test, hence one that the other tests of this
        // class do not use. The last attempt spells it FERMIN to show that case does not give a
        // name a fresh count.
        for (var i = 0; i < server.Options.SignInMaxFailures; i++)
            Assert.True((await server.PostAsync(Routes.PerfilLogin, ServerFixture.SignInForm("fermin", "mal" + i))).GetProperty("ERROR").GetBoolean());
        var blocked = await server.PostAsync(Routes.PerfilLogin, ServerFixture.SignInForm("FERMIN", ServerFixture.DemoPassword));
        Assert.True(blocked.GetProperty("ERROR").GetBoolean());
        Assert.Contains("intentos", blocked.GetProperty("MESSAGE").GetString());
    }

    [Fact]
    public async Task A_user_keeps_only_the_newest_sessions_but_guests_do_not_push_each_other_out()
    {
        // The guest signs in before the loop, which makes this session older than the guest
        // sessions that follow. They all belong to code 9999999, so a per-user cap applied to
        // guests would end it.
        var firstGuest = (await server.PostAsync(Routes.PerfilLogin, ServerFixture.SignInForm("Invitado", "", "i@ejemplo.com", tipoLogin: 2)))
            .GetProperty(Routes.SessionTokenKey).GetString()!;
        var (code, firstToken, credential) = await server.SignInAsync("carla");
        // With the first sign-in, carla gets MaxSessionsPerUser + 1 sessions here, one more than
        // is kept, so firstToken is the one to go. The guests get the same number and must lose
        // none.
        for (var i = 0; i < Core.SessionStore.MaxSessionsPerUser; i++)
        {
            await server.PostAsync(Routes.PerfilLogin, ServerFixture.SignInForm("carla", credential, tipoLogin: 0));
            await server.PostAsync(Routes.PerfilLogin, ServerFixture.SignInForm("Invitado " + i, "", "i@ejemplo.com", tipoLogin: 2));
        }
        var sessions = (Core.SessionStore)server.Server.Services.GetService(typeof(Core.SessionStore))!;
        Assert.Null(await sessions.UserOfAsync(firstToken));
        Assert.Equal(9999999, await sessions.UserOfAsync(firstGuest));
        Assert.True(code > 0);
    }

    [Fact]
    public async Task The_start_walks_the_automatic_sign_in_ahead_without_storing_a_session()
    {
        await using var own = await ServerFixture.StartOwnAsync(_ => { });
        var services = own.Server.Services;
        // Single also fails if the warm-up is registered twice or not at all.
        var warmup = ((IEnumerable<Microsoft.Extensions.Hosting.IHostedService>)services.GetService(typeof(IEnumerable<Microsoft.Extensions.Hosting.IHostedService>))!)
            .OfType<Profile.SignInWarmup>().Single();
        // Waits for the warm-up's background run to end; counting the rows earlier could pass
        // merely because it had not got that far. An exception inside it surfaces here as well.
        await warmup.ExecuteTask!;

        var state = (Core.StateDatabase)services.GetService(typeof(Core.StateDatabase))!;
        using (var c = state.Db.Open())
        {
            // Both tables must be empty: a session that was created and then ended would leave its
            // trace in sesion_fin.
            Assert.Equal(0, c.ExecuteScalar<long>("SELECT COUNT(*) FROM sesion"));
            Assert.Equal(0, c.ExecuteScalar<long>("SELECT COUNT(*) FROM sesion_fin"));
        }
        // Real sign-ins after the warm-up still get sessions of their own, with different tokens.
        var (_, token, credential) = await own.SignInAsync("ana");
        var again = await own.PostAsync(Routes.PerfilLogin, ServerFixture.SignInForm("ana", credential, tipoLogin: 0));
        Assert.False(again.GetProperty("ERROR").GetBoolean());
        Assert.NotEqual(token, again.GetProperty(Routes.SessionTokenKey).GetString());
    }
}
