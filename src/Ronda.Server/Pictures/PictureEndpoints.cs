using Ronda.Server.Core;

namespace Ronda.Server.Pictures;

/// <summary>
/// Serves the picture folder under the picture base addresses (plain GETs, no header). "?densidad=N"
/// asks for a sharper copy of the picture where one is stored (<see cref="PictureDensity"/>).
/// </summary>
public static class PictureEndpoints
{
    public static void Map(WebApplication app)
    {
        app.MapGet("/img/{kind}/{**path}", (string kind, string? path, string? densidad, PictureStore store) =>
        {
            // The video files are served under their own base, with range requests.
            var file = kind == PictureStore.VideoKind ? null : store.Resolve(kind, path ?? "");
            if (file == null || !File.Exists(file))
                return Wire.Json(EnvelopeResponse.Fail("Imagen inexistente"), StatusCodes.Status404NotFound);
            return Results.File(PictureDensity.Pick(file, densidad), ContentType(file), enableRangeProcessing: false);
        });
    }

    private static string ContentType(string file) => Path.GetExtension(file).ToLowerInvariant() switch
    {
        ".jpg" or ".jpeg" => "image/jpeg",
        _ => "image/png",
    };
}
