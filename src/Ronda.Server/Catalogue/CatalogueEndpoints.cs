/*
 * Answers the catalogue lists that fill the client's choices, each through ReplyCache under a text
 * key. A handler reads the form, builds the key and passes a delegate that runs the query:
 * TranslatedAsync for sectors, sub-sectors and categories, PlainAsync for industries and areas.
 * The key has to name every input that changes the rows, or one request could receive another's
 * list. The user number is read but affects neither key nor query.
 */
using Dapper;
using Ronda.Server.Core;
using Ronda.Server.Storage;

namespace Ronda.Server.Catalogue;

/// <summary>Sectors, sub-sectors and categories (in the asked language), industries and areas.</summary>
public static class CatalogueEndpoints
{
    public static void Map(RouteGroupBuilder api)
    {
        api.MapPost(Routes.Sectores, Sectores);
        api.MapPost(Routes.SubSectores, SubSectores);
        api.MapPost(Routes.Categorias, Categorias);
        api.MapPost(Routes.Industrias, Industrias);
        api.MapPost(Routes.Areas, Areas);
    }

    private static async Task<IResult> Sectores(HttpContext ctx, Database db, ReplyCache cache)
    {
        var form = await Form.ReadAsync(ctx);
        _ = form.Int("PERCODIGO");
        // Trimmed before use, so " en" and "en" share one cache key and match the same
        // translations.
        var idioma = form.Text("IDICODIGO").Trim();
        return await cache.JsonAsync("sectores|" + idioma, async () => new SectoresResponse { Sectores = await TranslatedAsync(db, "sector", "SELECT codigo, descripcion FROM sector", null, idioma) });
    }

    private static async Task<IResult> SubSectores(HttpContext ctx, Database db, ReplyCache cache)
    {
        var form = await Form.ReadAsync(ctx);
        _ = form.Int("PERCODIGO");
        var sector = form.Int("SECCODIGO");
        var idioma = form.Text("IDICODIGO").Trim();
        // The parent sector is part of the key because it filters the rows: sector 3 in "en" gives
        // "subsectores|3|en".
        return await cache.JsonAsync($"subsectores|{sector}|{idioma}", async () => new SubSectoresResponse
        {
            SubSectores = await TranslatedAsync(db, "subsector", "SELECT codigo, descripcion FROM subsector WHERE sector = @parent", sector, idioma),
        });
    }

    private static async Task<IResult> Categorias(HttpContext ctx, Database db, ReplyCache cache)
    {
        var form = await Form.ReadAsync(ctx);
        _ = form.Int("PERCODIGO");
        var subsector = form.Int("SECSUBCOD");
        var idioma = form.Text("IDICODIGO").Trim();
        // Sub-sector codes and sector codes can be equal numbers, so the "categorias" prefix keeps
        // these entries apart from the sub-sector lists.
        return await cache.JsonAsync($"categorias|{subsector}|{idioma}", async () => new CategoriasResponse
        {
            Categorias = await TranslatedAsync(db, "categoria", "SELECT codigo, descripcion FROM categoria WHERE subsector = @parent", subsector, idioma),
        });
    }

    private static async Task<IResult> Industrias(HttpContext ctx, Database db, ReplyCache cache)
    {
        var form = await Form.ReadAsync(ctx);
        _ = form.Int("PERCODIGO");
        // The list depends on no form field, so one fixed key serves all requests.
        return await cache.JsonAsync("industrias", async () => new IndustriasResponse { Industrias = await PlainAsync(db, "SELECT codigo AS Codigo, descripcion AS Descripcion FROM industria ORDER BY codigo") });
    }

    private static async Task<IResult> Areas(HttpContext ctx, Database db, ReplyCache cache)
    {
        var form = await Form.ReadAsync(ctx);
        _ = form.Int("PERCODIGO");
        return await cache.JsonAsync("areas", async () => new AreasResponse { Areas = await PlainAsync(db, "SELECT codigo AS Codigo, descripcion AS Descripcion FROM area ORDER BY codigo") });
    }

    /// <summary>
    /// Runs the given SQL without parameters; it must name its columns Codigo and Descripcion, as
    /// Dapper fills the result by those names.
    /// </summary>
    internal static async Task<List<CodigoDescripcion>> PlainAsync(Database db, string sql)
    {
        await using var c = await db.OpenAsync();
        return (await c.QueryAsync<CodigoDescripcion>(sql)).AsList();
    }

    /// <summary>A catalogue list with each description in the asked language where a translation exists.</summary>
    internal static async Task<List<CodigoDescripcion>> TranslatedAsync(Database db, string catalogo, string baseQuery, int? parent, string idioma)
    {
        await using var c = await db.OpenAsync();
        return (await c.QueryAsync<CodigoDescripcion>(
            $"""
            SELECT b.codigo AS Codigo, COALESCE(t.descripcion, b.descripcion) AS Descripcion
            FROM ({baseQuery}) b
            LEFT JOIN catalogo_traduccion t ON t.catalogo = @catalogo AND t.codigo = b.codigo AND t.idioma = @idioma
            ORDER BY b.codigo
            """, new { catalogo, parent, idioma })).AsList();
    }
}
