/*
 * Adapts the shared people list to the partners by supplying their screen, row template, city
 * label and profile view, while PeopleListController does the paging, searching and filtering.
 */
using Ronda.Client.Core.Lists;
using Ronda.Platform.Ui;

namespace Ronda.Client.Directories;

/// <summary>The event's partners: company and city per row, each opening the partner's profile.</summary>
public sealed class NosAcompanianController() : PeopleListController(Style)
{
    /// <summary>
    /// The same object as the exhibitors' style, so both lists page alike.
    /// </summary>
    public static readonly PagedListStyle Style = ExpositorController.Style;

    public override UiNode Screen => appController.menuController.ScreenNosAcompanian;
    protected override string TemplatePath => ListNodes.PerfilBase;
    public UiNode perfilBase => Template;

    public void loadDirectorio() => Load();
    public void crearDirectorio() => BuildRows();

    protected override void ShowProfile(int percodigo) => appController.menuController.showPerfilNos(percodigo);

    protected override void FillLabels(UiNode row, DirectorioData dir) => SetText(row, ListNodes.RowCiudad, dir.Ciudad);
}
