using Ronda.Client.Core.Lists;
using Ronda.Platform.Ui;

namespace Ronda.Client.Directories;

/// <summary>The exhibitors: company and city per row, each opening the exhibitor's profile.</summary>
public sealed class ExpositorController() : PeopleListController(Style)
{
    /// <summary>Shared with the partners' list; only the rows of the shown screen are found by it.</summary>
    public const string Tag = "DirPerfilesNos";

    public static readonly PagedListStyle Style = new()
    {
        Tag = Tag,
        RowPrefix = "Perfil_",
        FirstPageLog = ListLog,
        FirstPageFailure = ListFailure,
        NextPageLog = ListLog,
        NextPageFailure = ListFailure,
    };

    public override UiNode Screen => appController.menuController.ScreenExpositores;
    protected override string TemplatePath => ListNodes.PerfilBase;
    public UiNode perfilBase => Template;

    public void loadDirectorio() => Load();
    public void crearDirectorio() => BuildRows();

    protected override void ShowProfile(int percodigo) => appController.menuController.showPerfilExpositor(percodigo);

    protected override void FillLabels(UiNode row, DirectorioData dir) => SetText(row, ListNodes.RowCiudad, dir.Ciudad);
}
