/*
 * Answers three POST calls with the event configuration, the parameters, and the languages with
 * their translations. Each handler reads the form first, so a missing field is refused before the
 * cache or the database is touched. The configuration is queried on every call, while the other
 * two go through ReplyCache under a fixed key and load only when no reply is held for the current
 * data version.
 */
using Dapper;
using Ronda.Server.Core;
using Ronda.Server.Storage;

namespace Ronda.Server.Content;

/// <summary>The event configuration, the event parameters, and the languages with their translations.</summary>
public static class ContentEndpoints
{
    public static void Map(RouteGroupBuilder api)
    {
        api.MapPost(Routes.Config, Config);
        api.MapPost(Routes.Parametros, Parametros);
        api.MapPost(Routes.Idiomas, Idiomas);
    }

    private static async Task<IResult> Config(HttpContext ctx, Database db, ServerOptions options, Meetings.EventClock clock)
    {
        var form = await Form.ReadAsync(ctx);
        // The id comes from a form field that has the header's name: a missing field is refused
        // with 400, a different id with 403.
        if (!AppIdFilter.Matches(form.Text(Routes.AppIdHeader), options.AppId))
            throw ApiException.Forbidden(AppIdFilter.WrongAppId);
        await using var c = await db.OpenAsync();
        // Dapper fills properties by column alias, so the aliases must equal the property names;
        // the casts are there because those properties are strings. With several events, the
        // lowest id wins.
        var data = await c.QuerySingleOrDefaultAsync<ConfiguracionData>(
            """
            SELECT dia_inicio AS SisEventoDiaInicio, CAST(duracion_dias AS TEXT) AS SisEventoDuracionDias,
                   horario AS SisEventoHorario, CAST(intervalo_minutos AS TEXT) AS SisEventoHorarioIntervalo
            FROM evento ORDER BY id LIMIT 1
            """);
        if (data == null) return Wire.Json(EnvelopeResponse.Fail("No hay un evento configurado"));
        data.SisEventoZonaHoraria = clock.Zone.Id;
        return Wire.Json(new ConfiguracionResponse { Configuracion = [data] });
    }

    private static async Task<IResult> Parametros(HttpContext ctx, Database db, ReplyCache cache)
    {
        var form = await Form.ReadAsync(ctx);
        // The client sends the user code here as text, empty before anyone signs in.
        _ = form.Text("PERCODIGO");
        return await cache.JsonAsync("parametros", async () =>
        {
            await using var c = await db.OpenAsync();
            return new ParametrosResponse
            {
                Parametros = (await c.QueryAsync<ParametrosData>(
                    "SELECT reg AS Reg, codigo AS Codigo, valor AS Valor, orden AS Orden, tipo AS Tipo, tipo_perfil AS TipoPerfil FROM parametro ORDER BY reg")).AsList(),
            };
        });
    }

    private static async Task<IResult> Idiomas(HttpContext ctx, Database db, ReplyCache cache)
    {
        var form = await Form.ReadAsync(ctx);
        // The value is dropped, but the call still refuses a missing, empty or non-numeric field,
        // whereas Parametros accepts an empty one.
        _ = form.Int("PERCODIGO");
        return await cache.JsonAsync("idiomas", () => LoadIdiomasAsync(db));
    }

    private static async Task<IdiomasResponse> LoadIdiomasAsync(Database db)
    {
        await using var c = await db.OpenAsync();
        var idiomas = (await c.QueryAsync<IdiomasData>("SELECT codigo AS Codigo, descripcion AS Descripcion FROM idioma ORDER BY orden, codigo")).AsList();
        // The dictionary holds the same objects as the list, so translations added through it
        // appear in the reply. A repeated language code would throw here.
        var byCode = idiomas.ToDictionary(i => i.Codigo);
        // A translation whose language has no row in idioma is skipped.
        foreach (var t in await c.QueryAsync<(string Idioma, string Texto, string Valor)>("SELECT idioma, texto, valor FROM traduccion ORDER BY idioma, texto"))
            if (byCode.TryGetValue(t.Idioma, out var idioma))
                idioma.Traducciones.Add(new TraduccionesData { Codigo = t.Texto, Valor = t.Valor });
        return new IdiomasResponse { Idiomas = idiomas };
    }
}
