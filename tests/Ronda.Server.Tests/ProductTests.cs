/*
 * Posts product classifications to a running test server and checks them in three places: the
 * reply, the profile a later sign-in returns, and the directory's filters. SaveForm builds the
 * body of a save, ProfileSectors signs in again to read what was stored, and Shape flattens the
 * nested JSON into a short string that can be compared whole. The server is shared by the tests of
 * the class, so a saved classification outlasts its test; the saves in each test are aimed at a
 * different user (bruno, carla or diego), which keeps the tests independent of their order.
 */
using System.Text.Json;

namespace Ronda.Server.Tests;

/// <summary>The classification tree and the save of a user's products, on a server of its own (saves change profiles).</summary>
public sealed class ProductTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// Each list is a string of codes with a comma after every one, such as "8," or "1,2,". A save
    /// carries all three lists, and an empty string stands for no codes at that level.
    /// </summary>
    private static (string, string)[] SaveForm(int user, string sectores, string subsectores, string categorias) =>
        [("PERCODIGO", user.ToString()), ("SECTORES", sectores), ("SUBSECTORES", subsectores), ("CATEGORIAS", categorias)];

    /// <summary>
    /// Reads the classification through a new sign-in instead of the save's own reply, so a save
    /// that only echoed its input would be caught.
    /// </summary>
    private async Task<JsonElement> ProfileSectors(string user)
    {
        var reply = await server.PostAsync(Routes.PerfilLogin, ServerFixture.SignInForm(user, ServerFixture.DemoPassword));
        return reply.GetProperty("User").GetProperty("Sectores");
    }

    /// <summary>
    /// Writes sector[sub-sector(category)], so sector 5 with 51 and 511 becomes "5[51(511)]" and a
    /// sector with nothing below it "8[]". Codes keep the order of the reply, so comparing two
    /// shapes checks the order as well.
    /// </summary>
    private static string Shape(JsonElement sectores) => string.Join(" ", sectores.EnumerateArray().Select(s =>
        s.GetProperty("Codigo") + "[" + string.Join(" ", s.GetProperty("SubSectores").EnumerateArray().Select(ss =>
            ss.GetProperty("Codigo") + "(" + string.Join(" ", ss.GetProperty("Categorias").EnumerateArray().Select(k => k.GetProperty("Codigo"))) + ")")) + "]"));

    [Fact]
    public async Task The_tree_nests_every_sector_sub_sector_and_category()
    {
        // The session token is dropped because the tree is asked for without one.
        var (me, _, _) = await server.SignInAsync("ana");
        var reply = await server.PostAsync(Routes.Productos, [("PERCODIGO", me.ToString())]);
        var sectors = reply.GetProperty("Sectores").EnumerateArray().ToList();
        Assert.Equal(8, sectors.Count);
        var construccion = sectors[4];
        Assert.Equal(5, construccion.GetProperty("Codigo").GetInt32());
        Assert.Equal([51, 52, 53], construccion.GetProperty("SubSectores").EnumerateArray().Select(s => s.GetProperty("Codigo").GetInt32()));
        var materiales = construccion.GetProperty("SubSectores")[0];
        Assert.Equal([511, 512], materiales.GetProperty("Categorias").EnumerateArray().Select(s => s.GetProperty("Codigo").GetInt32()));
    }

    [Fact]
    public async Task A_save_brings_the_parents_of_each_tick_and_is_the_profile_and_the_directory_filters_afterwards()
    {
        var (me, token, _) = await server.SignInAsync("bruno");
        // Sub-sector 21 without its sector, category 511 alone: the stored tree has no orphans.
        var reply = await server.PostAsync(Routes.ProductosGuardar, SaveForm(me, "8,", "21,", "511,"), token);
        Assert.False(reply.GetProperty("ERROR").GetBoolean(), reply.ToString());
        // The 21 brings in sector 2, and 511 brings in 51 and then 5, while 8 stays bare. The
        // result is in ascending order although 8 was sent on its own list.
        Assert.Equal("2[21()] 5[51(511)] 8[]", Shape(reply.GetProperty("Sectores")));
        Assert.Equal("2[21()] 5[51(511)] 8[]", Shape(await ProfileSectors("bruno")));

        var (viewer, viewerToken, _) = await server.SignInAsync("ana");
        // One filter is tried per round, at each level of the tree; the last round uses sector 8,
        // which has no sub-sector to be found by.
        foreach (var (field, code) in new[] { ("SECCODIGO", "5"), ("SECSUBCOD", "51"), ("CATCODIGO", "511"), ("SECCODIGO", "8") })
        {
            (string, string)[] form =
            [
                ("PERCODIGO", viewer.ToString()), ("TIPOBSQ", "1"), ("FLTBUSCAR", "Bruno"), ("PAGINA", "0"), ("ESFAVORITO", "0"),
                ("SOLOEXPO", "1"), ("FLTACTIVOS", "0"), ("SECCODIGO", "0"), ("SECSUBCOD", "0"), ("CATCODIGO", "0"),
            ];
            // Replaces the one field under test and leaves the other two classification filters at
            // "0".
            form = form.Select(f => f.Item1 == field ? (field, code) : f).ToArray();
            var rows = (await server.PostAsync(Routes.Directorio, form, viewerToken)).GetProperty("Directorio").EnumerateArray();
            Assert.Contains(rows, r => r.GetProperty("PerCodigo").GetInt32() == me);
        }

        // The token dates from before ProfileSectors signed bruno in again, so this also relies on
        // a later sign-in leaving the earlier session valid.
        var cleared = await server.PostAsync(Routes.ProductosGuardar, SaveForm(me, "", "", ""), token);
        Assert.Equal(0, cleared.GetProperty("Sectores").GetArrayLength());
        Assert.Equal(0, (await ProfileSectors("bruno")).GetArrayLength());
    }

    /// <summary>
    /// Each row holds the three lists and the start of the expected message. A trailing comma is
    /// accepted, but "5,," has an empty code, and 99999999999 does not fit an int, so it counts as
    /// invalid and not as unknown. The 600 codes stay under the fixture's 8 KB body limit (about
    /// 3.5 KB once commas are encoded) and reach the count check; 10,000 repeats of "1," exceed it
    /// and are refused for size.
    /// </summary>
    public static TheoryData<string, string, string, string> BadLists => new()
    {
        { "abc,", "", "", "Código inválido en SECTORES" },
        { "-5,", "", "", "Código inválido en SECTORES" },
        { "0,", "", "", "Código inválido en SECTORES" },
        { "5,,", "", "", "Código inválido en SECTORES" },
        { "5,5,", "", "", "Código repetido en SECTORES: 5" },
        { "", "51,51,", "", "Código repetido en SUBSECTORES: 51" },
        { "99,", "", "", "Sector inexistente: 99" },
        { "", "59,", "", "Subsector inexistente: 59" },
        { "", "", "5111,", "Categoría inexistente: 5111" },
        { "", "", "99999999999,", "Código inválido en CATEGORIAS" },
        { string.Concat(Enumerable.Range(1, 600).Select(i => i + ",")), "", "", "Demasiados códigos en SECTORES" },
        { string.Concat(Enumerable.Repeat("1,", 10_000)), "", "", "Solicitud demasiado grande" },
    };

    [Theory]
    [MemberData(nameof(BadLists))]
    public async Task A_bad_list_is_refused_with_its_reason_and_the_saved_classification_stays(string sectores, string subs, string cats, string message)
    {
        var (me, token, _) = await server.SignInAsync("carla");
        // Every row runs on the same user and server, so this known good save sets the baseline
        // that the last assertion expects.
        Assert.False((await server.PostAsync(Routes.ProductosGuardar, SaveForm(me, "1,", "11,", "111,"), token)).GetProperty("ERROR").GetBoolean());

        var reply = await server.PostAsync(Routes.ProductosGuardar, SaveForm(me, sectores, subs, cats), token);
        Assert.True(reply.GetProperty("ERROR").GetBoolean());
        Assert.StartsWith(message, reply.GetProperty("MESSAGE").GetString());
        Assert.Equal("1[11(111)]", Shape(await ProfileSectors("carla")));
    }

    [Fact]
    public async Task Another_users_session_cannot_save_a_classification()
    {
        var (me, _, _) = await server.SignInAsync("diego");
        var (_, otherToken, _) = await server.SignInAsync("elena");
        // Diego's seeded sectors are not fixed here, so the test compares with what he had before
        // the attempt.
        var before = Shape(await ProfileSectors("diego"));
        var reply = await server.PostAsync(Routes.ProductosGuardar, SaveForm(me, "3,", "", ""), otherToken);
        Assert.True(reply.GetProperty("ERROR").GetBoolean());
        Assert.Equal(before, Shape(await ProfileSectors("diego")));
    }
}
