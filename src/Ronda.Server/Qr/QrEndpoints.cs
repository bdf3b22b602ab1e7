/*
 * Maps the QR calls to QrStore and wraps what it returns as JSON. Each handler reads the form, has
 * Guard check the PERCODIGO sent against the request, and only then touches the store. Scan
 * reports also pass QrScanLimiter before anything is recorded.
 */
using Ronda.Server.Core;

namespace Ronda.Server.Qr;

/// <summary>The scan report, the total points, the ranking, the point entries and the QR agenda.</summary>
public static class QrEndpoints
{
    public const string TooManyScans = "Demasiadas lecturas seguidas. Espere un minuto y vuelva a intentarlo.";

    public static void Map(RouteGroupBuilder api)
    {
        api.MapPost(Routes.QrLeer, Report);
        api.MapPost(Routes.QrPuntaje, Total);
        api.MapPost(Routes.QrRanking, Ranking);
        api.MapPost(Routes.QrDetalle, Entries);
        api.MapPost(Routes.QrAgenda, Agenda);
    }

    /// <summary>
    /// For calls that need nothing from the form but the user. The guard's result is not used, so
    /// it can stop a request only by throwing.
    /// </summary>
    private static async Task<int> UserAsync(HttpContext ctx)
    {
        var form = await Form.ReadAsync(ctx);
        var user = form.Int("PERCODIGO");
        Guard.RequireUser(ctx, user);
        return user;
    }

    private static async Task<IResult> Report(HttpContext ctx, QrStore store, QrScanLimiter limiter)
    {
        var form = await Form.ReadAsync(ctx);
        var reader = form.Int("PERCODIGO");
        Guard.RequireUser(ctx, reader);
        var codigo = form.Text("QRCODIGO");
        var tipo = form.Int("QRTIPO");
        // After the guard, so a report counts against the checked user, and before the store, so
        // unknown codes use up the allowance too. A refusal is an ordinary failed envelope.
        if (!await limiter.TryTakeAsync(reader)) return Wire.Json(EnvelopeResponse.Fail(TooManyScans));
        return Wire.Json(await store.ReportAsync(reader, tipo, codigo));
    }

    private static async Task<IResult> Total(HttpContext ctx, QrStore store) =>
        Wire.Json(await store.TotalAsync(await UserAsync(ctx)));

    private static async Task<IResult> Ranking(HttpContext ctx, QrStore store)
    {
        var user = await UserAsync(ctx);
        // The caller's place is asked for separately because the list ends at MaxRanking rows:
        // someone in place 1200 is not listed but still gets "1200".
        return Wire.Json(new QRPuntosResponse { Posicion = (await store.TotalAsync(user)).Posicion, QRPuntosRanking = await store.RankingAsync() });
    }

    private static async Task<IResult> Entries(HttpContext ctx, QrStore store)
    {
        var user = await UserAsync(ctx);
        return Wire.Json(new QRPuntosResponse { Posicion = (await store.TotalAsync(user)).Posicion, QRPuntos = await store.EntriesAsync(user) });
    }

    private static async Task<IResult> Agenda(HttpContext ctx, QrStore store)
    {
        var form = await Form.ReadAsync(ctx);
        var user = form.Int("PERCODIGO");
        Guard.RequireUser(ctx, user);
        // A blank search text adds no filter, so the whole agenda is returned.
        return Wire.Json(new QRAgendaResponse { QRAgenda = await store.AgendaAsync(user, form.TextOrEmpty("FLTBUSCAR")) });
    }
}
