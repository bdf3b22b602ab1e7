using Dapper;
using Ronda.Server.Core;
using Ronda.Server.Pictures;
using Ronda.Server.Storage;

namespace Ronda.Server.Map;

/// <summary>
/// The floor plan's stands: every exhibitor with a stand, at the centre of its stand on the plan
/// picture. Public like the plan itself (it is read before anyone signs in, to work offline later):
/// it names companies and the contact each one puts at its stand, nothing else of theirs.
/// </summary>
public static class MapEndpoints
{
    public static void Map(RouteGroupBuilder api) => api.MapGet(Routes.Mapa, Stands);

    /// <summary>The logo file of an exhibitor, under the exhibitors' picture base and its code.</summary>
    public static string LogoFile(int codigo) => $"logo_{codigo}.png";

    private static Task<IResult> Stands(Database db, ReplyCache cache, PictureStore pictures) =>
        cache.JsonAsync("mapa", async () =>
        {
            await using var c = await db.OpenAsync();
            var stands = (await c.QueryAsync<MapaExpo>(
                """
                SELECT p.codigo AS Reg, p.compania AS Nombre, p.exp_pos_x AS PointX, p.exp_pos_y AS PointY, 'Stand ' || p.stand AS Tipo,
                       COALESCE(i.descripcion, '') AS Rubro, p.codigo AS PerCodigo, p.nombre || ' ' || p.apellido AS PerNombre
                FROM participante p LEFT JOIN industria i ON i.codigo = p.industria
                WHERE p.es_expositor = 1 AND p.stand <> '' AND p.usuario_clave IS NOT NULL
                ORDER BY p.stand, p.codigo
                """)).AsList();
            foreach (var s in stands) s.ImgAvatar = LogoFile(s.Reg);
            var plan = await c.ExecuteScalarAsync<string?>("SELECT valor FROM parametro WHERE codigo = 'NameImagePlano' ORDER BY reg DESC LIMIT 1");
            return new MapaDataClass { MapaExpositores = stands, PlanoAncho = PlanWidth(pictures, plan) };
        });

    /// <summary>The width of the plain plan picture, read from its header; 0 without a readable one.</summary>
    private static int PlanWidth(PictureStore pictures, string? plan)
    {
        if (string.IsNullOrEmpty(plan) || pictures.Resolve("parametros", plan) is not { } file || !File.Exists(file)) return 0;
        using var codec = SkiaSharp.SKCodec.Create(file);
        return codec?.Info.Width ?? 0;
    }
}
