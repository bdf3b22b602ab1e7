using System.Globalization;
using System.Text.Json;
using Ronda.Platform.Media;

namespace Ronda.Client.Tests.Map;

/// <summary>Replies of the floor plan's calls, as the backend sends them.</summary>
internal static class MapFixtures
{
    public const string StandsPath = "/mapa";
    public const string ParametrosPath = "/parametros";
    public const string PlanPictures = "/img/parametros/";

    public static object Stand(int reg, string nombre, float x, float y, string rubro = "Alimentos", int perCodigo = 0) => new
    {
        Reg = reg, Nombre = nombre, PointX = x, PointY = y, Tipo = "Stand", Rubro = rubro, ImgAvatar = "logo.png",
        PerCodigo = perCodigo == 0 ? reg : perCodigo, PerNombre = "Contacto " + reg,
    };

    public static string Stands(params object[] stands) => JsonSerializer.Serialize(new { MapaExpositores = stands });

    /// <summary>The stand list of a server that gives the plan's width in plan units.</summary>
    public static string StandsOnPlan(float planoAncho, params object[] stands) =>
        JsonSerializer.Serialize(new { MapaExpositores = stands, PlanoAncho = planoAncho });

    /// <summary>
    /// A plan picture of <paramref name="w"/> x <paramref name="h"/> plan units at <paramref name="density"/>
    /// pixels per unit: a pale floor with a red square of 16 units centred on each point given.
    /// </summary>
    public static byte[] MarkedPlan(int w, int h, int density, params (int X, int Y)[] marks)
    {
        var plan = Bitmap.Solid(w * density, h * density, 230, 236, 226);
        foreach (var (x, y) in marks)
            for (var py = (y - 8) * density; py < (y + 8) * density; py++)
                for (var px = (x - 8) * density; px < (x + 8) * density; px++)
                {
                    var i = (py * plan.Width + px) * 4;
                    (plan.Rgba[i], plan.Rgba[i + 1], plan.Rgba[i + 2]) = ((byte)220, (byte)20, (byte)20);
                }
        return PictureCodec.EncodePng(plan);
    }

    public static string PlanParameters(string plan) => JsonSerializer.Serialize(new
    {
        ERROR = false, MESSAGE = "", EXCEPTION = "",
        Parametros = new[] { new { Reg = 1, Codigo = "NameImagePlano", Valor = plan, Orden = 0, Tipo = "", TipoPerfil = 0 } },
    });

    public static byte[] Png(int w = 64, int h = 40) => PictureCodec.EncodePng(Bitmap.Solid(w, h, 30, 120, 40));

    public static string Name(int reg) => reg.ToString(CultureInfo.InvariantCulture);
}
