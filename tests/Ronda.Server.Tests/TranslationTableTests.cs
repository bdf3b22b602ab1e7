namespace Ronda.Server.Tests;

/// <summary>
/// The seeded translation tables can be read both ways, as the client does: it keys every entry by
/// its text upper-cased and trimmed, Spanish to translation and back, and keeps the first entry of a key.
/// </summary>
[Collection(ServerCollection.Name)]
public sealed class TranslationTableTests(ServerFixture server)
{
    private async Task<Dictionary<string, List<(string Texto, string Valor)>>> TablesAsync()
    {
        var reply = await server.PostAsync(Routes.Idiomas, [("PERCODIGO", "0")]);
        return reply.GetProperty("Idiomas").EnumerateArray().ToDictionary(
            i => i.GetProperty("Codigo").GetString()!,
            i => i.GetProperty("Traducciones").EnumerateArray()
                .Select(t => (t.GetProperty("Codigo").GetString()!, t.GetProperty("Valor").GetString()!)).ToList());
    }

    private static string Key(string text) => text.ToUpperInvariant().Trim();

    private static List<string> Repeated(IEnumerable<string> keys) =>
        keys.GroupBy(k => k).Where(g => g.Count() > 1).Select(g => g.Key).ToList();

    [Fact]
    public async Task Each_foreign_language_has_one_entry_per_text_and_one_text_per_translation()
    {
        var tables = await TablesAsync();
        Assert.Empty(tables["ESP"]);
        foreach (var language in new[] { "ENG", "POR" })
        {
            var table = tables[language];
            Assert.True(table.Count > 150, $"{language} has only {table.Count} entries");
            Assert.Empty(Repeated(table.Select(t => Key(t.Texto))));
            Assert.Empty(Repeated(table.Select(t => Key(t.Valor))));
            Assert.DoesNotContain(table, t => Key(t.Texto) == Key(t.Valor));
        }
    }

    [Fact]
    public async Task No_translation_reads_like_another_spanish_text()
    {
        // Such a translation would turn that other text's label into this entry's text on the way back.
        var tables = await TablesAsync();
        var spanish = tables.Values.SelectMany(t => t).Select(t => Key(t.Texto)).ToHashSet();
        foreach (var language in new[] { "ENG", "POR" })
            Assert.Empty(tables[language].Where(t => spanish.Contains(Key(t.Valor))).Select(t => $"{t.Texto} -> {t.Valor}"));
    }

    [Fact]
    public async Task Texts_that_span_lines_keep_their_line_breaks()
    {
        var tables = await TablesAsync();
        var (texto, valor) = Assert.Single(tables["ENG"], t => t.Texto.StartsWith("Red: Ronda-Feria", StringComparison.Ordinal));
        Assert.Equal("Red: Ronda-Feria\nLa clave está impresa al dorso de su credencial.", texto);
        Assert.Equal(2, valor.Split('\n').Length);
    }
}
