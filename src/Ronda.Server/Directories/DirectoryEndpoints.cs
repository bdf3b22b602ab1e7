/*
 * Connects two POST routes to the directory store. Each handler reads the form before anything
 * else, because the participant it acts for, PERCODIGO, comes from there and must be checked
 * before the store is called.
 */
using Ronda.Server.Core;

namespace Ronda.Server.Directories;

/// <summary>The participant directory pages, the recommendations and the favourite switch.</summary>
public static class DirectoryEndpoints
{
    public static void Map(RouteGroupBuilder api)
    {
        api.MapPost(Routes.Directorio, List);
        api.MapPost(Routes.DirectorioFavorito, Favorite);
    }

    private static async Task<IResult> List(HttpContext ctx, DirectoryStore store)
    {
        var form = await Form.ReadAsync(ctx);
        var viewer = form.Int("PERCODIGO");
        // Pages count from zero, 50 rows each, so PAGINA 2 skips 100; a negative page, or a
        // recommendation past page 0, comes back empty. A code of 0 leaves that filter out.
        var query = new DirectoryStore.Query(
            viewer,
            Recommendations: form.Int("TIPOBSQ") == 2,
            Search: form.Text("FLTBUSCAR"),
            Page: form.Int("PAGINA"),
            FavoritesOnly: form.Int("ESFAVORITO") == 1,
            ExhibitorsOnly: form.Int("SOLOEXPO") == 1,
            ActiveOnly: form.Int("FLTACTIVOS") == 1,
            Sector: form.Int("SECCODIGO"),
            SubSector: form.Int("SECSUBCOD"),
            Category: form.Int("CATCODIGO"));
        // Favourites and recommendations are the viewer's own: the list is read as that user.
        if (viewer != 0) Guard.RequireSession(ctx, viewer);
        return new DirectoryReply(await store.PageAsync(query));
    }

    private static async Task<IResult> Favorite(HttpContext ctx, DirectoryStore store)
    {
        var form = await Form.ReadAsync(ctx);
        var viewer = form.Int("PERCODIGO");
        var favorite = form.Int("PERCODFAV");
        Guard.RequireUser(ctx, viewer);
        // A repeated request undoes the first, so the reply carries the state after the switch.
        // Choosing oneself or an unknown participant throws instead.
        var on = await store.ToggleFavoriteAsync(viewer, favorite);
        return Wire.Ok(on ? "1" : "0");
    }
}
