namespace Ronda.Client.Directories;

/// <summary>Node names and paths of the exhibitors', partners', community and representatives' screens.</summary>
public static class ListNodes
{
    public const string Buscador = "busqueda/inpbuscador";
    public const string BtnBuscar = "busqueda/btnbuscar";
    public const string BtnFiltro = "busqueda/btnfiltro";
    public const string FiltroMarca = "busqueda/btnfiltro/marca";
    public const string Filtros = "filtros";
    public const string DropSector = "filtros/tarjeta/dropsector";
    public const string DropSubSector = "filtros/tarjeta/dropsubsector";
    public const string DropCategoria = "filtros/tarjeta/dropcategoria";
    public const string BtnAceptar = "filtros/tarjeta/btnaceptar";
    public const string Scroll = "scroll";
    public const string Content = "scroll/Viewport/Content";

    /// <summary>The row of active filters above the list (every people list and the directory), and its chip's parts.</summary>
    public const string Chips = "chips", ChipTemplate = "chips/Viewport/Content/chipBase", ChipTexto = "texto", ChipQuitar = "btnquitar";

    /// <summary>Row templates: "perfilBase" on the exhibitors' and partners' screens, "Base" on the community's and the representatives'.</summary>
    public const string PerfilBase = Content + "/perfilBase", Base = Content + "/Base";

    /// <summary>Children of a person row.</summary>
    public const string RowEmpresa = "empresa", RowCiudad = "ciudad", RowNombre = "nombre", RowActivo = "activo",
        RowVerPerfil = "btnverperfil", RowIcono = "icono";

    /// <summary>Children of a representative row.</summary>
    public const string RepTitulo = "titulo", RepVer = "btnver", RepCall = "btncall";
}
