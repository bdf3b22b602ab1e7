/*
 * Binds the meeting routes to handlers that read a posted form, settle the caller and hand the
 * work to MeetingStore (free slots and changes), MeetingLists (lists and agenda) or
 * MeetingCalendar. The form handlers go through Caller before they ask for any data, so the user
 * code they pass on has been checked against the session. The feed is mapped on the app itself,
 * reads no form and relies on the key in its address. Refusals are ApiExceptions thrown further
 * down, and no handler here catches them.
 */
using Ronda.Server.Core;

namespace Ronda.Server.Meetings;

/// <summary>
/// Availability, requests, coordination, acceptance, lists, cancellation and agenda. Every call acts
/// for the user its form names, so it needs that user's session; guests hold no meetings.
/// </summary>
public static class MeetingEndpoints
{
    public static void Map(RouteGroupBuilder api)
    {
        api.MapPost(Routes.Disponibilidad, Disponibilidad);
        api.MapPost(Routes.Solicitar, Solicitar);
        api.MapPost(Routes.Coordinar, Coordinar);
        api.MapPost(Routes.Aceptar, Aceptar);
        api.MapPost(Routes.Reuniones, Reuniones);
        api.MapPost(Routes.ReunionesCancelar, Cancelar);
        api.MapPost(Routes.Agenda, Agenda);
        api.MapPost(Routes.AgendaCalendario, Calendario);
    }

    /// <summary>The calendar feed answers calendar apps, which send neither the application id nor a session.</summary>
    public static void MapFeed(WebApplication app) => app.MapGet(Routes.CalendarioFeed, Feed);

    /// <summary>The form's user, checked against the call's session; a guest is refused.</summary>
    private static int Caller(HttpContext ctx, Form form, string field)
    {
        // The field name is passed in because the calls differ: PERCODSOL when the requester acts,
        // PERCODDST when the receiver accepts, PERCODIGO otherwise. Passing the other side's field
        // would check the wrong person.
        var user = form.Int(field);
        Guard.RequireUser(ctx, user);
        return user;
    }

    private static async Task<IResult> Disponibilidad(HttpContext ctx, MeetingStore store)
    {
        var form = await Form.ReadAsync(ctx);
        var requester = Caller(ctx, form, "PERCODSOL");
        var target = form.Int("PERCODDST");
        return Wire.Json(new DisponibilidadResponse { Disponibilidad = await store.AvailabilityAsync(requester, target) });
    }

    private static async Task<IResult> Solicitar(HttpContext ctx, MeetingStore store)
    {
        var form = await Form.ReadAsync(ctx);
        var requester = Caller(ctx, form, "PERCODSOL");
        // A missing DESREG becomes 0, which the store takes as no challenge and then demands one
        // to three slots; with another value it also accepts an empty slot list. The register
        // number it returns is not sent on.
        await store.RequestAsync(requester, form.Int("PERCODDST"), form.Text("DIASHORAS"),
            form.Has("DESREG") ? form.Int("DESREG") : 0, form.TextOrEmpty("DESSOLUCION"));
        return Wire.Ok();
    }

    /// <summary>
    /// The caller is the receiver here and PERCODSOL names the other side. Both must match the
    /// meeting in REUREG, or the store answers as if it did not exist.
    /// </summary>
    private static async Task<IResult> Coordinar(HttpContext ctx, MeetingStore store)
    {
        var form = await Form.ReadAsync(ctx);
        var receiver = Caller(ctx, form, "PERCODIGO");
        return Wire.Json(new CoordinarResponse { Coordinar = await store.ChoosableAsync(receiver, form.Int("PERCODSOL"), form.Int("REUREG")) });
    }

    /// <summary>
    /// DIASHORAS holds a single slot without the closing "||" that Solicitar needs. AcceptAsync
    /// throws when it cannot book, so the success message is reached only after the booking.
    /// </summary>
    private static async Task<IResult> Aceptar(HttpContext ctx, MeetingStore store)
    {
        var form = await Form.ReadAsync(ctx);
        var receiver = Caller(ctx, form, "PERCODDST");
        await store.AcceptAsync(receiver, form.Int("PERCODSOL"), form.Int("REUREG"), form.Text("DIASHORAS"));
        return Wire.Json(new CoordinarResponse { MESSAGE = MeetingRules.Scheduled });
    }

    private static async Task<IResult> Calendario(HttpContext ctx, MeetingCalendar calendar, CalendarFeedKeys keys, PublicAddress address)
    {
        var form = await Form.ReadAsync(ctx);
        var user = Caller(ctx, form, "PERCODIGO");
        // Fills the feed route's own template, so the placeholder names must stay equal here, in
        // the route and in Feed's parameters; Replace would leave a renamed one in the address
        // without an error.
        var feed = address.Base + Routes.CalendarioFeed.Replace("{codigo}", user.ToString(System.Globalization.CultureInfo.InvariantCulture)).Replace("{clave}", keys.For(user));
        return Wire.Json(new CalendarioResponse { Calendario = await calendar.ForAsync(user, VideoLinkBase(address)), Suscripcion = feed });
    }

    private static async Task<IResult> Feed(int codigo, string clave, MeetingCalendar calendar, CalendarFeedKeys keys, PublicAddress address)
    {
        // Must come before ForAsync, which checks nothing itself. The key is a hash over the user
        // code, so the key of user 7 does not open the feed of user 8.
        if (!keys.Matches(codigo, clave)) return Results.NotFound();
        return Results.Text(await calendar.ForAsync(codigo, VideoLinkBase(address)), "text/calendar; charset=utf-8");
    }

    private static async Task<IResult> Reuniones(HttpContext ctx, MeetingLists lists, PublicAddress address)
    {
        var form = await Form.ReadAsync(ctx);
        var user = Caller(ctx, form, "PERCODIGO");
        // A filter left out becomes 0, which means all states for FILTROVER and no challenge
        // filter for PERTIPO.
        var tipo = form.Has("PERTIPO") ? form.Int("PERTIPO") : 0;
        var filtro = form.Has("FILTROVER") ? form.Int("FILTROVER") : 0;
        return Wire.Json(new ReunionesResponse { Reuniones = await lists.ListAsync(user, tipo, filtro, VideoLinkBase(address)) });
    }

    /// <summary>
    /// Either participant may cancel, and the same call withdraws a pending request or frees a
    /// scheduled meeting's slot.
    /// </summary>
    private static async Task<IResult> Cancelar(HttpContext ctx, MeetingStore store)
    {
        var form = await Form.ReadAsync(ctx);
        var user = Caller(ctx, form, "PERCODIGO");
        await store.CancelAsync(user, form.Int("REUREG"));
        return Wire.Ok(MeetingRules.CancelledOk);
    }

    private static async Task<IResult> Agenda(HttpContext ctx, MeetingLists lists)
    {
        var form = await Form.ReadAsync(ctx);
        var user = Caller(ctx, form, "PERCODIGO");
        return Wire.Json(new AgendaResponse { Agenda = await lists.AgendaAsync(user) });
    }

    /// <summary>The video-call page's address on this server, waiting for the meeting's key.</summary>
    private static string VideoLinkBase(PublicAddress address) => address.Base + Routes.PageReunion;
}
