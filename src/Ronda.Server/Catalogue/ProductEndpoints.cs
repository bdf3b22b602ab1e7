/*
 * Serves the classification tree and stores a user's choice from it, with ProductStore doing the
 * work. The tree is cached because it varies only by language; a save returns the user's own
 * classification and bypasses the cache.
 */
using Ronda.Server.Core;

namespace Ronda.Server.Catalogue;

/// <summary>The classification tree and the save of the user's products.</summary>
public static class ProductEndpoints
{
    public static void Map(RouteGroupBuilder api)
    {
        api.MapPost(Routes.Productos, Tree);
        api.MapPost(Routes.ProductosGuardar, Save);
    }

    private static async Task<IResult> Tree(HttpContext ctx, ProductStore store, ReplyCache cache)
    {
        var form = await Form.ReadAsync(ctx);
        var idioma = await store.LanguageOfAsync(form.Int("PERCODIGO"));
        // The key carries the language, since the descriptions are translated; users who share a
        // language share the entry.
        return await cache.JsonAsync("productos|" + idioma, async () => new ProductosResponse { Sectores = await store.TreeAsync(idioma) });
    }

    private static async Task<IResult> Save(HttpContext ctx, ProductStore store)
    {
        var form = await Form.ReadAsync(ctx);
        var codigo = form.Int("PERCODIGO");
        Guard.RequireUser(ctx, codigo);
        // The three lists are parsed before SaveAsync is called, so a malformed one is refused
        // before any row is touched.
        var choice = new ProductStore.Choice(
            ProductStore.ParseCodes("SECTORES", form.Text("SECTORES")),
            ProductStore.ParseCodes("SUBSECTORES", form.Text("SUBSECTORES")),
            ProductStore.ParseCodes("CATEGORIAS", form.Text("CATEGORIAS")));
        return Wire.Json(new ProductosSaveResponse { Sectores = await store.SaveAsync(codigo, choice) });
    }
}
