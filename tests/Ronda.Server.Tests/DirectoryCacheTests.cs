/*
 * Tests that directory pages assembled from cached parts equal freshly built ones. The first test
 * compares the raw reply text with the serialiser's output for two viewers; the second alters the
 * database through a separate connection between two reads and expects the second read to show it.
 * Both read the first page only. xUnit creates a new instance of the class for each case, so
 * InitializeAsync gives each one its own server, and changes made in one cannot reach another.
 */
using System.Text.Json;
using Dapper;
using Ronda.Server.Core;
using Ronda.Server.Directories;
using Ronda.Server.Storage;

namespace Ronda.Server.Tests;

/// <summary>
/// Pages are written from rows and lists kept between calls: byte for byte what the serialiser
/// writes, with each viewer's own favourites, and as the database holds them now, whichever
/// instance changed it.
/// </summary>
public sealed class DirectoryCacheTests : IAsyncLifetime
{
    /// <summary>
    /// Filled by InitializeAsync, which xUnit awaits before the test body runs.
    /// </summary>
    private ServerFixture _server = null!;

    public async Task InitializeAsync() => _server = await ServerFixture.StartOwnAsync(_ => { });

    public Task DisposeAsync() => _server.DisposeAsync();

    /// <summary>
    /// The arguments choose the search type and the favourites-only view; the other filters are
    /// switched off and the page is fixed at 0.
    /// </summary>
    private static (string, string)[] Form(int viewer, int tipo = 1, int favoritos = 0) =>
    [
        ("PERCODIGO", viewer.ToString()), ("TIPOBSQ", tipo.ToString()), ("FLTBUSCAR", ""), ("PAGINA", "0"), ("ESFAVORITO", favoritos.ToString()),
        ("SOLOEXPO", "0"), ("FLTACTIVOS", "0"), ("SECCODIGO", "0"), ("SECSUBCOD", "0"), ("CATCODIGO", "0"),
    ];

    private async Task<List<JsonElement>> RowsAsync(int viewer, string token, int tipo = 1, int favoritos = 0)
    {
        var reply = await _server.PostAsync(Routes.Directorio, Form(viewer, tipo, favoritos), token);
        Assert.False(reply.GetProperty("ERROR").GetBoolean(), reply.ToString());
        return reply.GetProperty("Directorio").EnumerateArray().ToList();
    }

    private static int Code(JsonElement row) => row.GetProperty("PerCodigo").GetInt32();

    [Fact]
    public async Task Replies_are_the_serialisers_own_bytes_and_favourites_stay_the_viewers_own()
    {
        var (ana, anaToken, _) = await _server.SignInAsync("ana");
        var (bruno, brunoToken, _) = await _server.SignInAsync("bruno");
        // Takes two people from bruno's page for ana to mark. Ana herself is left out, as she is
        // the one marking.
        var others = (await RowsAsync(bruno, brunoToken)).Select(Code).Where(c => c != ana).Take(2).ToArray();
        foreach (var favorite in others)
            await _server.PostAsync(Routes.DirectorioFavorito, [("PERCODIGO", ana.ToString()), ("PERCODFAV", favorite.ToString())], anaToken);

        // Ana's views come first and bruno's last, so a favourite mark left behind in a shared row
        // by her requests would show up in his.
        foreach (var (viewer, token, tipo, favoritos) in new[] { (ana, anaToken, 1, 0), (ana, anaToken, 2, 0), (ana, anaToken, 1, 1), (bruno, brunoToken, 1, 0) })
        {
            // The raw text is needed, since parsing would hide differences in spacing, escaping or
            // key order.
            var (status, body) = await _server.PostRawAsync(Routes.Directorio, Form(viewer, tipo, favoritos), token);
            Assert.Equal(200, status);
            var parsed = JsonSerializer.Deserialize<DirectorioResponse>(body, Wire.Options)!;
            Assert.NotEmpty(parsed.Directorio);
            // Reading the body and writing it again with the same options must give the identical
            // text, so a hand-assembled page may not deviate by a character.
            Assert.Equal(JsonSerializer.Serialize(parsed, Wire.Options), body);
            // The mark is 1 only when ana looks at one of the two people she chose; for bruno the
            // same people must show 0.
            foreach (var row in parsed.Directorio)
                Assert.Equal(viewer == ana && others.Contains(row.PerCodigo) ? 1 : 0, row.Favorito);
            if (tipo == 2) Assert.All(parsed.Directorio, r => Assert.NotEmpty(r.SectoresComunes));
        }
    }

    /// <summary>
    /// Each case is a statement, the property to look at and the value expected. "(position)" is
    /// not a property but stands for the row's index on the page: 0 means moved to the front, -1
    /// means no longer listed.
    /// </summary>
    [Theory]
    [InlineData("UPDATE participante SET nombre = 'Zoilo' WHERE codigo = @x", "Nombre", "Zoilo")]
    [InlineData("UPDATE participante SET telefono = '+54 11 0000' WHERE codigo = @x", "Telefono", "+54 11 0000")]
    [InlineData("UPDATE pais SET descripcion = 'Patagonia' WHERE codigo = (SELECT pais FROM participante WHERE codigo = @x)", "PaisDescripcion", "Patagonia")]
    [InlineData("UPDATE sector SET descripcion = 'Robótica' WHERE codigo = (SELECT MIN(sector) FROM participante_sector WHERE participante = @x)",
        "SectoresTexto", "Robótica")]
    [InlineData("DELETE FROM participante_categoria WHERE participante = @x; DELETE FROM participante_subsector WHERE participante = @x; " +
                "DELETE FROM participante_sector WHERE participante = @x", "SectoresTexto", "")]
    [InlineData("UPDATE participante SET orden = '' WHERE codigo = @x", "(position)", "0")]
    [InlineData("UPDATE participante SET usuario_clave = NULL WHERE codigo = @x", "(position)", "-1")]
    [InlineData("INSERT INTO favorito (participante, favorito, creado) VALUES (@me, @x, '2024-05-01T10:00:00Z')", "Favorito", "1")]
    public async Task A_change_written_straight_to_the_database_shows_on_the_next_page(string change, string property, string expected)
    {
        var (me, token, _) = await _server.SignInAsync("bruno");
        var before = await RowsAsync(me, token);
        // The last row of the page is the one changed, so that a move to the front can be told
        // from staying put.
        var x = Code(before[^1]);

        // Another server instance on the same database: nothing in this process hears of it.
        using (var other = Database.For(_server.Options))
        using (var c = other.Open())
            c.Execute(change, new { x, me });

        // Read at once, with no waiting, so a cache that merely expires after some time would
        // fail.
        var after = await RowsAsync(me, token);
        // FindIndex gives -1 for a row that has gone. Only the position cases may use that; for
        // the others the indexer would throw, so their row must still be on the page.
        var at = after.FindIndex(r => Code(r) == x);
        // Contains is used for ordinary values because SectoresTexto can name several sectors, of
        // which only one was renamed. The case expecting no text needs an exact comparison, as any
        // string contains the empty one.
        if (property == "(position)") Assert.Equal(int.Parse(expected), at);
        else if (expected == "") Assert.Equal("", after[at].GetProperty(property).ToString());
        else Assert.Contains(expected, after[at].GetProperty(property).ToString());
    }
}
