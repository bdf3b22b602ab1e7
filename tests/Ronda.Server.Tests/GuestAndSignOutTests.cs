/*
 * Checks what a session allows and when it ends. A guest login may read lists of people but is
 * refused the actions of a user, and signing out ends one session while others of the same user go
 * on. Forms are written as query-like text and turned into fields by Parse. The last test opens a
 * second SessionStore on the same stored state to stand for a server restart.
 */
using Ronda.Server.Core;

namespace Ronda.Server.Tests;

[Collection(ServerCollection.Name)]
public sealed class GuestAndSignOutTests(ServerFixture server)
{
    private const string Guest = "9999999";

    /// <summary>
    /// PERCODIGO is left out because each caller puts its own viewer in front.
    /// </summary>
    private const string DirectoryForm = "TIPOBSQ=1&FLTBUSCAR=&PAGINA=0&ESFAVORITO=0&SOLOEXPO=0&FLTACTIVOS=0&SECCODIGO=0&SECSUBCOD=0&CATCODIGO=0";

    /// <summary>
    /// A login with tipoLogin 2 needs a name and mail address but no credential, and yields a guest
    /// token.
    /// </summary>
    private async Task<string> GuestTokenAsync() =>
        (await server.PostAsync(Routes.PerfilLogin, ServerFixture.SignInForm("Visita", "", "visita@ejemplo.com", tipoLogin: 2)))
            .GetProperty(Routes.SessionTokenKey).GetString()!;

    /// <summary>
    /// Splits at the first "=", so "PERCARGO=" gives an empty value. Nothing is URL-decoded, and a
    /// part without "=" throws.
    /// </summary>
    private static (string, string)[] Parse(string form) =>
        form.Split('&', StringSplitOptions.RemoveEmptyEntries).Select(p => (p[..p.IndexOf('=')], p[(p.IndexOf('=') + 1)..])).ToArray();

    /// <summary>
    /// Each row is a path and a form sent under the guest's code. A new action closed to guests
    /// belongs here too.
    /// </summary>
    public static TheoryData<string, string> UserActions() => new()
    {
        { Routes.DirectorioFavorito, "PERCODIGO=" + Guest + "&PERCODFAV=5" },
        { Routes.PerfilSectores, "PERCODIGO=" + Guest + "&SECTORES=1," },
        { Routes.PerfilContactosQr, "PERCODIGO=" + Guest },
        { Routes.ProductosGuardar, "PERCODIGO=" + Guest + "&SECTORES=1,&SUBSECTORES=&CATEGORIAS=" },
        { Routes.CuponesCanjear, "PERCODIGO=" + Guest + "&CODIGO=CUPON-1" },
        { Routes.PerfilGuardar, "PERCODIGO=" + Guest + "&PERNOMBRE=Visita&PERAPELLI=Uno&PERCARGO=&PERCORREO=v@ejemplo.com&PAICODIGO=0&PERTIPO=0&PERCLASE=0&OPCION=0&PERIDIOMA=&PERESTADO=&PERCIUDAD=&PERCPF=" },
    };

    [Theory]
    [MemberData(nameof(UserActions))]
    public async Task A_guest_is_refused_user_actions_with_a_clear_message(string path, string form)
    {
        // The raw post is used because the refusal must show both in the HTTP status and in the
        // ERROR and MESSAGE of the body.
        var (status, body) = await server.PostRawAsync(path, Parse(form), await GuestTokenAsync());
        Assert.Equal(403, status);
        var reply = System.Text.Json.JsonDocument.Parse(body).RootElement;
        Assert.True(reply.GetProperty("ERROR").GetBoolean());
        Assert.Equal(Guard.GuestRefused, reply.GetProperty("MESSAGE").GetString());
    }

    [Fact]
    public async Task Every_list_of_people_needs_a_session_and_a_guest_session_will_do()
    {
        foreach (var path in Routes.PeopleLists)
        {
            // No token is passed, so the refusal must come from the missing session.
            var (status, body) = await server.PostRawAsync(path, Parse("PERCODIGO=0&" + DirectoryForm));
            // Lists not served yet answer 404; a served one refuses before it reads a single row.
            if (status == 404 && path != Routes.Directorio) continue;
            Assert.Equal(403, status);
            Assert.Contains("Sesión inválida", body);
        }
        // A token the server did not issue gets the same answer as none.
        var (_, forged) = await server.PostRawAsync(Routes.Directorio, Parse("PERCODIGO=0&" + DirectoryForm), "not-a-token");
        Assert.Contains("Sesión inválida", forged);

        var token = await GuestTokenAsync();
        // A guest session may name its viewer as 0 or as the guest code; both must return rows.
        foreach (var viewer in new[] { "0", Guest })
        {
            var reply = await server.PostAsync(Routes.Directorio, Parse("PERCODIGO=" + viewer + "&" + DirectoryForm), token);
            Assert.False(reply.GetProperty("ERROR").GetBoolean(), reply.ToString());
            Assert.NotEmpty(reply.GetProperty("Directorio").EnumerateArray());
        }
    }

    [Fact]
    public async Task Sign_out_ends_that_session_only()
    {
        var (codigo, token, _) = await server.SignInAsync("ana");
        // A second sign-in of the same user gets its own token and leaves the first one valid.
        var (_, other, _) = await server.SignInAsync("ana");
        var favourite = Parse($"PERCODIGO={codigo}&PERCODFAV=7");
        Assert.False((await server.PostAsync(Routes.DirectorioFavorito, favourite, token)).GetProperty("ERROR").GetBoolean());

        var signOut = await server.PostAsync(Routes.PerfilLogout, Parse($"PERCODIGO={codigo}"), token);
        Assert.False(signOut.GetProperty("ERROR").GetBoolean());
        var after = await server.PostAsync(Routes.DirectorioFavorito, favourite, token);
        Assert.True(after.GetProperty("ERROR").GetBoolean());
        // The other session still works. As this call is a switch, it also turns off the favourite
        // turned on before the sign-out.
        Assert.False((await server.PostAsync(Routes.DirectorioFavorito, favourite, other)).GetProperty("ERROR").GetBoolean());

        // Signing out twice, or without a session, is no failure: there is nothing left to end.
        Assert.False((await server.PostAsync(Routes.PerfilLogout, Parse($"PERCODIGO={codigo}"), token)).GetProperty("ERROR").GetBoolean());
        Assert.False((await server.PostAsync(Routes.PerfilLogout, Parse("PERCODIGO=0"))).GetProperty("ERROR").GetBoolean());
    }

    [Fact]
    public async Task A_revoked_session_stays_ended_after_a_restart()
    {
        var (codigo, token, _) = await server.SignInAsync("elena");
        await server.PostAsync(Routes.PerfilLogout, Parse($"PERCODIGO={codigo}"), token);
        var sessions = (SessionStore)server.Server.Services.GetService(typeof(SessionStore))!;
        // Waits for pending changes to be stored; without it the second store could read a state
        // from before the sign-out.
        await sessions.FlushAsync();
        using var state = new StateDatabase(server.Options);
        // This store shares no memory with the running one, so it can know of the sign-out only
        // from the state database. It is disposed before the database, since using declarations
        // end in reverse order.
        await using var reopened = new SessionStore(state, server.Options, TimeProvider.System,
            Microsoft.Extensions.Logging.Abstractions.NullLogger<SessionStore>.Instance);
        Assert.Null(await reopened.UserOfAsync(token));
    }
}
