using Ronda.Client.Catalogue;
using Ronda.Platform.Ui;

namespace Ronda.Client.Navigation;

/// <summary>The navigator's entries of the products screen and the coupons.</summary>
public sealed partial class MenuController
{
    public void showProductos()
    {
        SwitchTo(ScreenId.ScreenProductos);
        appController.productosController.load();
    }

    public void showCupones()
    {
        SwitchTo(ScreenId.ScreenCupones);
        appController.cuponesController.load();
    }

    /// <summary>
    /// Back to the coupon list as it was. The back screen stays the one the list was opened from:
    /// remembering the coupon's detail there would make the list's back arrow open the detail again.
    /// </summary>
    public void backToCupones() => SwitchTo(ScreenId.ScreenCupones, rememberBack: false);

    /// <summary>Opens the coupons' filter panel with the class dropdown loaded afresh (and the class filter back to all).</summary>
    public void showCuponesFiltros()
    {
        var clases = appController.cuponesClasesController;
        var cupones = appController.cuponesController;
        clases.objDrop = cupones.screenFiltros.Require(CuponesNodes.DropClase).RequireComponent<Dropdown>();
        clases.objDrop.ClearOptions();
        clases.load();
        ShowPanel(cupones.screenFiltros);
    }

    /// <summary>One coupon's detail over the list; the back screen stays as it was.</summary>
    public void showVerCupon(int code)
    {
        appController.cuponesController.verCupon(code);
        ShowAtOrigin(ScreenVerCupon);
        ScreenActive = ScreenId.ScreenVerCupon;
    }
}
