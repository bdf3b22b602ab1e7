namespace Ronda.Client.Catalogue;

/// <summary>Node names and paths of the products screen; its layout file uses the same names.</summary>
public static class ProductosNodes
{
    public const string WinSectores = "WinSectores";
    public const string WinSubSectores = "WinSubSectores";
    public const string WinCategoria = "WinCategoria";

    /// <summary>Each window's row container, beneath the window.</summary>
    public const string Contenedor = "browser/Viewport/Content";

    public const string BaseSectores = Contenedor + "/sectorBase";
    public const string BaseSubSectores = Contenedor + "/subSectorBase";
    public const string BaseCategorias = Contenedor + "/categoriaBase";

    public const string BtnAtrasSubSec = "btnatrassubsec";
    public const string BtnAtrasCat = "btnatrascat";
    public const string BtnGuardar = "acciones/btnguardar";

    /// <summary>Children of a row.</summary>
    public const string RowNombre = "btnver/nombre";
    public const string RowFlecha = "btnver/flechaselect";
    public const string RowBoton = "btnver";
    public const string RowSelected = "btnver/caja/selected";

    /// <summary>Row name prefixes, followed by the entry's code.</summary>
    public const string PrefixSector = "ProdSec_", PrefixSubSector = "ProdSubSec_", PrefixCategoria = "ProdCat_";
}
