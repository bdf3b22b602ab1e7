/*
 * Checks what a session token lets its user change: the profile, the sector interests and the
 * request for a contacts mail, and also registration, which needs no token. Requests go through
 * the fixture, and results are confirmed by a second sign-in or by a query on the server's
 * database. ProfileForm supplies a complete profile that the tests reuse.
 */
using Dapper;
using Microsoft.Data.Sqlite;

namespace Ronda.Server.Tests;

/// <summary>
/// The server is shared through the collection, so what a test saves stays for those that follow
/// it.
/// </summary>
[Collection(ServerCollection.Name)]
public sealed class SessionTests(ServerFixture server)
{
    /// <summary>
    /// The order matters: the registration test overwrites entries 4 (PERCORREO) and 8 (OPCION) by
    /// index, so a field inserted earlier would shift them.
    /// </summary>
    private static (string, string)[] ProfileForm(int codigo, string nombre) =>
    [
        ("PERCODIGO", codigo.ToString()), ("PERNOMBRE", nombre), ("PERAPELLI", "Prueba"), ("PERCARGO", "Analista"),
        ("PERCORREO", "x@ejemplo.com"), ("PAICODIGO", "2"), ("PERTIPO", "4"), ("PERCLASE", "41"), ("OPCION", "0"),
        ("PERIDIOMA", "POR"), ("PERESTADO", "São Paulo"), ("PERCIUDAD", "São Paulo"), ("PERCPF", "123"),
    ];

    /// <summary>
    /// Reads the stored name from the table, so the check does not depend on the routes being
    /// tested.
    /// </summary>
    private string NombreOf(int codigo)
    {
        using var c = server.Db();
        return c.ExecuteScalar<string>("SELECT nombre FROM participante WHERE codigo = @codigo", new { codigo })!;
    }

    [Fact]
    public async Task A_token_for_one_user_cannot_act_for_another()
    {
        var (ana, anaToken, _) = await server.SignInAsync("ana");
        var (carla, _, _) = await server.SignInAsync("carla");
        var before = NombreOf(carla);

        // The same save is tried with another user's token, with none and with a meaningless one;
        // the name is compared once after all three.
        var forged = await server.PostAsync(Routes.PerfilGuardar, ProfileForm(carla, "Intrusa"), anaToken);
        Assert.True(forged.GetProperty("ERROR").GetBoolean());
        var none = await server.PostAsync(Routes.PerfilGuardar, ProfileForm(carla, "Intrusa"));
        Assert.True(none.GetProperty("ERROR").GetBoolean());
        var garbage = await server.PostAsync(Routes.PerfilGuardar, ProfileForm(carla, "Intrusa"), "not-a-token");
        Assert.True(garbage.GetProperty("ERROR").GetBoolean());
        Assert.Equal(before, NombreOf(carla));

        var sectors = await server.PostAsync(Routes.PerfilSectores, [("PERCODIGO", carla.ToString()), ("SECTORES", "1,")], anaToken);
        Assert.True(sectors.GetProperty("ERROR").GetBoolean());
        // With equal codes the first attempt would have been carla's own, and its refusal would
        // prove nothing about foreign tokens.
        Assert.True(ana != carla);
    }

    [Fact]
    public async Task Own_token_saves_the_profile_but_not_its_type()
    {
        var (codigo, token, credential) = await server.SignInAsync("diego");
        var saved = await server.PostAsync(Routes.PerfilGuardar, ProfileForm(codigo, "Diego Armando"), token);
        Assert.False(saved.GetProperty("ERROR").GetBoolean(), saved.ToString());

        // Signs in again with the credential from the first sign-in, under login type 0, in place
        // of the password.
        var user = (await server.PostAsync(Routes.PerfilLogin, ServerFixture.SignInForm("diego", credential, tipoLogin: 0))).GetProperty("User");
        Assert.Equal("Diego Armando", user.GetProperty("Nombre").GetString());
        Assert.Equal("POR", user.GetProperty("Idioma").GetString());
        Assert.Equal(2, user.GetProperty("Pais").GetInt32());
        // The form asked for type 4, yet the type is still 1, while the country sent beside it was
        // saved.
        Assert.Equal(1, user.GetProperty("Tipo").GetInt32());
    }

    [Fact]
    public async Task Sectors_save_replaces_the_interests_and_a_bad_code_changes_nothing()
    {
        var (codigo, token, credential) = await server.SignInAsync("elena");
        Assert.False((await server.PostAsync(Routes.PerfilSectores, [("PERCODIGO", codigo.ToString()), ("SECTORES", "3,7,")], token)).GetProperty("ERROR").GetBoolean());
        // 2 is a valid code and 999 is not. Finding 3 and 7 afterwards shows that the list is
        // refused as a whole: 2 was not added and the earlier interests were not removed.
        var bad = await server.PostAsync(Routes.PerfilSectores, [("PERCODIGO", codigo.ToString()), ("SECTORES", "2,999,")], token);
        Assert.True(bad.GetProperty("ERROR").GetBoolean());

        var user = (await server.PostAsync(Routes.PerfilLogin, ServerFixture.SignInForm("elena", credential, tipoLogin: 0))).GetProperty("User");
        Assert.Equal([3, 7], user.GetProperty("Sectores").EnumerateArray().Select(s => s.GetProperty("Codigo").GetInt32()).ToArray());
    }

    [Fact]
    public async Task Registration_mode_without_a_user_files_an_inactive_participant()
    {
        // Code 0 and no token stand for someone without an account. The address is peculiar to
        // this test, so the query below can pick the row by it.
        var form = ProfileForm(0, "Nueva");
        form[8] = ("OPCION", "2");
        form[4] = ("PERCORREO", "nueva.registracion@ejemplo.com");
        var reply = await server.PostAsync(Routes.PerfilGuardar, form);
        Assert.False(reply.GetProperty("ERROR").GetBoolean(), reply.ToString());
        using var c = server.Db();
        Assert.Equal(0, c.ExecuteScalar<int>("SELECT activo FROM participante WHERE correo = 'nueva.registracion@ejemplo.com'"));
    }

    [Fact]
    public async Task Contacts_mail_goes_to_the_outbox()
    {
        var (codigo, token, _) = await server.SignInAsync("carla");
        Assert.False((await server.PostAsync(Routes.PerfilContactosQr, [("PERCODIGO", codigo.ToString())], token)).GetProperty("ERROR").GetBoolean());
        using var c = server.Db();
        // At least one, not exactly one, because the shared database may already hold mail for
        // carla.
        Assert.True(c.ExecuteScalar<int>("SELECT COUNT(*) FROM correo_saliente WHERE destinatario LIKE 'carla%'") >= 1);
    }
}
