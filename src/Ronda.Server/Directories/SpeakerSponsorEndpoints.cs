/*
 * Answers the speaker and sponsor lists: each handler reads the posted form, lets
 * SpeakerSponsorStore run the paged query and wraps the rows in a JSON reply.
 */
using Ronda.Server.Core;

namespace Ronda.Server.Directories;

/// <summary>The speaker list and the sponsor list (also the media gallery). Both are public: guests see them too.</summary>
public static class SpeakerSponsorEndpoints
{
    public static void Map(RouteGroupBuilder api)
    {
        api.MapPost(Routes.Speakers, Speakers);
        api.MapPost(Routes.Sponsors, Sponsors);
    }

    private static async Task<IResult> Speakers(HttpContext ctx, SpeakerSponsorStore store)
    {
        var form = await Form.ReadAsync(ctx);
        // Read and discarded: the viewer does not affect the rows.
        _ = form.Int("PERCODIGO");
        return Wire.Json(new SpeakersResponse { Speakers = await store.SpeakersAsync(form.Text("FLTBUSCAR"), form.Int("PAGINA")) });
    }

    private static async Task<IResult> Sponsors(HttpContext ctx, SpeakerSponsorStore store, PublicAddress address)
    {
        var form = await Form.ReadAsync(ctx);
        _ = form.Int("PERCODIGO");
        // Option 1 selects the media gallery; the base address completes video paths that start
        // with a slash.
        var rows = await store.SponsorsAsync(form.Int("FLTOPCION"), form.Int("PAGINA"), address.Base);
        return Wire.Json(new SponsorsResponse { Sponsors = rows });
    }
}
