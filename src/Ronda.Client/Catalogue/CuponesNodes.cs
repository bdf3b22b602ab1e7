namespace Ronda.Client.Catalogue;

/// <summary>Node names and paths of the coupon list and the coupon detail; their layout files use the same names.</summary>
public static class CuponesNodes
{
    public const string Buscador = "busqueda/inpbuscador";
    public const string BtnBuscar = "busqueda/btnbuscar";
    public const string BtnFiltro = "busqueda/btnfiltro";
    public const string Scroll = "scroll";
    public const string Content = "scroll/Viewport/Content";
    public const string RowTemplate = Content + "/cuponBase";

    /// <summary>The filter panel and its parts.</summary>
    public const string Filtros = "filtros";
    public const string DropClase = "tarjeta/dropclase";
    public const string BtnAceptar = "tarjeta/btnaceptar";

    /// <summary>Children of a row.</summary>
    public const string RowTitulo = "titulo";
    public const string RowEmpresa = "empresa";
    public const string RowUsado = "usado";
    public const string RowVer = "btnver";
    public const string RowIcono = "icono";
    public const string RowPrefix = "Cup_";

    /// <summary>The detail screen.</summary>
    public const string VerTitulo = "info/titulo";
    public const string VerEmpresa = "info/empresa";
    public const string VerLogo = "info/logo";
    public const string VerUsado = "info/usado";
    public const string VerContent = "info/scrolldescripcion/Viewport/Content";
    public const string VerDescripcion = VerContent + "/descripcion";
    public const string VerCondiciones = VerContent + "/condiciones";
    public const string VerVigencia = VerContent + "/vigencia";
    public const string VerCanje = VerContent + "/canje";
    public const string VerQr = VerCanje + "/qr";
}
