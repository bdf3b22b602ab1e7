using Ronda.Client.Core;
using Ronda.Client.Core.Lists;
using Ronda.Client.Core.Pictures;
using Ronda.Client.Navigation;
using Ronda.Platform.Media;
using Ronda.Platform.Ui;

namespace Ronda.Client.Directories;

/// <summary>
/// What the exhibitors', partners' and community lists share: participant records paged into
/// clones of the screen's row template, searched by the screen's input and filtered by sector and
/// sub-sector, each row opening the list's profile view. The participants' picture cache serves
/// their pictures, so a picture seen in one list is not fetched again for another.
/// </summary>
public abstract class PeopleListController : FeatureController
{
    public const string ListFailure = DirectorioController.ListFailure;
    public const string ListLog = DirectorioController.ListLog;

    /// <summary>Endpoint path (installation setting "&lt;Controller&gt;.ApiName").</summary>
    public string ApiName = "";

    public UiNode Contenedor = null!;
    public TextInput inpBuscar = null!;
    public UiNode screenFiltros = null!;

    private readonly PagedList<DirectorioData, DirectorioResponse> _list;
    private RowPictures<DirectorioData> _pictures = null!;
    private FilterChipRow _chips = null!;

    protected PeopleListController(PagedListStyle style)
    {
        _list = new PagedList<DirectorioData, DirectorioResponse>(style, RequestPage, r => r.Directorio, d => d.PerCodigo, FillRow,
            ListFeedback())
        {
            OnLoad = () => MenuController.HidePanel(screenFiltros),
            BeforeRows = () => _pictures.PreloadFromDisk(_list!.Page),
        };
    }

    /// <summary>The list's screen (a navigator panel).</summary>
    public abstract UiNode Screen { get; }

    /// <summary>Path of the row template under the screen.</summary>
    protected abstract string TemplatePath { get; }

    /// <summary>The profile view a row opens.</summary>
    protected abstract void ShowProfile(int percodigo);

    /// <summary>The row's own labels besides the company, the active mark, the button and the picture.</summary>
    protected abstract void FillLabels(UiNode row, DirectorioData dir);

    /// <summary>The list's paging machinery (tests and benchmarks read its counters).</summary>
    public PagedList<DirectorioData, DirectorioResponse> List => _list;

    public UiNode Template => _list.Template;
    public DirectorioData[] Directorio { get => _list.Page; set => _list.Page = value; }
    public List<DirectorioData> AllDirectorio => _list.All;
    public Dictionary<string, Bitmap> imgGuardadas => _pictures.Cache.Memory;
    public Bitmap? avatarNull => appController.directorioController.avatarNull;
    public bool cargarFilas { get => _list.LoadingMore; set => _list.LoadingMore = value; }
    public int pagina { get => _list.PageNumber; set => _list.PageNumber = value; }
    public bool loadDirectoryActivate { get => _list.Armed; set => _list.Armed = value; }
    public bool endFilas { get => _list.Ended; set => _list.Ended = value; }

    protected override void OnStart()
    {
        var screen = Screen;
        _list.Template = screen.Require(TemplatePath);
        _list.Content = Contenedor = screen.Require(ListNodes.Content);
        inpBuscar = screen.Require(ListNodes.Buscador).RequireComponent<TextInput>();
        screenFiltros = screen.Require(ListNodes.Filtros);
        var idioma = appController.idiomaController;
        _chips = new FilterChipRow(screen, idioma.traducirMensaje, () => idioma.IdiomaSelectedAnt, ListNodes.Scroll);
        var directorio = appController.directorioController;
        _pictures = new RowPictures<DirectorioData>(directorio.Pictures, () => appController.UrlImagePerfil,
            d => d.PerCodigo, d => d.ImgAvatar, d => d.TxAvatar, (d, b) => d.TxAvatar = b,
            BlankPictureRule.KeepTemplatePicture, BadDownloadRule.EmptyWidget);

        // The search button, the end of editing and the filter panel's apply button all load the list afresh.
        screen.Require(ListNodes.BtnBuscar).RequireComponent<Button>().OnClick.Set(Load);
        inpBuscar.OnEndEdit.Set(_ => Load());
        screen.Require(ListNodes.BtnAceptar).RequireComponent<Button>().OnClick.Set(Load);
    }

    protected override void FrameTick(float deltaSeconds)
    {
        _list.Check();
        _chips.FollowLanguage();
    }

    /// <summary>Starts the list afresh from page 0 with the search text and filters as they are; closes the filter panel.</summary>
    public void Load()
    {
        // The requests carry no category, so only the sector and the sub-sector narrow these lists.
        var chips = new List<FilterChip>();
        ActiveFilters.AddCatalogue(chips, appController, withCategory: false, Load);
        _chips.Show(chips);
        Screen.Find(ListNodes.FiltroMarca)?.SetActive(chips.Count > 0);
        _list.Load();
    }

    /// <summary>The row of active filters above the list.</summary>
    public FilterChipRow FilterChips => _chips;

    /// <summary>The row builder: appends one row per record of <see cref="Directorio"/>.</summary>
    public void BuildRows() => _list.BuildRows();

    private void RequestPage(int page, string logLabel, Action<DirectorioResponse> onReply, Action onFailure) =>
        App.Backend.Post<DirectorioResponse>(ApiName, logLabel)
            .Int("PERCODIGO", appController.perfilController.User.PerCodigo)
            .Text("FLTBUSCAR", inpBuscar.Text)
            .Int("PAGINA", page)
            .Int("SECCODIGO", appController.sectoresController.SectorCodSelected)
            .Int("SECSUBCOD", appController.subSectoresController.SubSectorCodSelected)
            .OnFailure(onFailure)
            .Send(onReply);

    private void FillRow(UiNode row, DirectorioData dir)
    {
        SetText(row, ListNodes.RowEmpresa, dir.Compania);
        FillLabels(row, dir);
        row.Find(ListNodes.RowActivo)?.SetActive(dir.PerfilActivo != 0);
        int codigo = dir.PerCodigo;
        row.Find(ListNodes.RowVerPerfil)?.GetComponent<Button>()?.OnClick.Set(() => ShowProfile(codigo));
        _pictures.Lookup(dir, row.Find(ListNodes.RowIcono)?.GetComponent<Picture>());
    }

    protected static void SetText(UiNode row, string child, string text)
    {
        if (row.Find(child)?.GetComponent<Label>() is { } label) label.Text = text;
    }

    /// <summary>The picture task of one row (started by the row builder when memory has no picture).</summary>
    public Task getImagenAvatar(DirectorioData dir, Picture? obj) => _pictures.Load(dir, obj);
}
