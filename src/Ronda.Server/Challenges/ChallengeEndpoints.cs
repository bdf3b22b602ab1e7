/*
 * Binds the challenge routes to handlers that read the form, check the caller and pass a Query or
 * a Draft to ChallengeStore. The wizard's sector and area lists come from the catalogue tables
 * through the reply cache instead. Saving and deleting need the author's own identity, while the
 * lists also accept a session without a user number in the form.
 */
using Ronda.Server.Catalogue;
using Ronda.Server.Core;
using Ronda.Server.Storage;

namespace Ronda.Server.Challenges;

/// <summary>The challenge lists, the wizard's sector and area lists, saving and deleting.</summary>
public static class ChallengeEndpoints
{
    public static void Map(RouteGroupBuilder api)
    {
        api.MapPost(Routes.Desafios, List);
        api.MapPost(Routes.DesafiosSectores, Sectores);
        api.MapPost(Routes.DesafiosAreas, Areas);
        api.MapPost(Routes.DesafiosGuardar, Save);
        api.MapPost(Routes.DesafiosBorrar, Delete);
    }

    private static async Task<IResult> List(HttpContext ctx, ChallengeStore store)
    {
        var form = await Form.ReadAsync(ctx);
        var viewer = form.Int("PERCODIGO");
        // Zero in the area or industry field means no filter; an unknown list type is refused by
        // the store.
        var query = new ChallengeStore.Query(viewer, form.Int("FLTTIPO"), form.Text("FLTBUSCAR"), form.Int("FLTARECOD"), form.Int("FLTINDCOD"));
        // The lists name participants and their companies: a live session, whose codes the form uses.
        if (viewer != 0) Guard.RequireSession(ctx, viewer);
        else Guard.RequireAnySession(ctx);
        return Wire.Json(new DesafiosResponse { Desafios = await store.ListAsync(query) });
    }

    private static async Task<IResult> Sectores(HttpContext ctx, Database db, ReplyCache cache)
    {
        var form = await Form.ReadAsync(ctx);
        _ = form.Int("PERCODIGO");
        // A client that sends no language gets the base names, as before.
        var idioma = form.TextOrEmpty("IDICODIGO").Trim();
        // The language is part of the key, so that one language's names are not served for
        // another.
        return await cache.JsonAsync("desafios|sectores|" + idioma, async () => new SectoresResponse
        {
            Sectores = await CatalogueEndpoints.TranslatedAsync(db, "sector", "SELECT codigo, descripcion FROM sector", null, idioma),
        });
    }

    private static async Task<IResult> Areas(HttpContext ctx, Database db, ReplyCache cache)
    {
        var form = await Form.ReadAsync(ctx);
        _ = form.Int("PERCODIGO");
        // The key has no language because the descriptions are read straight from the area table,
        // untranslated.
        return await cache.JsonAsync("desafios|areas", async () => new AreasResponse { Areas = await CatalogueEndpoints.PlainAsync(db, "SELECT codigo AS Codigo, descripcion AS Descripcion FROM area ORDER BY codigo") });
    }

    private static async Task<IResult> Save(HttpContext ctx, ChallengeStore store)
    {
        var form = await Form.ReadAsync(ctx);
        var author = form.Int("PERCODIGO");
        // The store compares this number with the challenge's author, so it has to be the caller's
        // own before it gets there.
        Guard.RequireUser(ctx, author);
        var reg = await store.SaveAsync(new ChallengeStore.Draft(author, form.Int("DESREG"), form.Text("DESTITULO"), form.Text("DESDESCRI"),
            form.Int("PERARECOD"), form.CodeList("SECTORES")));
        // The reply's text is the challenge number in plain digits, which is how the client learns
        // the number of a new challenge.
        return Wire.Ok(reg.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    private static async Task<IResult> Delete(HttpContext ctx, ChallengeStore store)
    {
        var form = await Form.ReadAsync(ctx);
        var author = form.Int("PERCODIGO");
        Guard.RequireUser(ctx, author);
        // The store checks that the challenge belongs to this author and refuses one that is
        // already deleted.
        await store.DeleteAsync(author, form.Int("DESREG"));
        return Wire.Ok();
    }
}
