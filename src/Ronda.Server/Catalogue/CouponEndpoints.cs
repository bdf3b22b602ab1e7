/*
 * Binds the coupon routes to handlers that read the posted form, check the caller where the reply
 * or the action is personal, and leave the work to CouponStore. The class list goes through the
 * reply cache; the pages and the redemption do not, since they depend on the user.
 */
using Ronda.Server.Core;

namespace Ronda.Server.Catalogue;

/// <summary>Coupon pages, coupon classes and the redemption of a scanned coupon by the exhibitor's staff.</summary>
public static class CouponEndpoints
{
    public static void Map(RouteGroupBuilder api)
    {
        api.MapPost(Routes.Cupones, List);
        api.MapPost(Routes.CuponesClases, Classes);
        api.MapPost(Routes.CuponesCanjear, Redeem);
    }

    private static async Task<IResult> List(HttpContext ctx, CouponStore store)
    {
        var form = await Form.ReadAsync(ctx);
        var viewer = form.Int("PERCODIGO");
        var search = form.Text("FLTBUSCAR");
        var page = form.Int("PAGINA");
        var clase = form.Int("CUPCLASE");
        // The rows carry the viewer's own redemption codes: the list is read as that user.
        if (viewer != 0) Guard.RequireSession(ctx, viewer);
        return Wire.Json(new CuponesResponse { Cupones = await store.PageAsync(viewer, search, page, clase) });
    }

    private static async Task<IResult> Classes(HttpContext ctx, CouponStore store, ReplyCache cache)
    {
        var form = await Form.ReadAsync(ctx);
        // The user's code enters neither the cache key nor the query, so one cached reply serves
        // all callers.
        _ = form.Int("PERCODIGO");
        return await cache.JsonAsync("cupones-clases", async () => new CuponesClasesResponse { Clases = await store.ClassesAsync() });
    }

    private static async Task<IResult> Redeem(HttpContext ctx, CouponStore store)
    {
        var form = await Form.ReadAsync(ctx);
        var staff = form.Int("PERCODIGO");
        var code = form.Text("CODIGO");
        // RedeemAsync only checks that this number works for the exhibitor, so the number must
        // first be tied to the caller.
        Guard.RequireUser(ctx, staff);
        var done = await store.RedeemAsync(staff, code);
        return Wire.Ok($"Cupón canjeado: {done.Titulo}, {done.Participante}");
    }
}
