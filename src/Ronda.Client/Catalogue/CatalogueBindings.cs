/*
 * Maps operation names used in layouts to the navigator, the products controller and the coupons
 * controller. The navigator's entries open or return to screens, and the controllers' entries act
 * on their own lists. The name is what layouts refer to and may differ from the method, as with
 * loadCupones, which runs CuponesController.load.
 */
using Ronda.Client.Core;
using Ronda.Client.Navigation;

namespace Ronda.Client.Catalogue;

/// <summary>The operations this subsystem's layouts bind (see <see cref="Bindings"/>).</summary>
public static class CatalogueBindings
{
    public static void Register(BindingTable t)
    {
        t.Add<MenuController>("showProductos", c => c.showProductos());
        t.Add<ProductosController>("backToSectores", c => c.backToSectores());
        t.Add<ProductosController>("backToSubSectores", c => c.backToSubSectores());
        t.Add<ProductosController>("backToCategorias", c => c.backToCategorias());
        t.Add<ProductosController>("guardarProductos", c => c.guardarProductos());
        t.Add<MenuController>("showCupones", c => c.showCupones());
        t.Add<MenuController>("backToCupones", c => c.backToCupones());
        t.Add<MenuController>("showCuponesFiltros", c => c.showCuponesFiltros());
        t.AddInt<MenuController>("showVerCupon", (c, code) => c.showVerCupon(code));
        t.Add<CuponesController>("loadCupones", c => c.load());
    }
}
