/*
 * Registers the catalogue's installation settings with their defaults: endpoint paths, row tags
 * and the coupons' picture folder. Each key joins a controller's name and one of its fields, so
 * the two have to be renamed together.
 */
using Ronda.Client.Installation;

namespace Ronda.Client.Catalogue;

public static class CatalogueSettings
{
    public static void Register(SettingsTable t)
    {
        t.Path("SectoresController.ApiName", "/catalogo/sectores", "Endpoint path.");
        t.Path("SubSectoresController.ApiName", "/catalogo/subsectores", "Endpoint path.");
        t.Path("CategoriasController.ApiName", "/catalogo/categorias", "Endpoint path.");
        t.Path("IndustriasController.ApiName", "/catalogo/industrias", "Endpoint path.");
        t.Path("AreasController.ApiName", "/catalogo/areas", "Endpoint path.");
        t.Path("ProductosController.ApiName", "/productos", "Endpoint path.");
        t.Path("ProductosController.ApiGuardar", "/productos/guardar", "Endpoint path.");
        // Each level of the products screen has its own tag, which lets the rows of one level be
        // told from those of another.
        t.Text("ProductosController.TagNameSectores", "ProdSectores", "Tag of the products screen's sector rows.");
        t.Text("ProductosController.TagNameSubSectores", "ProdSubSectores", "Tag of the products screen's sub-sector rows.");
        t.Text("ProductosController.TagNameCategorias", "ProdCategorias", "Tag of the products screen's category rows.");
        t.Path("CuponesController.ApiName", "/cupones", "Endpoint path.");
        // CuponesController gives this to its ImageCache as the folder, relative to the data
        // folder.
        t.Text("CuponesController.pathImagenes", "imagenes/cupones", "Folder of the coupons' pictures in the data folder.");
        // Reaches the coupon list as the Tag of its PagedListStyle.
        t.Text("CuponesController.TagName", "Cupones", "Tag of the coupon rows.");
        t.Path("CuponesClasesController.ApiName", "/cupones/clases", "Endpoint path.");
    }
}
