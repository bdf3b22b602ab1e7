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
        bool ActiveOnly, int Sector, int SubSector, int Category);

    public List<DirectorioData> Page(Query q)
    {
        // Recommendations are one list, not pages.
        if (q.Page < 0 || (q.Recommendations && q.Page > 0)) return [];
        var where = new StringBuilder("p.usuario_clave IS NOT NULL AND p.codigo <> @Viewer");
        var args = new DynamicParameters(new { q.Viewer, q.Sector, q.SubSector, q.Category, limit = PageSize, offset = q.Page * PageSize });
        var words = TextFold.Fold(q.Search).Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        for (var i = 0; i < Math.Min(words.Length, 8); i++)
        {
            where.Append($" AND p.busqueda LIKE @w{i} ESCAPE '\\'");
            args.Add("w" + i, "%" + EscapeLike(words[i]) + "%");
        }
        if (q.ExhibitorsOnly) where.Append(" AND p.es_expositor = 1");
        if (q.ActiveOnly) where.Append(" AND p.activo <> 0");
        if (q.FavoritesOnly) where.Append(" AND EXISTS (SELECT 1 FROM favorito f WHERE f.participante = @Viewer AND f.favorito = p.codigo)");
        if (q.Sector != 0) where.Append(" AND EXISTS (SELECT 1 FROM participante_sector x WHERE x.participante = p.codigo AND x.sector = @Sector)");
        if (q.SubSector != 0) where.Append(" AND EXISTS (SELECT 1 FROM participante_subsector x WHERE x.participante = p.codigo AND x.subsector = @SubSector)");
        if (q.Category != 0) where.Append(" AND EXISTS (SELECT 1 FROM participante_categoria x WHERE x.participante = p.codigo AND x.categoria = @Category)");

        var shared = "(SELECT COUNT(*) FROM participante_sector a JOIN participante_sector b ON b.sector = a.sector WHERE a.participante = @Viewer AND b.participante = p.codigo)";
        string order;
        if (q.Recommendations)
        {
            where.Append($" AND {shared} > 0");
            order = $"{shared} DESC, p.apellido, p.nombre, p.codigo";
        }
        else order = "p.apellido, p.nombre, p.codigo";

        using var c = db.Open();
        var rows = c.Query<DirectorioData>(
            $"""
            SELECT p.codigo AS PerCodigo, p.nombre AS Nombre, p.apellido AS Apellido, p.compania AS Compania, p.ciudad AS Ciudad,
                   p.telefono AS Telefono, p.estado AS Estado, p.stand AS Stand, p.web AS SitioWeb, p.cargo AS Cargo,
                   p.descripcion AS Descripcion, p.pais AS Pais, COALESCE(pa.descripcion, '') AS PaisDescripcion,
                   p.tipo AS Tipo, COALESCE(t.descripcion, '') AS TipoDescripcion, p.clase AS Clase, COALESCE(k.descripcion, '') AS ClaseDescripcion,
                   p.avatar AS ImgAvatar,
                   CASE WHEN EXISTS (SELECT 1 FROM favorito f WHERE f.participante = @Viewer AND f.favorito = p.codigo) THEN 1 ELSE 0 END AS Favorito,
                   p.area AS AreaCodigo, COALESCE(a.descripcion, '') AS AreaDescripcion,
                   p.industria AS IndustriaCodigo, COALESCE(i.descripcion, '') AS IndustriaDescripcion,
                   p.activo AS PerfilActivo, p.exp_pos_x AS ExpPosX, p.exp_pos_y AS ExpPosY
            FROM participante p
            LEFT JOIN pais pa ON pa.codigo = p.pais
            LEFT JOIN perfil_tipo t ON t.codigo = p.tipo
            LEFT JOIN perfil_clase k ON k.codigo = p.clase
            LEFT JOIN area a ON a.codigo = p.area
            LEFT JOIN industria i ON i.codigo = p.industria
            WHERE {where}
            ORDER BY {order}
            LIMIT @limit OFFSET @offset
            """, args).AsList();
        var sectors = SectorTree.Load(db, c, rows.Select(r => r.PerCodigo).ToList());
        foreach (var r in rows)
        {
            r.Sectores = sectors[r.PerCodigo];
            r.SectoresTexto = string.Join(", ", r.Sectores.Select(s => s.Descripcion));
        }
        return rows;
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
