/*
 * Reads each list over HTTP as a signed-in participant and compares it with the full directory or
 * with its own unfiltered rows, so few expected people are written down here. RowsAsync posts the
 * form, requires ERROR false and takes out the array named by the caller; Code gives the number by
 * which rows of different replies are matched. The last test calls RepresentativeStore.CallLink
 * directly, without the server.
 */
using System.Text.Json;

namespace Ronda.Server.Tests;

/// <summary>The exhibitors, partners and community lists and the representatives of a sponsor.</summary>
[Collection(ServerCollection.Name)]
public sealed class ListTests(ServerFixture server)
{
    /// <summary>
    /// These lists take fewer fields than the directory; a test that reads the directory for
    /// comparison adds the missing ones itself.
    /// </summary>
    private static (string, string)[] Form(int viewer, string search = "", int page = 0, int sector = 0, int sub = 0) =>
    [
        ("PERCODIGO", viewer.ToString()), ("FLTBUSCAR", search), ("PAGINA", page.ToString()),
        ("SECCODIGO", sector.ToString()), ("SECSUBCOD", sub.ToString()),
    ];

    private async Task<List<JsonElement>> RowsAsync(string path, string array, (string, string)[] form, string token)
    {
        var reply = await server.PostAsync(path, form, token);
        Assert.False(reply.GetProperty("ERROR").GetBoolean(), reply.ToString());
        return reply.GetProperty(array).EnumerateArray().ToList();
    }

    /// <summary>
    /// Representatives carry their number as "Codigo" instead of "PerCodigo", hence the name
    /// parameter.
    /// </summary>
    private static int Code(JsonElement row, string name = "PerCodigo") => row.GetProperty(name).GetInt32();

    /// <summary>
    /// The array holds the Clase values allowed in the list. An empty one marks the list whose
    /// people are known by having a Stand, whatever their class.
    /// </summary>
    [Theory]
    [InlineData(Routes.Expositores, new int[0])]
    [InlineData(Routes.NosAcompanian, new[] { 22 })]
    [InlineData(Routes.Comunidad, new[] { 11, 12 })]
    public async Task Each_list_holds_its_own_people_and_pages_like_the_directory(string path, int[] classes)
    {
        var (me, token, _) = await server.SignInAsync("bruno");
        var rows = await RowsAsync(path, "Directorio", Form(me), token);
        var all = await RowsAsync(Routes.Directorio, "Directorio",
            [.. Form(me), ("TIPOBSQ", "1"), ("ESFAVORITO", "0"), ("SOLOEXPO", "0"), ("FLTACTIVOS", "0"), ("CATCODIGO", "0")], token);
        Assert.NotEmpty(rows);
        Assert.True(rows.Count < all.Count);
        if (classes.Length == 0) Assert.All(rows, r => Assert.NotEqual("", r.GetProperty("Stand").GetString()));
        else Assert.All(rows, r => Assert.Contains(r.GetProperty("Clase").GetInt32(), classes));
        // The directory's order: every row of the list is there, in the same relative order.
        var order = all.Select(r => Code(r)).ToList();
        // With a directory of 5, 8, 11, 12, a list of 8, 12 gives positions 1, 3, which ascend;
        // 12, 8 would give 3, 1 and fail. A person missing from the directory gives -1, ruled out
        // separately because a leading -1 would still ascend.
        var positions = rows.Select(r => order.IndexOf(Code(r))).ToList();
        Assert.DoesNotContain(-1, positions);
        Assert.Equal(positions.Order(), positions);
        Assert.Empty(await RowsAsync(path, "Directorio", Form(me, page: 1), token));
    }

    [Theory]
    [InlineData(Routes.Expositores)]
    [InlineData(Routes.Comunidad)]
    public async Task Search_and_sector_filters_narrow_a_list(string path)
    {
        var (me, token, _) = await server.SignInAsync("bruno");
        var rows = await RowsAsync(path, "Directorio", Form(me), token);
        // The search word and sector come from a real row, so the test does not depend on
        // particular seeded names. That row must have at least one sector.
        var first = rows[0];
        var surname = first.GetProperty("Apellido").GetString()!;
        var found = await RowsAsync(path, "Directorio", Form(me, search: surname.ToUpperInvariant()), token);
        Assert.Contains(found, r => Code(r) == Code(first));
        // A search must not bring in people from outside the list, even if they share the surname.
        Assert.All(found, r => Assert.Contains(rows, x => Code(x) == Code(r)));

        var sector = first.GetProperty("Sectores")[0].GetProperty("Codigo").GetInt32();
        var bySector = await RowsAsync(path, "Directorio", Form(me, sector: sector), token);
        Assert.Contains(bySector, r => Code(r) == Code(first));
        Assert.All(bySector, r => Assert.Contains(r.GetProperty("Sectores").EnumerateArray(), s => s.GetProperty("Codigo").GetInt32() == sector));

        Assert.Empty(await RowsAsync(path, "Directorio", Form(me, search: "' OR 1=1 --"), token));
    }

    [Fact]
    public async Task A_list_read_as_another_user_is_refused()
    {
        var (_, token, _) = await server.SignInAsync("bruno");
        // The form names participant 1 while the token is bruno's. The raw post is needed to see
        // the status.
        var (status, _) = await server.PostRawAsync(Routes.Comunidad, Form(1), token);
        Assert.Equal(403, status);
    }

    [Fact]
    public async Task A_sponsors_representatives_start_with_its_contact_and_carry_a_call_address_and_interests()
    {
        var (me, token, _) = await server.SignInAsync("bruno");
        var sponsors = await RowsAsync(Routes.Sponsors, "Sponsors", [("PERCODIGO", me.ToString()), ("PAGINA", "0"), ("FLTOPCION", "0")], token);
        // A sponsor with code 0 has no contact to compare with the first representative, so it is
        // passed over.
        var sponsor = sponsors.First(s => Code(s) != 0);
        var reps = await RowsAsync(Routes.Representantes, "Representantes",
            [("PERCODIGO", me.ToString()), ("EXPREG", sponsor.GetProperty("Reg").GetInt32().ToString())], token);
        Assert.InRange(reps.Count, 2, 10);
        Assert.Equal(Code(sponsor), Code(reps[0], "Codigo"));
        // The contact put first must not appear again further down.
        Assert.Equal(reps.Count, reps.Select(r => Code(r, "Codigo")).Distinct().Count());
        Assert.All(reps, r => Assert.Matches(@"^tel:\+?[0-9]+$", r.GetProperty("LinkCall").GetString()!));
        Assert.All(reps, r => Assert.NotEqual(0, r.GetProperty("Sectores").GetArrayLength()));
        Assert.All(reps, r => Assert.EndsWith(".png", r.GetProperty("Avatar").GetString()));

        // An unknown sponsor gives an empty list, not an error.
        Assert.Empty(await RowsAsync(Routes.Representantes, "Representantes", [("PERCODIGO", me.ToString()), ("EXPREG", "99999")], token));
    }

    /// <summary>
    /// A leading "+" is kept and everything else but digits is dropped, so "javascript:alert(1)"
    /// comes out as "tel:1". Without any digit the link is empty rather than a bare "tel:".
    /// </summary>
    [Theory]
    [InlineData("+54 9 351 1234-5678", "tel:+5493511234567" + "8")]
    [InlineData("(0351) 15 555", "tel:035115555")]
    [InlineData("javascript:alert(1)", "tel:1")]
    [InlineData("sin teléfono", "")]
    public void The_call_address_is_made_of_the_phone_digits_alone(string telefono, string link) =>
        Assert.Equal(link, Directories.RepresentativeStore.CallLink(telefono));
}
