using Ronda.Client.Catalogue;
using Ronda.Client.Directories;
using Ronda.Platform.Ui;

namespace Ronda.Client.Navigation;

/// <summary>The navigator's entries of the participant directory.</summary>
public sealed partial class MenuController
{
    /// <summary>Node name of the chat browser screen, from which the directory lists active profiles only.</summary>
    public const string ChatBrowserNodeName = "ChatBrowser";

    private DirectorioController Directorio => appController.directorioController;

    private UiNode DirNode(string path) => ScreenDirectorio.Require(path);

    /// <summary>Opens the general list with no search text and no sector filter.</summary>
    public void showDirectorio()
    {
        var dir = Directorio;
        appController.sectoresController.SectorCodSelected = 0;
        appController.subSectoresController.SubSectorCodSelected = 0;
        appController.categoriasController.CategoriaCodSelected = 0;
        ScreenActiveBack = ScreenActive;
        dir.filterActives = ScreenActive is { } active && Screen(active).Name == ChatBrowserNodeName ? 1 : 0;
        OpenList(DirectorioController.General);

        // Set without notifying: the toggles' own handler would open the list a second time.
        DirNode(DirectorioNodes.BtnGeneral).RequireComponent<Toggle>().SetIsOnWithoutNotify(true);
        HidePanel(DirNode(DirectorioNodes.Filtros));
        DirNode(DirectorioNodes.BtnEditar).SetActive(false);
        DirNode(DirectorioNodes.BtnFiltro).SetActive(true);
        AttachSearch(DirectorioController.General);
    }

    /// <summary>Opens the recommendations; the sector filters, the active-only flag and the mode toggles stay.</summary>
    public void showRecomendados()
    {
        ScreenActiveBack = ScreenActive;
        OpenList(DirectorioController.Recomendados);

        HidePanel(DirNode(DirectorioNodes.Filtros));
        DirNode(DirectorioNodes.BtnEditar).SetActive(true);
        DirNode(DirectorioNodes.BtnFiltro).SetActive(false);
        AttachSearch(DirectorioController.Recomendados);
    }

    /// <summary>What both list modes do on opening: the area and industry filters and the search cleared, the list loaded afresh.</summary>
    private void OpenList(int tipo)
    {
        hidenAllScreen();
        appController.areasController.AreaFltCodSelected = 0;
        appController.industriasController.IndustriaFltCodSelected = 0;
        Directorio.inpBuscar.Text = "";
        ShowAtOrigin(ScreenDirectorio);
        ScreenActive = ScreenId.ScreenDirectorio;
        Directorio.loadDirectorio(tipo);
    }

    private void AttachSearch(int tipo)
    {
        var dir = Directorio;
        DirNode(DirectorioNodes.BtnBuscar).RequireComponent<Button>().OnClick.Set(() => dir.loadDirectorio(tipo));
        dir.inpBuscar.OnEndEdit.Set(_ => dir.loadDirectorio(tipo));
        var filtros = DirNode(DirectorioNodes.Filtros);
        DirNode(DirectorioNodes.BtnAceptar).RequireComponent<Button>().OnClick.Set(() =>
        {
            HidePanel(filtros);
            dir.loadDirectorio(tipo);
        });
    }

    /// <summary>The mode toggles' handler: general list or recommendations, as the toggles now say.</summary>
    public void selectDirectorio(int opcion)
    {
        if (opcion == 0) return;
        if (DirNode(DirectorioNodes.BtnGeneral).RequireComponent<Toggle>().IsOn) showDirectorio();
        if (DirNode(DirectorioNodes.BtnRecomendados).RequireComponent<Toggle>().IsOn) showRecomendados();
    }

    /// <summary>Opens the filter panel with the three catalogue dropdowns loaded afresh.</summary>
    public void showDirectorioFiltros()
    {
        var sectores = appController.sectoresController;
        var subSectores = appController.subSectoresController;
        var categorias = appController.categoriasController;
        sectores.objDrop = DirNode(DirectorioNodes.DropSector).RequireComponent<Dropdown>();
        subSectores.objDrop = DirNode(DirectorioNodes.DropSubSector).RequireComponent<Dropdown>();
        categorias.objDrop = DirNode(DirectorioNodes.DropCategoria).RequireComponent<Dropdown>();
        sectores.objDrop.ClearOptions();
        subSectores.objDrop.ClearOptions();
        categorias.objDrop.ClearOptions();
        sectores.loadSectores();
        subSectores.loadSubSectores();
        categorias.load();
        ShowPanel(DirNode(DirectorioNodes.Filtros));
    }

    /// <summary>Back to the directory as it was: rows, search text and filters unchanged.</summary>
    public void backToDirectorio()
    {
        hidenAllScreen();
        ShowAtOrigin(ScreenDirectorio);
        ScreenActive = ScreenId.ScreenDirectorio;
    }

    /// <summary>The notice on what the recommendations are based on, over whatever is shown.</summary>
    public void showRecomendadosMensaje()
    {
        ScreenDirectorio.Require(DirectorioNodes.RecomendadosMsg).SetActive(true);
        ShowAtOrigin(ScreenDirectorio);
        ScreenActive = ScreenId.ScreenDirectorio;
    }

    /// <summary>Closes the notice and opens the interests form in its directory variant.</summary>
    public void backFromrecomendadosMensaje()
    {
        ScreenDirectorio.Require(DirectorioNodes.RecomendadosMsg).SetActive(false);
        showFormularioLoginDir();
    }

    /// <summary>Panels inside a screen (the filters) are hidden in place; their layout keeps its placement.</summary>
    internal static void HidePanel(UiNode panel) => panel.SetActive(false);

    internal static void ShowPanel(UiNode panel) => panel.SetActive(true);
}
