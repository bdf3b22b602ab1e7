/*
 * Maps the POST routes for the programme, questions and calendar: each handler reads the form,
 * passes its fields to ActivityStore or ActivityCalendar and wraps the result with Wire. Refusals
 * are thrown as ApiException, by the store or here, instead of being returned.
 */
using Ronda.Server.Core;

namespace Ronda.Server.Activities;

/// <summary>The programme (public, filtered by the client's dropdown captions) and the questions to an activity.</summary>
public static class ActivityEndpoints
{
    public static void Map(RouteGroupBuilder api)
    {
        api.MapPost(Routes.Actividades, Programme);
        api.MapPost(Routes.ActividadesPregunta, Question);
        api.MapPost(Routes.ActividadesCalendario, Calendar);
    }

    private static async Task<IResult> Programme(HttpContext ctx, ActivityStore store, PublicAddress address)
    {
        var form = await Form.ReadAsync(ctx);
        _ = form.Int("PERCODIGO");
        var p = await store.LoadAsync(form.Text("FLTSALA"), form.Text("FLTFECHA"), form.Int("FLTSPKREG"), address.Base);
        return Wire.Json(new ActividadesResponse { Fechas = p.Fechas, Salas = p.Salas, Actividades = p.Actividades });
    }

    private static async Task<IResult> Question(HttpContext ctx, ActivityStore store)
    {
        var form = await Form.ReadAsync(ctx);
        var user = form.Int("PERCODIGO");
        // Has to come before the store call: AddQuestionAsync records the question under this
        // number without checking who is asking.
        Guard.RequireUser(ctx, user);
        await store.AddQuestionAsync(user, form.Int("AGEREG"), form.Text("PREGUNTA"));
        return Wire.Ok("Pregunta recibida");
    }

    private static async Task<IResult> Calendar(HttpContext ctx, ActivityCalendar calendar, PublicAddress address)
    {
        var form = await Form.ReadAsync(ctx);
        _ = form.Int("PERCODIGO");
        // Null also covers an activity whose date or times do not parse, so that case gets the
        // same message.
        var text = await calendar.ForAsync(form.Int("AGEREG"), address.Base) ?? throw new ApiException("Actividad inexistente");
        return Wire.Json(new Meetings.CalendarioResponse { Calendario = text });
    }
}
