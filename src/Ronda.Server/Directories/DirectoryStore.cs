using System.Text;
using Dapper;
using Ronda.Server.Core;
using Ronda.Server.Profile;
using Ronda.Server.Storage;

namespace Ronda.Server.Directories;

/// <summary>The participant directory: searched, filtered and paged lists, recommendations, favourites.</summary>
public sealed class DirectoryStore(Database db, TimeProvider time)
{
    public const int PageSize = 50;

    public sealed record Query(int Viewer, bool Recommendations, string Search, int Page, bool FavoritesOnly, bool ExhibitorsOnly,
        bool ActiveOnly, int Sector, int SubSector, int Category, ListKind Kind = ListKind.Participants);

    /// <summary>Longest search text read; the rest is ignored (a page of text is no name).</summary>
    public const int MaxSearchLength = 200;

    private const int MaxSearchWords = 8;

    // Trigram index terms are three characters at least; shorter words are matched by a scan.
    private const int MinIndexedWord = 3;

    private readonly DirectoryLists _lists = new();
    private readonly DirectoryRows _rows = new();
    private readonly DirectoryKnown _known = new(db);

    public async Task<DirectoryPage> PageAsync(Query q)
    {
        // Recommendations are one list, not pages.
        if (q.Page < 0 || q.Page > int.MaxValue / PageSize || (q.Recommendations && q.Page > 0)) return DirectoryPage.Empty;
        var search = TextFold.Fold(q.Search.Length > MaxSearchLength ? q.Search[..MaxSearchLength] : q.Search);
        var (where, args) = Filter(q with { Search = search }, db.Dialect);

        await using var connection = new LazyConnection(db);
        // Read before the list, so a list is never kept under a newer version than its own.
        var (version, favorites) = await _known.VersionAndFavoritesAsync(connection, q.Viewer);
        List<(int Codigo, long Version)> keys;
        if (q.Recommendations)
        {
            // Participants sharing a sector of interest with the viewer, most shared first.
            keys = (await (await connection.OpenAsync()).QueryAsync<(int, long)>(
                $"""
                SELECT p.codigo, p.version FROM
                    (SELECT b.participante AS codigo, COUNT(*) AS n FROM participante_sector a
                     JOIN participante_sector b ON b.sector = a.sector AND b.participante <> a.participante
                     WHERE a.participante = @Viewer GROUP BY b.participante) s
                JOIN participante p ON p.codigo = s.codigo
                WHERE {where} AND p.codigo <> @Viewer ORDER BY s.n DESC, p.orden, p.codigo LIMIT @limit
                """, args)).AsList();
        }
        else if (q.FavoritesOnly)
        {
            // The viewer's own list, changed by every switch: read each time (it is short).
            args.Add("offset", q.Page * PageSize);
            keys = (await (await connection.OpenAsync()).QueryAsync<(int, long)>(
                $"""
                SELECT p.codigo, p.version FROM participante p
                WHERE {where} AND p.codigo <> @Viewer
                  AND EXISTS (SELECT 1 FROM favorito f WHERE f.participante = @Viewer AND f.favorito = p.codigo)
                ORDER BY p.orden, p.codigo LIMIT @limit OFFSET @offset
                """, args)).AsList();
        }
        else
        {
            var list = await _lists.GetAsync(q with { Viewer = 0, Search = search, Page = 0 }, version, async () =>
                (await (await connection.OpenAsync()).QueryAsync<(int, long)>(
                    $"SELECT p.codigo, p.version FROM participante p WHERE {where} ORDER BY p.orden, p.codigo", args)).AsList());
            keys = list.Slice(q.Page * PageSize, PageSize, q.Viewer);
        }

        var rows = await _rows.GetAsync(connection.OpenAsync, keys);
        var viewerSectors = q.Recommendations
            ? (await SectorTree.ReadAsync(await connection.OpenAsync(), [q.Viewer]))[q.Viewer].Select(s => s.Codigo).ToHashSet()
            : null;
        return new DirectoryPage(rows, favorites, viewerSectors);
    }

    /// <summary>The conditions of a list, but for the viewer's own (favourites, recommendations, themselves).</summary>
    private static (string Where, DynamicParameters Args) Filter(Query q, SqlDialect dialect)
    {
        var where = new StringBuilder("p.usuario_clave IS NOT NULL");
        var args = new DynamicParameters(new { q.Viewer, q.Sector, q.SubSector, q.Category, limit = PageSize });
        AddSearch(where, args, q.Search, dialect);
        if (q.ExhibitorsOnly || q.Kind == ListKind.Exhibitors) where.Append(" AND p.es_expositor = 1");
        if (ListKinds.ClassListName(q.Kind) is { } lista)
        {
            where.Append(" AND p.clase IN (SELECT l.clase FROM lista_clase l WHERE l.lista = @lista)");
            args.Add("lista", lista);
        }
        if (q.ActiveOnly) where.Append(" AND p.activo <> 0");
        if (q.Sector != 0) where.Append(" AND EXISTS (SELECT 1 FROM participante_sector x WHERE x.participante = p.codigo AND x.sector = @Sector)");
        if (q.SubSector != 0) where.Append(" AND EXISTS (SELECT 1 FROM participante_subsector x WHERE x.participante = p.codigo AND x.subsector = @SubSector)");
        if (q.Category != 0) where.Append(" AND EXISTS (SELECT 1 FROM participante_categoria x WHERE x.participante = p.codigo AND x.categoria = @Category)");
        return (where.ToString(), args);
    }

    /// <summary>Every word must occur in the folded name, company or position: indexed words through the engine's trigram index.</summary>
    private static void AddSearch(StringBuilder where, DynamicParameters args, string folded, SqlDialect dialect)
    {
        var words = folded.Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Take(MaxSearchWords).ToList();
        var indexed = words.Where(w => w.Length >= MinIndexedWord).ToList();
        if (indexed.Count > 0) where.Append(" AND ").Append(dialect.ParticipantTextContains(indexed, args));
        // Too short for a trigram: these narrow what the index found, or scan the list alone.
        var scanned = words.Where(w => w.Length < MinIndexedWord).ToList();
        for (var i = 0; i < scanned.Count; i++)
        {
            where.Append($" AND p.busqueda LIKE @w{i} ESCAPE '\\'");
            args.Add("w" + i, SqlDialect.ContainsPattern(scanned[i]));
        }
    }

    /// <summary>Gives every participant written before the sort key existed its key.</summary>
    public static void FillMissingSortKeys(Database db)
    {
        using var c = db.Open();
        var missing = c.Query<(int Codigo, string Apellido, string Nombre)>(
            "SELECT codigo, apellido, nombre FROM participante WHERE orden = ''").AsList();
        if (missing.Count == 0) return;
        using var tx = db.BeginWrite(c);
        foreach (var (codigo, apellido, nombre) in missing)
            c.Execute("UPDATE participante SET orden = @orden WHERE codigo = @codigo",
                new { codigo, orden = TextFold.SortKey(apellido, nombre) }, tx);
        tx.Commit();
        db.Changed();
    }

    /// <summary>Switches the favourite on or off; returns whether it is a favourite afterwards.</summary>
    public Task<bool> ToggleFavoriteAsync(int viewer, int favorite) =>
        db.InTransactionAsync(async (c, tx) =>
        {
            if (favorite == viewer || await c.ExecuteScalarAsync<int>(
                    "SELECT COUNT(*) FROM participante WHERE codigo = @favorite AND usuario_clave IS NOT NULL", new { favorite }, tx) == 0)
                throw new ApiException("Participante inexistente");
            var removed = await c.ExecuteAsync("DELETE FROM favorito WHERE participante = @viewer AND favorito = @favorite", new { viewer, favorite }, tx);
            if (removed > 0) return false;
            await c.ExecuteAsync("INSERT INTO favorito (participante, favorito, creado) VALUES (@viewer, @favorite, @at)",
                new { viewer, favorite, at = time.GetUtcNow().ToString("O") }, tx);
            return true;
        });

}
