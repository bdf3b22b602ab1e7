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

    public static string PlanParameters(string plan) => JsonSerializer.Serialize(new
    {
        ERROR = false, MESSAGE = "", EXCEPTION = "",
        Parametros = new[] { new { Reg = 1, Codigo = "NameImagePlano", Valor = plan, Orden = 0, Tipo = "", TipoPerfil = 0 } },
    });

    public static byte[] Png(int w = 64, int h = 40) => PictureCodec.EncodePng(Bitmap.Solid(w, h, 30, 120, 40));

    public static string Name(int reg) => reg.ToString(CultureInfo.InvariantCulture);
}
