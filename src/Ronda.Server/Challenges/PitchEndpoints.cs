/*
 * Serves the pitch list and takes votes through the client API, and renders the vote totals as an
 * HTML page for whoever holds the organizer key. The API handlers read the form, check the caller
 * against the user code it carries, then leave paging and vote counting to PitchStore. The results
 * page uses no session: the key in the query string decides.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Ronda.Server.Core;
using Ronda.Server.Pages;

namespace Ronda.Server.Challenges;

/// <summary>The pitch list, the vote, and the organizer's results page.</summary>
public static class PitchEndpoints
{
    public const string ResultsPage = "/pages/pitches/resultados";

    public static void Map(RouteGroupBuilder api)
    {
        api.MapPost(Routes.Pitchers, List);
        api.MapPost(Routes.PitchersVotar, Vote);
    }

    public static void MapPages(WebApplication app) => app.MapGet(ResultsPage, Results);

    private static async Task<IResult> List(HttpContext ctx, PitchStore store)
    {
        var form = await Form.ReadAsync(ctx);
        var viewer = form.Int("PERCODIGO");
        var page = form.Int("PAGINA");
        // The vote marks are the viewer's own.
        if (viewer != 0) Guard.RequireSession(ctx, viewer);
        return Wire.Json(new PitcherResponse { Pitcher = await store.PageAsync(viewer, page) });
    }

    private static async Task<IResult> Vote(HttpContext ctx, PitchStore store)
    {
        var form = await Form.ReadAsync(ctx);
        // The client sends the code as the text of a label.
        if (!int.TryParse(form.Text("PITCODIGO").Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var pitch))
            throw new ApiException(PitchStore.NoSuchPitch);
        var voter = form.Int("PERCODIGO");
        Guard.RequireUser(ctx, voter);
        var counted = await store.VoteAsync(voter, pitch);
        // A repeated vote is an expected outcome, answered with a failure envelope instead of an
        // exception.
        return counted ? Wire.Ok(PitchStore.Voted) : Wire.Json(EnvelopeResponse.Fail(PitchStore.AlreadyVoted));
    }

    private static async Task<IResult> Results(string? k, PitchStore store, ServerOptions options)
    {
        if (!IsOrganizer(k, options.OrganizerKey))
            return new Html().P("Página reservada a la organización.", "error").Page("RESULTADOS", StatusCodes.Status403Forbidden);
        var html = new Html();
        var results = await store.ResultsAsync();
        // With no votes the share stays blank, which avoids dividing zero by zero; 1 vote of 4
        // shows as 25 %.
        var total = results.Sum(r => r.Votos);
        html.P($"Votos registrados: {total}");
        foreach (var r in results)
            html.Card(r.Nombre, $"{r.Votos} votos", total == 0 ? "" : $"{100.0 * r.Votos / total:0.#} %");
        return html.Page("RESULTADOS DE PITCHES");
    }

    private static bool IsOrganizer(string? given, string key)
    {
        // An unset key closes the page to everyone, including a caller who sends an empty one.
        if (key.Length == 0 || string.IsNullOrEmpty(given)) return false;
        // Hashing makes both inputs 32 bytes long; FixedTimeEquals returns at once on unequal
        // lengths, which would reveal the key's length.
        return CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(given)), SHA256.HashData(Encoding.UTF8.GetBytes(key)));
    }
}
