using Ronda.Server.Core;

namespace Ronda.Server.Directories;

/// <summary>
/// The exhibitors, the partners and the community: the directory's search and sector filters over
/// their own people, paged the same way; and the representatives of one sponsor's company.
/// </summary>
public static class ListEndpoints
{
    public static void Map(RouteGroupBuilder api)
    {
        api.MapPost(Routes.Expositores, (HttpContext ctx, DirectoryStore store) => List(ctx, store, ListKind.Exhibitors));
        api.MapPost(Routes.NosAcompanian, (HttpContext ctx, DirectoryStore store) => List(ctx, store, ListKind.Partners));
        api.MapPost(Routes.Comunidad, (HttpContext ctx, DirectoryStore store) => List(ctx, store, ListKind.Community));
        api.MapPost(Routes.Representantes, Representatives);
    }

    private static async Task<IResult> List(HttpContext ctx, DirectoryStore store, ListKind kind)
    {
        var form = await Form.ReadAsync(ctx);
        var viewer = form.Int("PERCODIGO");
        // The rows carry the viewer's favourites: the list is read as the user the session belongs to.
        if (viewer != 0) Guard.RequireSession(ctx, viewer);
        var query = new DirectoryStore.Query(viewer, Recommendations: false, Search: form.Text("FLTBUSCAR"), Page: form.Int("PAGINA"),
            FavoritesOnly: false, ExhibitorsOnly: false, ActiveOnly: false, Sector: form.Int("SECCODIGO"), SubSector: form.Int("SECSUBCOD"),
            Category: 0, Kind: kind);
        return new DirectoryReply(await store.PageAsync(query));
    }

    private static async Task<IResult> Representatives(HttpContext ctx, RepresentativeStore store)
    {
        var form = await Form.ReadAsync(ctx);
        _ = form.Int("PERCODIGO");
        return Wire.Json(new RepresentantesResponse { Representantes = await store.OfAsync(form.Int("EXPREG")) });
    }
}
