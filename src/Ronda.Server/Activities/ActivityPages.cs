/*
 * Serves two HTML pages and the video files over GET. Each page handler first asks ActivityStore
 * for its data and shows an error paragraph when that gives null; otherwise it builds the page
 * piece by piece in an Html object. Html.P and Html.Card take plain values here, while database
 * text placed in Raw markup is passed through Html.E first, which new markup must do too.
 */
using Ronda.Server.Core;
using Ronda.Server.Pages;
using Ronda.Server.Pictures;

namespace Ronda.Server.Activities;

/// <summary>
/// The activities' web pages: the video page the app opens with its token, each speaker's page of
/// the questions received (reached with the speaker's own secret), and the video files, served
/// with range requests so a player can seek.
/// </summary>
public static class ActivityPages
{
    public static void Map(WebApplication app)
    {
        app.MapGet(Path(Routes.PageAgendaLink), VideoPage);
        app.MapGet(Path(Routes.PagePreguntasOrador), Questions);
        // The catch-all parameter takes the rest of the address, slashes included, so files in
        // subfolders are reachable.
        app.MapGet(Routes.Videos + "{**path}", (string? path, PictureStore store) =>
        {
            // Resolve can give null for a path; that and a file missing on disk both end in the
            // same 404 reply.
            var file = store.Resolve(PictureStore.VideoKind, path ?? "");
            if (file == null || !File.Exists(file))
                return Wire.Json(EnvelopeResponse.Fail("Video inexistente"), StatusCodes.Status404NotFound);
            return Results.File(file, "video/mp4", enableRangeProcessing: true);
        });
    }

    /// <summary>
    /// Route constants may carry a query part, which a route pattern cannot contain: "/x?t=" is
    /// mapped as "/x", and a route without "?" stays whole.
    /// </summary>
    private static string Path(string route) => route.Split('?')[0];

    /// <summary>The token names the user and the activity; the page shows only public content for it.</summary>
    private static async Task<IResult> VideoPage(string? t, ActivityStore store, PublicAddress address)
    {
        var html = new Html();
        var fields = PageTokens.Decode(t);
        // Only three fields with the marker second and a whole number third lead to a query; any
        // other token leaves the activity null and shows the same message as an unknown code.
        var activity = fields is { Length: 3 } && fields[1] == PageTokens.Marker && int.TryParse(fields[2], out var code)
            ? await store.ActivityAsync(code) : null;
        if (activity is null)
            return html.P("No encontramos la actividad de este enlace.", "error").Page("AGENDA");
        html.Card(activity.Titulo, $"{activity.Fecha} · {activity.Hora} · {activity.Lugar}", "");
        if (activity.Video.Length == 0)
            return html.P("El video de la actividad se publica aquí cuando termina. Vuelva a consultar más tarde.").Page("AGENDA");
        // ActivityAsync returns the stored path as it is, unlike LoadAsync, so the server's
        // address is added here.
        var src = activity.Video.StartsWith('/') ? address.Base + activity.Video : activity.Video;
        return html.Raw($"<video controls muted playsinline style=\"width:100%;border-radius:14px\" src=\"{Html.E(src)}\"></video>")
            .Raw($"<p><a href=\"{Html.E(src)}\">Abrir el video</a></p>").Page("AGENDA");
    }

    private static async Task<IResult> Questions(string? k, ActivityStore store)
    {
        // Null means an empty key, one over 100 characters, or one whose hash belongs to no
        // speaker; a speaker without activities still gets a page.
        var page = await store.QuestionsForAsync(k);
        var html = new Html();
        if (page is null)
            return html.P("Este enlace no corresponde a ningún orador.", "error").Page("PREGUNTAS", StatusCodes.Status404NotFound);
        html.H1(page.Speaker);
        if (page.Activities.Count == 0) html.P("No tiene actividades en el programa.");
        foreach (var a in page.Activities)
        {
            html.Raw("<div class=\"card\">").Raw($"<h2>{Html.E(a.Titulo)}</h2><div class=\"sub\">{Html.E(a.Fecha)} · {Html.E(a.Hora)}</div>");
            if (a.Questions.Count == 0) html.P("Todavía no hay preguntas.");
            // The author can be empty: the store keeps questions whose participant no longer
            // matches a row and gives them blank names.
            foreach (var q in a.Questions)
                html.Raw($"<p class=\"pregunta\">{Html.E(q.Texto)}<br><span class=\"sub\">{Html.E(q.Autor)}</span></p>");
            html.Raw("</div>");
        }
        return html.Page("PREGUNTAS");
    }
}
