/*
 * Builds JSON replies for the speaker, sponsor and programme calls. Speaker and Sponsor return
 * rows as dictionaries, which a test can still alter before Speakers or Sponsors wraps them
 * through Reply in the envelope with the error fields. Texts are derived from reg, so rows with
 * different numbers can be told apart.
 */
using System.Text.Json;
using Ronda.Platform.Media;

namespace Ronda.Client.Tests.Directories;

/// <summary>Reply bodies of the speakers', sponsors' and programme's endpoints, as the backend sends them.</summary>
internal static class ContentFixtures
{
    public const string SpeakersPath = "/speakers", SponsorsPath = "/sponsors", ActividadesPath = "/actividades", PreguntaPath = "/actividades/pregunta";
    public const string SpeakerPictures = "/img/speakers/", CompanyPictures = "/img/expositores/";

    /// <summary>
    /// An empty nombre falls back to a name made from reg: 7 gives Orador7 of Empresa7.
    /// </summary>
    public static Dictionary<string, object?> Speaker(int reg, string img = "", string linkedIn = "", string nombre = "") => new()
    {
        ["Reg"] = reg, ["Nombre"] = nombre.Length > 0 ? nombre : "Orador" + reg, ["Descripcion"] = "Biografía de " + reg,
        ["Empresa"] = "Empresa" + reg, ["Cargo"] = "Cargo" + reg, ["ImgAvatar"] = img, ["LinkedIn"] = linkedIn,
    };

    public static string Speakers(params Dictionary<string, object?>[] rows) => Reply("Speakers", rows);

    public static Dictionary<string, object?> Sponsor(int reg, string logo = "", string banner = "", string video = "", int posX = 0, int posY = 0,
        int perCodigo = 0) => new()
    {
        ["Reg"] = reg, ["Nombre"] = "Empresa" + reg, ["Web"] = "https://empresa" + reg + ".ejemplo.com", ["Stand"] = "A" + reg,
        ["Rubros"] = "Rubros de " + reg, ["ImgAvatar"] = logo, ["PerCodigo"] = perCodigo, ["Compania"] = "Empresa" + reg,
        ["Banner"] = banner, ["Video"] = video, ["PosX"] = posX, ["PosY"] = posY, ["Telefono"] = "+54 11 " + reg,
        ["Correo"] = "info@empresa" + reg + ".ejemplo.com", ["Contacto"] = "Contacto " + reg,
    };

    public static string Sponsors(params Dictionary<string, object?>[] rows) => Reply("Sponsors", rows);

    /// <summary>
    /// The array argument becomes the property name. As rows is typed object, the serializer goes
    /// by its runtime type, so differently shaped lists fit.
    /// </summary>
    public static string Reply(string array, object rows) =>
        JsonSerializer.Serialize(new Dictionary<string, object?> { ["ERROR"] = false, ["MESSAGE"] = "", ["EXCEPTION"] = "", [array] = rows });

    /// <summary>
    /// One flat colour in a lossless format, so a test can recognise the picture by its pixels
    /// after decoding.
    /// </summary>
    public static byte[] Png(byte r, byte g, byte b, int size = 8) => PictureCodec.EncodePng(Bitmap.Solid(size, size, r, g, b));
}
