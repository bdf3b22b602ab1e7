/*
 * Holds the string constants by which code finds the nodes of the directory screen. Most are
 * slash-separated paths that MenuController resolves from ScreenDirectorio with Require, while the
 * Row names are relative to a single row and BarFavorito to the bottom bar's root. Nothing links a
 * constant to the layout at compile time, so a node and its constant must be renamed together.
 */
namespace Ronda.Client.Directories;

/// <summary>Node names and paths of the directory screen; its layout file uses the same names.</summary>
public static class DirectorioNodes
{
    public const string Titulo = "barra/titulo";
    public const string Buscador = "busqueda/inpbuscador";
    public const string BtnBuscar = "busqueda/btnbuscar";
    public const string Select = "select";
    /// <summary>
    /// showDirectorio switches this toggle on without notifying, because its handler,
    /// selectDirectorio, would open the list a second time.
    /// </summary>
    public const string BtnGeneral = "select/btngeneral";
    public const string BtnRecomendados = "select/btnrecomendados";
    /// <summary>
    /// Active only in the recommendations; showDirectorio hides it and shows BtnFiltro, and
    /// showRecomendados does the reverse.
    /// </summary>
    public const string BtnEditar = "busqueda/btneditar";
    public const string BtnFiltro = "busqueda/btnfiltro";
    public const string FiltroMarca = "busqueda/btnfiltro/marca";
    public const string Filtros = "filtros";
    public const string DropSector = "filtros/tarjeta/dropsector";
    public const string DropSubSector = "filtros/tarjeta/dropsubsector";
    public const string DropCategoria = "filtros/tarjeta/dropcategoria";
    public const string SoloExpositores = "filtros/tarjeta/btnsoloexpositores";
    public const string BtnAceptar = "filtros/tarjeta/btnaceptar";
    public const string RecomendadosMsg = "recomendadosmsg";
    public const string Scroll = "scroll";
    public const string Vacio = "vacio";
    public const string VacioTexto = "vacio/texto";
    /// <summary>
    /// The row template paths below repeat this path as literals, so moving the content node means
    /// changing them too.
    /// </summary>
    public const string Content = "scroll/Viewport/Content";
    public const string RowTemplate = "scroll/Viewport/Content/perfilBase";
    public const string RowTemplateDesafiosOpen = "scroll/Viewport/Content/perfilBaseDesafiosOpen";

    /// <summary>The placeholder avatar of rows whose participant has no picture.</summary>
    public const string AvatarNull = "avatarNull";

    /// <summary>Children of a row.</summary>
    public const string RowNombre = "nombre";
    public const string RowEmpresa = "empresa";
    public const string RowCargo = "cargo";
    public const string RowMotivo = "motivo";
    public const string RowActivo = "activo";
    public const string RowVerPerfil = "btnverperfil";
    public const string RowIcono = "icono";

    /// <summary>The bottom bar's favourites toggle, under the bar's root.</summary>
    public const string BarFavorito = "BotonesApp/btnfavorito";
}
