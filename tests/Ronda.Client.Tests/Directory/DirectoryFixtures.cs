/*
 * Builds JSON replies for the participant directory and the catalogues. Person makes one row with
 * defaults, Page wraps rows in the envelope with the error fields, and PageOf does both for a run
 * of codes. CatalogueReply uses the same envelope under an array name of the caller's choice.
 */
using System.Text.Json;

namespace Ronda.Client.Tests.Directories;

/// <summary>Reply bodies of the directory and catalogue endpoints, written as the backend sends them.</summary>
internal static class DirectoryFixtures
{
    public const string ListPath = "/directorio";
    public const string FavoritoPath = "/directorio/favorito";
    public const string PicturePath = "/img/perfil/";

    /// <summary>A participant as the backend sends him; fields not given keep the backend's usual values.</summary>
    public static Dictionary<string, object?> Person(int code, string? nombre = null, string apellido = "Pérez",
        string compania = "Agroindustrias del Sur", string cargo = "Gerente comercial", string img = "",
        int activo = 1, int favorito = 0, string web = "", object? sectores = null, int posX = 0, int posY = 0) => new()
    {
        ["PerCodigo"] = code,
        ["Nombre"] = nombre ?? "Persona" + code,
        ["Apellido"] = apellido,
        ["Compania"] = compania,
        ["Cargo"] = cargo,
        ["ImgAvatar"] = img,
        ["PerfilActivo"] = activo,
        ["Favorito"] = favorito,
        ["SitioWeb"] = web,
        ["PaisDescripcion"] = "Argentina",
        ["ExpPosX"] = posX,
        ["ExpPosY"] = posY,
        ["Sectores"] = sectores ?? Array.Empty<object>(),
    };

    public static string Page(params Dictionary<string, object?>[] people) =>
        JsonSerializer.Serialize(new Dictionary<string, object?> { ["ERROR"] = false, ["MESSAGE"] = "", ["EXCEPTION"] = "", ["Directorio"] = people });

    /// <summary>
    /// Rows keep the order of the codes, and only code and name differ: 4 and 9 give Persona4 and
    /// Persona9.
    /// </summary>
    public static string PageOf(IEnumerable<int> codes) => Page(codes.Select(c => Person(c)).ToArray());

    /// <summary>
    /// The tuple element names end up as the JSON property names by way of the anonymous type, so
    /// renaming an element here changes the reply.
    /// </summary>
    public static string CatalogueReply(string arrayName, params (int Codigo, string Descripcion)[] items) =>
        JsonSerializer.Serialize(new Dictionary<string, object?>
        {
            ["ERROR"] = false, ["MESSAGE"] = "", ["EXCEPTION"] = "",
            [arrayName] = items.Select(i => new { i.Codigo, i.Descripcion }).ToArray(),
        });

    /// <summary>
    /// The envelope alone, with no array, for a call whose reply only reports success.
    /// </summary>
    public const string Ok = """{"ERROR":false,"MESSAGE":"","EXCEPTION":""}""";
}
