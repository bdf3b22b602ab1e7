/*
 * Serves the page behind a meeting's video link. Show finds the meeting by the key in t, which
 * MeetingStore.AcceptAsync stores when a slot is fixed, and answers with a 404 page, a
 * cancellation notice or a card with both participants and the time.
 */
using Dapper;
using Ronda.Server.Pages;
using Ronda.Server.Storage;

namespace Ronda.Server.Meetings;

/// <summary>
/// The video-call page of a scheduled meeting. The system browser opens it without the app's
/// session, so its address carries the meeting's own random key, handed only to its two participants.
/// </summary>
public static class MeetingPages
{
    /// <summary>
    /// A route pattern holds only a path, so the query part, to which the links append the key, is
    /// cut off.
    /// </summary>
    public static void Map(WebApplication app) => app.MapGet(Routes.PageReunion.Split('?')[0], Show);

    private sealed record Meeting(long Estado, string? Horario, string Solicitante, string SolCompania, string Destinatario, string DstCompania);

    private static async Task<IResult> Show(string? t, Database db)
    {
        // Refuses before a connection is opened. A key made from 24 random bytes has 32 characters
        // in base64, well within 64.
        if (string.IsNullOrEmpty(t) || t.Length > 64) return NotFound();
        await using var c = await db.OpenAsync();
        var m = await c.QueryFirstOrDefaultAsync<Meeting>(
            """
            SELECT r.estado AS Estado, r.horario AS Horario,
                   s.nombre || ' ' || s.apellido AS Solicitante, s.compania AS SolCompania,
                   d.nombre || ' ' || d.apellido AS Destinatario, d.compania AS DstCompania
            FROM reunion r JOIN participante s ON s.codigo = r.solicitante JOIN participante d ON d.codigo = r.destinatario
            WHERE r.enlace = @t
            """, new { t });
        if (m is null) return NotFound();
        var html = new Html();
        // A cancelled meeting keeps its key, so an old link still finds the row and gets this
        // notice instead of a 404.
        if (m.Estado != MeetingStore.Scheduled || m.Horario is null)
            return html.P("Esta reunión fue cancelada.").Page("REUNIÓN");
        html.Card($"{m.Solicitante} · {m.Destinatario}", $"{MeetingLists.LongDay(m.Horario)} - {EventSlots.Hora(m.Horario)}",
            $"{m.SolCompania} · {m.DstCompania}");
        html.P("Esta es la sala de la reunión. Los dos participantes se encuentran aquí a la hora agendada.");
        return html.Page("REUNIÓN");
    }

    private static IResult NotFound() => new Html().P("La reunión no existe.").Page("REUNIÓN", StatusCodes.Status404NotFound);
}
