using Ronda.Client.Core.Lists;
using Ronda.Platform.Ui;

namespace Ronda.Client.Directories;

/// <summary>The community: company and name per row, each opening the member's profile. Its rows' tag is a setting.</summary>
public sealed class ComunidadController : PeopleListController
{
    public const string Failure = "Ocurrio un error en Comunidad";

    public const string DefaultTag = "DirComunidad";

    /// <summary>Tag of the rows (installation setting "ComunidadController.TagName"), taken when the controller starts.</summary>
    public string TagName = DefaultTag;

    public static readonly PagedListStyle Style = new()
    {
        Tag = DefaultTag,
        RowPrefix = "Perfil_",
        FirstPageLog = "Comunidad-getData: ",
        FirstPageFailure = ListFailure,
        NextPageLog = ListLog,
        NextPageFailure = Failure,
    };

    public ComunidadController() : base(Style) { }

    protected override void OnStart()
    {
        List.Style = Style with { Tag = TagName };
        base.OnStart();
    }

    public override UiNode Screen => appController.menuController.ScreenComunidad;
    protected override string TemplatePath => ListNodes.Base;
    public UiNode Base => Template;

    public void load() => Load();
    public void crearFilas() => BuildRows();

    protected override void ShowProfile(int percodigo) => appController.menuController.showPerfilComunidad(percodigo);

    protected override void FillLabels(UiNode row, DirectorioData dir) => SetText(row, ListNodes.RowNombre, dir.Nombre + " " + dir.Apellido);
}
