/*
 * Opens, filters and returns to the people lists and the representatives' list. Opening clears the
 * shared filter selections and the search text, switches the screen and requests the list; going
 * back only switches the screen. The filter panel borrows the shared sector, sub-sector and
 * category controllers by pointing them at the current screen's dropdowns.
 */
using Ronda.Client.Directories;
using Ronda.Platform.Ui;

namespace Ronda.Client.Navigation;

/// <summary>The navigator's entries of the exhibitors, partners, community and representatives.</summary>
public sealed partial class MenuController
{
    public void showExpositores() => OpenPeopleList(appController.expositorController, ScreenId.ScreenExpositores);

    public void showNosAcompanian() => OpenPeopleList(appController.nosacompanianController, ScreenId.ScreenNosAcompanian);

    public void showComunidad() => OpenPeopleList(appController.comunidadController, ScreenId.ScreenComunidad);

    /// <summary>A list opened from its entry starts clean: no sector filters, no search text, page 0.</summary>
    private void OpenPeopleList(PeopleListController list, ScreenId id)
    {
        // These selections are shared by the lists, so a sector picked among exhibitors would
        // otherwise narrow the partners' request too.
        appController.sectoresController.SectorCodSelected = 0;
        appController.subSectoresController.SubSectorCodSelected = 0;
        appController.categoriasController.CategoriaCodSelected = 0;
        // inpBuscar is assigned in the list's OnStart, so the controller must have started before
        // its list is opened.
        list.inpBuscar.Text = "";
        ScreenActiveBack = ScreenActive;
        hidenAllScreen();
        ShowAtOrigin(list.Screen);
        ScreenActive = id;
        // Comes last because the request reads the search text and the sector codes cleared above;
        // it also closes the filter panel.
        list.Load();
    }

    public void showExpositoresFiltros() => ShowListFilters(appController.expositorController, withCategory: false);

    public void showNosAcompanianFiltros() => ShowListFilters(appController.nosacompanianController, withCategory: false);

    /// <summary>The community's panel also offers categories, though its requests carry none.</summary>
    public void showComunidadFiltros() => ShowListFilters(appController.comunidadController, withCategory: true);

    private void ShowListFilters(PeopleListController list, bool withCategory)
    {
        var screen = list.Screen;
        var sectores = appController.sectoresController;
        var subSectores = appController.subSectoresController;
        // Each filter controller holds one objDrop, so it has to point at this screen's dropdown
        // before the options are cleared and loaded; otherwise they would go to the list filtered
        // previously.
        sectores.objDrop = screen.Require(ListNodes.DropSector).RequireComponent<Dropdown>();
        subSectores.objDrop = screen.Require(ListNodes.DropSubSector).RequireComponent<Dropdown>();
        sectores.objDrop.ClearOptions();
        subSectores.objDrop.ClearOptions();
        if (withCategory)
        {
            var categorias = appController.categoriasController;
            categorias.objDrop = screen.Require(ListNodes.DropCategoria).RequireComponent<Dropdown>();
            categorias.objDrop.ClearOptions();
            categorias.load();
        }
        sectores.loadSectores();
        subSectores.loadSubSectores();
        // Opening the panel requests no rows; its accept button calls the list's Load, which
        // applies the selection.
        ShowPanel(list.screenFiltros);
    }

    public void backToExpositores() => BackToScreen(ScreenId.ScreenExpositores);

    public void backToNosAcompanian() => BackToScreen(ScreenId.ScreenNosAcompanian);

    public void backToComunidad() => BackToScreen(ScreenId.ScreenComunidad);

    public void backToRepresentantes() => BackToScreen(ScreenId.ScreenRepresentantes);

    public void backToVerRepresentantes() => BackToScreen(ScreenId.ScreenVerRepresentantes);

    /// <summary>Shows a list's screen as it was left: rows, scroll position, search text and filters; nothing is reloaded.</summary>
    private void BackToScreen(ScreenId id)
    {
        // The screen being left becomes the back target, so this goes before ScreenActive changes.
        ScreenActiveBack = ScreenActive;
        hidenAllScreen();
        ShowAtOrigin(Screen(id));
        ScreenActive = id;
    }

    /// <summary>The representatives of the company whose sponsor record is <paramref name="expreg"/>.</summary>
    public void showRepresentantes(int expreg)
    {
        ScreenActiveBack = ScreenActive;
        hidenAllScreen();
        ShowAtOrigin(ScreenRepresentantes);
        ScreenActive = ScreenId.ScreenRepresentantes;
        // The expreg code is handed to the representatives' controller, whose Representantes
        // showVerRepresentantes later searches.
        appController.representantesController.load(expreg);
    }
}
