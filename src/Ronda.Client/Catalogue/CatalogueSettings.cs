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
        t.Path("CuponesController.ApiName", "/cupones", "Endpoint path.");
        t.Path("CuponesClasesController.ApiName", "/cupones/clases", "Endpoint path.");
    }
}
