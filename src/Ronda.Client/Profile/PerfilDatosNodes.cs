/*
 * Names the nodes of the profile form and builds their paths. Most groups sit under Datos and hold
 * either a text input or a dropdown, so InputOf and DropdownOf turn a group name into a full path.
 * Required joins those paths with the remaining nodes, giving one list of what the layout has to
 * contain.
 */
namespace Ronda.Client.Profile;

/// <summary>Node names of the own profile screen (layout ScreenPerfilDatos.xml), relative to the screen.</summary>
public static class PerfilDatosNodes
{
    public const string Screen = "PerfilDatos";
    public const string Datos = "scroll/Viewport/Content/datos";
    public const string Input = "input";
    public const string Dropdown = "dropdown";

    public const string Nombre = "nombre";
    public const string Apellido = "apellido";
    public const string Correo = "correo";
    public const string Compania = "compania";
    public const string Cargo = "cargo";
    public const string Telefono = "telefono";
    public const string Web = "web";
    public const string Direccion = "direccion";
    public const string Estado = "estado";
    public const string Pais = "pais";
    public const string Ciudad = "ciudad";
    public const string Cpf = "cpf";
    public const string Tipo = "tipo";
    public const string Clase = "clase";
    public const string Pregunta = "pregunta";
    public const string PerBotones = "perbotones";
    public const string BtnCerrar = "btncerrar";
    public const string DesBotones = "desbotones";

    /// <summary>Direct children of the screen.</summary>
    public const string BtnAtrasReg = "btnatrasreg";
    public const string TitPaso = "titpaso";
    public const string BtnInfo = "btnInfo";
    /// <summary>
    /// Relative to Datos, unlike the three names above: Required puts Datos in front of it.
    /// </summary>
    public const string ComboIdioma = "idioma/dropdown";

    /// <summary>
    /// A group belongs in the array that matches its control, because the array decides whether
    /// Required asks for "input" or "dropdown" below it.
    /// </summary>
    public static readonly string[] InputGroups = [Nombre, Apellido, Correo, Compania, Telefono, Web, Direccion, Estado, Ciudad, Cpf];
    public static readonly string[] DropdownGroups = [Cargo, Pais, Tipo, Clase];

    /// <summary>
    /// "nombre" gives "scroll/Viewport/Content/datos/nombre/input".
    /// </summary>
    public static string InputOf(string group) => $"{Datos}/{group}/{Input}";
    public static string DropdownOf(string group) => $"{Datos}/{group}/{Dropdown}";

    /// <summary>
    /// Built anew on each enumeration: 10 inputs, 4 dropdowns and 8 single nodes, 22 paths in all.
    /// </summary>
    public static IEnumerable<string> Required =>
        InputGroups.Select(InputOf).Concat(DropdownGroups.Select(DropdownOf))
            .Concat([$"{Datos}/{Pregunta}", $"{Datos}/{PerBotones}", $"{Datos}/{PerBotones}/{BtnCerrar}", $"{Datos}/{DesBotones}",
                BtnAtrasReg, TitPaso, BtnInfo, $"{Datos}/{ComboIdioma}"]);
}
