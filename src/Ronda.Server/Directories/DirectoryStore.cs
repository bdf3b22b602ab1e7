using System.Data;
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

    private readonly PageBoundaries _boundaries = new(db);

    public List<DirectorioData> Page(Query q)
    {
        // Recommendations are one list, not pages.
        if (q.Page < 0 || (q.Recommendations && q.Page > 0)) return [];
        var where = new StringBuilder("p.usuario_clave IS NOT NULL AND p.codigo <> @Viewer");
        var args = new DynamicParameters(new { q.Viewer, q.Sector, q.SubSector, q.Category, limit = PageSize });
        var search = TextFold.Fold(q.Search.Length > MaxSearchLength ? q.Search[..MaxSearchLength] : q.Search);
        AddSearch(where, args, search, db.Dialect);
        if (q.ExhibitorsOnly || q.Kind == ListKind.Exhibitors) where.Append(" AND p.es_expositor = 1");
        if (ListKinds.ClassListName(q.Kind) is { } lista)
        {
            where.Append(" AND p.clase IN (SELECT l.clase FROM lista_clase l WHERE l.lista = @lista)");
            args.Add("lista", lista);
        }
        if (q.ActiveOnly) where.Append(" AND p.activo <> 0");
        if (q.FavoritesOnly) where.Append(" AND EXISTS (SELECT 1 FROM favorito f WHERE f.participante = @Viewer AND f.favorito = p.codigo)");
        if (q.Sector != 0) where.Append(" AND EXISTS (SELECT 1 FROM participante_sector x WHERE x.participante = p.codigo AND x.sector = @Sector)");
        if (q.SubSector != 0) where.Append(" AND EXISTS (SELECT 1 FROM participante_subsector x WHERE x.participante = p.codigo AND x.subsector = @SubSector)");
        if (q.Category != 0) where.Append(" AND EXISTS (SELECT 1 FROM participante_categoria x WHERE x.participante = p.codigo AND x.categoria = @Category)");

        string from, order, keys, outerOrder, paging;
        var listKey = q with { Search = search, Page = 0 };
        if (q.Recommendations)
        {
            // Participants sharing a sector of interest with the viewer, most shared first.
            from = """
                   (SELECT b.participante AS codigo, COUNT(*) AS n FROM participante_sector a
                    JOIN participante_sector b ON b.sector = a.sector AND b.participante <> a.participante
                    WHERE a.participante = @Viewer GROUP BY b.participante) s
                   JOIN participante p ON p.codigo = s.codigo
                   """;
            order = "s.n DESC, p.orden, p.codigo";
            keys = "s.n AS n, p.orden AS orden, p.codigo AS codigo";
            outerOrder = "g.n DESC, g.orden, g.codigo";
            paging = "";
        }
        else
        {
            from = "participante p";
            order = "p.orden, p.codigo";
            keys = "p.orden AS orden, p.codigo AS codigo";
            outerOrder = "g.orden, g.codigo";
            // Deep pages seek from where the previous page ended; OFFSET only when that is unknown.
            if (q.Page == 0) paging = "";
            else if (_boundaries.TryGet(listKey, q.Page - 1, out var after))
            {
                where.Append(" AND (p.orden, p.codigo) > (@afterOrden, @afterCodigo)");
                args.Add("afterOrden", after.Orden);
                args.Add("afterCodigo", after.Codigo);
                paging = "";
            }
            else
            {
                args.Add("offset", q.Page * PageSize);
                paging = " OFFSET @offset";
            }
        }

        var version = db.ChangeVersion;
        // The page's keys come from the index alone; only its own rows are then read and joined.
        using var c = db.Open();
        var rows = c.Query<DirectorioData>(
            $"""
            WITH g AS (SELECT {keys} FROM {from} WHERE {where} ORDER BY {order} LIMIT @limit{paging})
            SELECT p.codigo AS PerCodigo, p.nombre AS Nombre, p.apellido AS Apellido, p.compania AS Compania, p.ciudad AS Ciudad,
                   p.telefono AS Telefono, p.estado AS Estado, p.stand AS Stand, p.web AS SitioWeb, p.cargo AS Cargo,
                   p.descripcion AS Descripcion, p.pais AS Pais, COALESCE(pa.descripcion, '') AS PaisDescripcion,
                   p.tipo AS Tipo, COALESCE(t.descripcion, '') AS TipoDescripcion, p.clase AS Clase, COALESCE(k.descripcion, '') AS ClaseDescripcion,
                   p.avatar AS ImgAvatar,
                   CASE WHEN EXISTS (SELECT 1 FROM favorito f WHERE f.participante = @Viewer AND f.favorito = p.codigo) THEN 1 ELSE 0 END AS Favorito,
                   p.area AS AreaCodigo, COALESCE(a.descripcion, '') AS AreaDescripcion,
                   p.industria AS IndustriaCodigo, COALESCE(i.descripcion, '') AS IndustriaDescripcion,
                   p.activo AS PerfilActivo, p.exp_pos_x AS ExpPosX, p.exp_pos_y AS ExpPosY, p.orden AS Orden
            FROM g
            JOIN participante p ON p.codigo = g.codigo
            LEFT JOIN pais pa ON pa.codigo = p.pais
            LEFT JOIN perfil_tipo t ON t.codigo = p.tipo
            LEFT JOIN perfil_clase k ON k.codigo = p.clase
            LEFT JOIN area a ON a.codigo = p.area
            LEFT JOIN industria i ON i.codigo = p.industria
            ORDER BY {outerOrder}
            """, args).AsList();
        if (!q.Recommendations && rows.Count == PageSize) _boundaries.Set(listKey, q.Page, rows[^1].Orden, rows[^1].PerCodigo, version);

        var codes = rows.Select(r => r.PerCodigo).ToList();
        if (q.Recommendations) codes.Add(q.Viewer);
        var sectors = SectorTree.Load(db, c, codes);
        var viewerSectors = q.Recommendations ? sectors[q.Viewer].Select(s => s.Codigo).ToHashSet() : [];
        foreach (var r in rows)
        {
            r.Sectores = sectors[r.PerCodigo];
            r.SectoresTexto = string.Join(", ", r.Sectores.Select(s => s.Descripcion));
            if (q.Recommendations) r.SectoresComunes = r.Sectores.Where(s => viewerSectors.Contains(s.Codigo)).Select(s => s.Codigo).ToList();
        }
        return rows;
    }

    /// <summary>Every word must occur in the folded name, company or position: indexed words through the trigram index.</summary>
    private static void AddSearch(StringBuilder where, DynamicParameters args, string folded, SqlDialect dialect)
    {
        var words = folded.Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Take(MaxSearchWords).ToList();
        var indexed = dialect.HasParticipantTextIndex ? words.Where(w => w.Length >= MinIndexedWord).ToList() : [];
        if (indexed.Count > 0)
        {
            // Each word is one quoted phrase, so nothing the user types is read as query syntax.
            where.Append(" AND p.codigo IN (SELECT rowid FROM participante_fts WHERE participante_fts MATCH @match)");
            args.Add("match", string.Join(' ', indexed.Select(w => "\"" + w.Replace("\"", "\"\"") + "\"")));
        }
        var scanned = words.Except(indexed).ToList();
        for (var i = 0; i < scanned.Count; i++)
        {
            where.Append($" AND p.busqueda LIKE @w{i} ESCAPE '\\'");
            args.Add("w" + i, "%" + EscapeLike(scanned[i]) + "%");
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

    private static string EscapeLike(string text) =>
        text.Replace("\\", "\\\\").Replace("%", "\\%").Replace("_", "\\_");
}
