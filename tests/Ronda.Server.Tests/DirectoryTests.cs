/*
 * Posts directory forms to a running test server and checks the JSON rows that come back for
 * search, filters, paging, favourites and recommendations. Most tests sign in through the shared
 * fixture, build the fields with Form and read the rows with ListAsync, which already fails the
 * test when the reply carries ERROR. The server and its data are shared across the test
 * collection, so a test that switches something on has to switch it off again. The sorting test
 * needs no server and calls TextFold directly.
 */
using System.Text.Json;

namespace Ronda.Server.Tests;

[Collection(ServerCollection.Name)]
public sealed class DirectoryTests(ServerFixture server)
{
    /// <summary>
    /// The defaults ask for the first page (pages count from 0) of the plain directory, and 0
    /// leaves a filter off. tipo 2 asks for recommendations instead. The viewer must be the
    /// participant the token belongs to, or the server refuses the call.
    /// </summary>
    private static (string, string)[] Form(int viewer, string search = "", int page = 0, int tipo = 1, int favoritos = 0,
        int expo = 0, int activos = 0, int sector = 0, int sub = 0, int cat = 0) =>
    [
        ("PERCODIGO", viewer.ToString()), ("TIPOBSQ", tipo.ToString()), ("FLTBUSCAR", search), ("PAGINA", page.ToString()),
        ("ESFAVORITO", favoritos.ToString()), ("SOLOEXPO", expo.ToString()), ("FLTACTIVOS", activos.ToString()),
        ("SECCODIGO", sector.ToString()), ("SECSUBCOD", sub.ToString()), ("CATCODIGO", cat.ToString()),
    ];

    /// <summary>
    /// The whole reply is the failure message, so a refused call shows its reason. A test that
    /// expects a refusal has to call PostAsync itself, as the favourites test does.
    /// </summary>
    private async Task<List<JsonElement>> ListAsync((string, string)[] form, string? token)
    {
        var reply = await server.PostAsync(Routes.Directorio, form, token);
        Assert.False(reply.GetProperty("ERROR").GetBoolean(), reply.ToString());
        return reply.GetProperty("Directorio").EnumerateArray().ToList();
    }

    [Theory]
    [InlineData("garcia")]
    [InlineData("GARCÍA")]
    [InlineData("  García  ")]
    [InlineData("ana garc")]
    public async Task Search_ignores_accents_and_case(string search)
    {
        // Participant 1 must be found by all four spellings. "ana garc" also shows that the words
        // may match in different fields and that a word may be only the start of a name.
        var (me, token, _) = await server.SignInAsync("bruno");
        var rows = await ListAsync(Form(me, search), token);
        Assert.Contains(rows, r => r.GetProperty("PerCodigo").GetInt32() == 1);
        // A JsonElement joined to a string gives its plain text without quotes. "garc" is the
        // folded part common to all four inputs, so it must appear in each row found.
        Assert.All(rows, r => Assert.Contains("garc", Fold(r.GetProperty("Nombre") + " " + r.GetProperty("Apellido") + " " + r.GetProperty("Compania") + " " + r.GetProperty("Cargo"))));
    }

    [Theory]
    [InlineData("ga")]
    [InlineData("García an")]
    public async Task Words_too_short_for_the_index_still_match_inside_names(string search)
    {
        var (me, token, _) = await server.SignInAsync("bruno");
        var rows = await ListAsync(Form(me, search), token);
        Assert.Contains(rows, r => r.GetProperty("PerCodigo").GetInt32() == 1);
        // "García an" becomes "garcia" and "an". Each row must contain both, but not necessarily
        // in the same field.
        var words = Fold(search).Split(' ');
        Assert.All(rows, r => Assert.All(words, w => Assert.Contains(w,
            Fold(r.GetProperty("Nombre") + " " + r.GetProperty("Apellido") + " | " + r.GetProperty("Compania") + " | " + r.GetProperty("Cargo")))));
    }

    /// <summary>
    /// These inputs hold LIKE wildcards, SQL quoting and full-text operators. Read as a query,
    /// "garcia* OR ana" would find participant 1; read as plain text, none of them matches anybody.
    /// </summary>
    [Theory]
    [InlineData("100%")]
    [InlineData("_")]
    [InlineData("' OR 1=1 --")]
    [InlineData("\"garcia")]
    [InlineData("garcia* OR ana")]
    [InlineData("NEAR(garcia ana)")]
    public async Task Search_text_is_only_text(string search)
    {
        var (me, token, _) = await server.SignInAsync("bruno");
        // ListAsync also demands ERROR false, so an input that broke the query would fail here
        // just as one that matched rows would.
        Assert.Empty(await ListAsync(Form(me, search), token));
    }

    [Fact]
    public async Task Filters_restrict_the_list()
    {
        var (me, token, _) = await server.SignInAsync("bruno");
        var all = await ListAsync(Form(me), token);
        var expo = await ListAsync(Form(me, expo: 1), token);
        // Assert.All passes on an empty list, so this check is what gives the Stand check below
        // something to examine.
        Assert.NotEmpty(expo);
        Assert.True(expo.Count < all.Count);
        Assert.All(expo, r => Assert.NotEqual("", r.GetProperty("Stand").GetString()));
        var active = await ListAsync(Form(me, activos: 1), token);
        Assert.All(active, r => Assert.NotEqual(0, r.GetProperty("PerfilActivo").GetInt32()));
        var sector = await ListAsync(Form(me, sector: 2), token);
        Assert.NotEmpty(sector);
        // A row may carry several sectors; it is enough that one of them has code 2.
        Assert.All(sector, r => Assert.Contains(r.GetProperty("Sectores").EnumerateArray(), s => s.GetProperty("Codigo").GetInt32() == 2));
        // The viewer is left out of their own directory.
        Assert.DoesNotContain(all, r => r.GetProperty("PerCodigo").GetInt32() == me);
    }

    [Fact]
    public async Task Pages_do_not_overlap_and_end_with_an_empty_page()
    {
        var (me, token, _) = await server.SignInAsync("bruno");
        var first = await ListAsync(Form(me, page: 0), token);
        // A page past the end is an empty list with ERROR false, which tells a caller to stop
        // asking.
        var second = await ListAsync(Form(me, page: 1), token);
        Assert.InRange(first.Count, 1, 50);
        // The test event is smaller than one page.
        Assert.Empty(second);
    }

    [Fact]
    public async Task Favourite_switch_turns_on_and_off_and_filters_the_list()
    {
        var (me, token, _) = await server.SignInAsync("carla");
        var (other, otherToken, _) = await server.SignInAsync("elena");
        // The call is a switch: the same post turns the favourite on, then off. The exact list
        // [10] expected below holds only if this user starts with no favourites.
        Assert.False((await server.PostAsync(Routes.DirectorioFavorito, [("PERCODIGO", me.ToString()), ("PERCODFAV", "10")], token)).GetProperty("ERROR").GetBoolean());
        var favs = await ListAsync(Form(me, favoritos: 1), token);
        Assert.Equal([10], favs.Select(r => r.GetProperty("PerCodigo").GetInt32()));
        Assert.Equal(1, favs[0].GetProperty("Favorito").GetInt32());

        // Another user's token cannot switch it, nor read this user's favourites.
        Assert.True((await server.PostAsync(Routes.DirectorioFavorito, [("PERCODIGO", me.ToString()), ("PERCODFAV", "10")], otherToken)).GetProperty("ERROR").GetBoolean());
        Assert.True((await server.PostAsync(Routes.Directorio, Form(me, favoritos: 1), otherToken)).GetProperty("ERROR").GetBoolean());
        // The two refusals above mean something only if the sign-ins belong to different
        // participants.
        Assert.True(other != me);

        // The second identical post turns favourite 10 off, which also leaves the shared data as
        // it was found.
        await server.PostAsync(Routes.DirectorioFavorito, [("PERCODIGO", me.ToString()), ("PERCODFAV", "10")], token);
        Assert.Empty(await ListAsync(Form(me, favoritos: 1), token));
        // A participant code that does not exist is answered with ERROR rather than stored.
        Assert.True((await server.PostAsync(Routes.DirectorioFavorito, [("PERCODIGO", me.ToString()), ("PERCODFAV", "123456")], token)).GetProperty("ERROR").GetBoolean());
    }

    [Fact]
    public async Task Recommendations_share_a_sector_and_come_best_first_in_one_page()
    {
        var (me, token, credential) = await server.SignInAsync("ana");
        // SignInAsync does not hand back the profile, so a second login with the same credential
        // reads the viewer's own sectors. The first token stays valid and is used for the list.
        var mine = (await server.PostAsync(Routes.PerfilLogin, ServerFixture.SignInForm("ana", credential, tipoLogin: 0)))
            .GetProperty("User").GetProperty("Sectores").EnumerateArray().Select(s => s.GetProperty("Codigo").GetInt32()).ToHashSet();
        var rows = await ListAsync(Form(me, tipo: 2), token);
        Assert.NotEmpty(rows);
        var shared = rows.Select(r => r.GetProperty("Sectores").EnumerateArray().Count(s => mine.Contains(s.GetProperty("Codigo").GetInt32()))).ToList();
        Assert.All(shared, n => Assert.True(n > 0));
        // Each row says why: exactly the sectors it shares with the viewer.
        Assert.All(rows, r => Assert.Equal(
            r.GetProperty("Sectores").EnumerateArray().Select(s => s.GetProperty("Codigo").GetInt32()).Where(mine.Contains).Order(),
            r.GetProperty("SectoresComunes").EnumerateArray().Select(c => c.GetInt32()).Order()));
        // Only the counts are compared, so rows with equal counts may come in any order: 3, 2, 2,
        // 1 passes and 2, 3, 1 fails.
        Assert.Equal(shared.OrderByDescending(n => n), shared);
        Assert.Empty(await ListAsync(Form(me, tipo: 2, page: 1), token));
    }

    [Fact]
    public async Task A_search_text_of_a_page_long_answers_cleanly()
    {
        var (me, token, _) = await server.SignInAsync("bruno");
        // One word of 7,000 letters must match nothing. The next line sends 3,500 one-letter
        // words, which may match somebody, so there only the absence of ERROR is checked.
        Assert.Empty(await ListAsync(Form(me, string.Concat(Enumerable.Repeat("xq", 3_500))), token));
        await ListAsync(Form(me, string.Concat(Enumerable.Repeat("x ", 3_500))), token);
    }

    [Fact]
    public void Names_sort_with_accents_and_case_ignored_and_enie_after_n()
    {
        string[] surnames = ["Zapata", "ñúñez", "Álvarez", "Nuñez", "Paza", "paz", "Nuñez Abad"];
        // The keys are compared ordinally, so the key itself must carry the whole order; the raw
        // names would put capitals before small letters and "ñ" after "z". The given name is the
        // same for all, leaving the surname to decide: "Nuñez" comes before "Nuñez Abad", and
        // "ñúñez" after both.
        var sorted = surnames.OrderBy(a => Ronda.Server.Core.TextFold.SortKey(a, "Ana"), StringComparer.Ordinal).ToArray();
        Assert.Equal(["Álvarez", "Nuñez", "Nuñez Abad", "ñúñez", "paz", "Paza", "Zapata"], sorted);
    }

    private static string Fold(string s) => Ronda.Server.Core.TextFold.Fold(s);
}
