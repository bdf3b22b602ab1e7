using System.Globalization;
using Dapper;
using Ronda.Server.Core;
using Ronda.Server.Profile;
using Ronda.Server.Storage;

namespace Ronda.Server.Catalogue;

/// <summary>
/// The classification tree and a participant's products in it. The products are the participant's
/// sectors, sub-sectors and categories, the same rows the profile, the directory filters and the
/// recommendations read.
/// </summary>
public sealed class ProductStore(Database db)
{
    /// <summary>More codes than this in one list is not a classification but a bad request.</summary>
    public const int MaxCodesPerList = 500;

    public sealed record Choice(IReadOnlyList<int> Sectores, IReadOnlyList<int> SubSectores, IReadOnlyList<int> Categorias);

    /// <summary>The tree with its descriptions in the participant's language (Spanish for anyone unknown).</summary>
    public async Task<List<ProdSectoresData>> TreeAsync(string idioma)
    {
        await using var c = await db.OpenAsync();
        await using var multi = await c.QueryMultipleAsync(
            """
            SELECT b.codigo AS Codigo, 0 AS Parent, COALESCE(t.descripcion, b.descripcion) AS Descripcion
            FROM sector b LEFT JOIN catalogo_traduccion t ON t.catalogo = 'sector' AND t.codigo = b.codigo AND t.idioma = @idioma
            ORDER BY b.codigo;
            SELECT b.codigo AS Codigo, b.sector AS Parent, COALESCE(t.descripcion, b.descripcion) AS Descripcion
            FROM subsector b LEFT JOIN catalogo_traduccion t ON t.catalogo = 'subsector' AND t.codigo = b.codigo AND t.idioma = @idioma
            ORDER BY b.codigo;
            SELECT b.codigo AS Codigo, b.subsector AS Parent, COALESCE(t.descripcion, b.descripcion) AS Descripcion
            FROM categoria b LEFT JOIN catalogo_traduccion t ON t.catalogo = 'categoria' AND t.codigo = b.codigo AND t.idioma = @idioma
            ORDER BY b.codigo;
            """, new { idioma });
        var sectors = (await multi.ReadAsync<Node>()).Select(s => new ProdSectoresData { Codigo = s.Codigo, Descripcion = s.Descripcion }).ToList();
        var byCode = sectors.ToDictionary(s => s.Codigo);
        var subs = new Dictionary<int, ProdSubSectoresData>();
        foreach (var s in await multi.ReadAsync<Node>())
            if (byCode.TryGetValue(s.Parent, out var sector))
                sector.SubSectores.Add(subs[s.Codigo] = new ProdSubSectoresData { Codigo = s.Codigo, Descripcion = s.Descripcion });
        foreach (var k in await multi.ReadAsync<Node>())
            if (subs.TryGetValue(k.Parent, out var sub))
                sub.Categorias.Add(new ProdCategoriasData { Codigo = k.Codigo, Descripcion = k.Descripcion });
        return sectors;
    }

    public async Task<string> LanguageOfAsync(int participante)
    {
        await using var c = await db.OpenAsync();
        return await c.ExecuteScalarAsync<string?>("SELECT idioma FROM participante WHERE codigo = @participante", new { participante }) ?? "ESP";
    }

    /// <summary>
    /// Replaces the participant's classification. Every code must exist at its level; a ticked
    /// sub-sector or category brings its parents along, so the stored tree never has an orphan.
    /// Nothing changes when any code is refused.
    /// </summary>
    public async Task<List<PerfilSectoresData>> SaveAsync(int participante, Choice choice)
    {
        await db.InTransactionAsync(async (c, tx) =>
        {
            var subParents = (await c.QueryAsync<(int Codigo, int Parent)>("SELECT codigo, sector FROM subsector", transaction: tx)).ToDictionary(r => r.Codigo, r => r.Parent);
            var catParents = (await c.QueryAsync<(int Codigo, int Parent)>("SELECT codigo, subsector FROM categoria", transaction: tx)).ToDictionary(r => r.Codigo, r => r.Parent);
            var knownSectors = (await c.QueryAsync<int>("SELECT codigo FROM sector", transaction: tx)).ToHashSet();

            var sectors = new SortedSet<int>();
            var subs = new SortedSet<int>();
            var cats = new SortedSet<int>();
            foreach (var s in choice.Sectores)
                sectors.Add(knownSectors.Contains(s) ? s : throw new ApiException("Sector inexistente: " + s));
            foreach (var s in choice.SubSectores)
            {
                if (!subParents.TryGetValue(s, out var sector)) throw new ApiException("Subsector inexistente: " + s);
                subs.Add(s);
                sectors.Add(sector);
            }
            foreach (var k in choice.Categorias)
            {
                if (!catParents.TryGetValue(k, out var sub)) throw new ApiException("Categoría inexistente: " + k);
                cats.Add(k);
                subs.Add(sub);
                sectors.Add(subParents[sub]);
            }

            var who = new { participante };
            await c.ExecuteAsync("DELETE FROM participante_categoria WHERE participante = @participante", who, tx);
            await c.ExecuteAsync("DELETE FROM participante_subsector WHERE participante = @participante", who, tx);
            await c.ExecuteAsync("DELETE FROM participante_sector WHERE participante = @participante", who, tx);
            await c.ExecuteAsync("INSERT INTO participante_sector (participante, sector) VALUES (@participante, @code)",
                sectors.Select(code => new { participante, code }), tx);
            await c.ExecuteAsync("INSERT INTO participante_subsector (participante, subsector) VALUES (@participante, @code)",
                subs.Select(code => new { participante, code }), tx);
            await c.ExecuteAsync("INSERT INTO participante_categoria (participante, categoria) VALUES (@participante, @code)",
                cats.Select(code => new { participante, code }), tx);
        });
        await using var read = await db.OpenAsync();
        return (await SectorTree.LoadAsync(db, read, [participante]))[participante];
    }

    /// <summary>
    /// A comma list of codes as the client writes it ("3,7," or empty). Refused, naming the field:
    /// text or signs in an entry, a code twice, more than <see cref="MaxCodesPerList"/> codes.
    /// </summary>
    public static IReadOnlyList<int> ParseCodes(string field, string text)
    {
        var list = new List<int>();
        var seen = new HashSet<int>();
        var parts = text.Split(',');
        // The list ends with a comma; only that last empty entry is allowed.
        var count = parts[^1].Trim().Length == 0 ? parts.Length - 1 : parts.Length;
        if (count > MaxCodesPerList) throw new ApiException($"Demasiados códigos en {field}");
        for (var i = 0; i < count; i++)
        {
            var part = parts[i].Trim();
            if (!int.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out var code) || code <= 0)
                throw new ApiException($"Código inválido en {field}: \"{Cut(part)}\"");
            if (!seen.Add(code)) throw new ApiException($"Código repetido en {field}: {code}");
            list.Add(code);
        }
        return list;
    }

    private static string Cut(string text) => text.Length <= 20 ? text : text[..20] + "…";

    private sealed class Node
    {
        public int Codigo { get; init; }
        public int Parent { get; init; }
        public string Descripcion { get; init; } = "";
    }
}
