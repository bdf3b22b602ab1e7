using Ronda.Client.Core;
using Ronda.Client.Core.Lists;
using Ronda.Client.Core.Pictures;
using Ronda.Platform.Media;
using Ronda.Platform.Ui;

namespace Ronda.Client.Directories;

/// <summary>
/// The participant directory: the general list (search, sector filters, exhibitors only,
/// favourites, active profiles) and the recommendations, paged into clones of the row template,
/// with the participants' pictures through the controller's own cache.
/// </summary>
public sealed class DirectorioController : FeatureController
{
    public const string ListFailure = "Ocurrio un error en el directorio";
    public const string ListLog = "getDirectorioData: ";
    public const string FavoritoLog = "setFavoritoData: ";
    public const string Tag = "DirPerfiles";

    /// <summary>Search types of <see cref="tipoBusqueda"/>.</summary>
    public const int General = 1, Recomendados = 2;

    public static readonly PagedListStyle Style = new()
    {
        Tag = Tag,
        RowPrefix = "Perfil_",
        FirstPageLog = ListLog,
        FirstPageFailure = ListFailure,
        NextPageLog = ListLog,
        NextPageFailure = ListFailure,
    };

    /// <summary>Endpoint path (installation setting "DirectorioController.ApiName").</summary>
    public string ApiName = "";

    /// <summary>Endpoint path (installation setting "DirectorioController.ApiNameFavoritos").</summary>
    public string ApiNameFavoritos = "";

    /// <summary>Folder of the participants' pictures in the data folder (setting "DirectorioController.pathImagenes").</summary>
    public string pathImagenes = "";

    /// <summary>Shown where a participant has no picture; every profile view uses it too.</summary>
    public Bitmap? avatarNull;

    public UiNode perfilBase = null!;
    public UiNode perfilBaseDesafiosOpen = null!;
    public UiNode Contenedor = null!;
    public TextInput inpBuscar = null!;
    public Toggle btnSoloExpositores = null!;

    /// <summary>1 when the directory was opened from the chat browser: only active profiles.</summary>
    public int filterActives;

    /// <summary>The current load's search type: 1 general list, 2 recommendations.</summary>
    public int tipoBusqueda = General;

    private PagedList<DirectorioData, DirectorioResponse> _list = null!;
    private RowPictures<DirectorioData> _pictures = null!;
    private FilterChipRow _chips = null!;

    /// <summary>What an empty list says: a search or filter without matches, and the favourites before any is marked.</summary>
    public const string SinCoincidencias = "Ningún participante coincide con la búsqueda";
    public const string SinFavoritos = "Marque participantes con ★ para verlos aquí";

    /// <summary>The screen's title: the directory, or the favourites when the bottom bar's toggle is on.</summary>
    public const string Titulo = "Asistentes", TituloFavoritos = "Mis favoritos";

    /// <summary>Chip of the list opened from the chat browser.</summary>
    public const string SoloActivos = "Solo perfiles activos";
    public const string SoloExpositores = "Solo expositores";

    public ImageCache Pictures { get; private set; } = null!;

    /// <summary>The list's paging machinery (tests and benchmarks read its counters).</summary>
    public PagedList<DirectorioData, DirectorioResponse> List => _list;

    public DirectorioData[] Directorio { get => _list.Page; set => _list.Page = value; }
    public List<DirectorioData> AllDirectorio => _list.All;
    public Dictionary<string, Bitmap> imgGuardadas => Pictures.Memory;
    public bool cargarFilas { get => _list.LoadingMore; set => _list.LoadingMore = value; }
    public int pagina { get => _list.PageNumber; set => _list.PageNumber = value; }
    public bool loadDirectoryActivate { get => _list.Armed; set => _list.Armed = value; }
    public bool endFilas { get => _list.Ended; set => _list.Ended = value; }

    /// <summary>The directory screen (the navigator's panel).</summary>
    public UiNode Screen => appController.menuController.ScreenDirectorio;

    protected override void OnStart()
    {
        var screen = Screen;
        perfilBase = screen.Require(DirectorioNodes.RowTemplate);
        perfilBaseDesafiosOpen = screen.Require(DirectorioNodes.RowTemplateDesafiosOpen);
        Contenedor = screen.Require(DirectorioNodes.Content);
        inpBuscar = screen.Require(DirectorioNodes.Buscador).RequireComponent<TextInput>();
        btnSoloExpositores = screen.Require(DirectorioNodes.SoloExpositores).RequireComponent<Toggle>();
        avatarNull ??= screen.Find(DirectorioNodes.AvatarNull)?.GetComponent<Picture>()?.Bitmap ?? Placeholders.Avatar();

        Pictures = new ImageCache(App.Environment.DataFolder, App.Environment.Http, App.Environment.BackgroundWork, Log.Write)
        {
            Folder = pathImagenes,
        };
        Pictures.PrepareFolder();
        _pictures = new RowPictures<DirectorioData>(Pictures, () => appController.UrlImagePerfil,
            d => d.PerCodigo, d => d.ImgAvatar, d => d.TxAvatar, (d, b) => d.TxAvatar = b,
            BlankPictureRule.ShowPlaceholder, BadDownloadRule.EmptyWidget)
        {
            Placeholder = () => avatarNull,
        };
        _list.Template = perfilBase;
        _list.Content = Contenedor;
        _list.EmptyState = screen.Require(DirectorioNodes.Vacio);
        var idioma = appController.idiomaController;
        _chips = new FilterChipRow(screen, idioma.traducirMensaje, () => idioma.IdiomaSelectedAnt, DirectorioNodes.Scroll, DirectorioNodes.Vacio);

        // Only the toggle that turns on opens its mode, so one tap makes one request.
        var menu = appController.menuController;
        screen.Require(DirectorioNodes.BtnGeneral).RequireComponent<Toggle>().OnValueChanged.Set(on => { if (on) menu.selectDirectorio(1); });
        screen.Require(DirectorioNodes.BtnRecomendados).RequireComponent<Toggle>().OnValueChanged.Set(on => { if (on) menu.selectDirectorio(1); });
    }

    public DirectorioController()
    {
        _list = new PagedList<DirectorioData, DirectorioResponse>(Style, RequestPage, r => r.Directorio, d => d.PerCodigo, FillRow,
            ListFeedback())
        {
            MayPage = () => tipoBusqueda != Recomendados,
            BeforeRows = () =>
            {
                perfilBaseDesafiosOpen.SetActive(true);
                _pictures.PreloadFromDisk(_list.Page);
            },
            AfterRows = () => perfilBaseDesafiosOpen.SetActive(false),
        };
    }

    protected override void FrameTick(float deltaSeconds)
    {
        _list.Check();
        // A language chosen while the list stays (back to it without a reload) reaches its own texts too.
        if (_textsIn != appController.idiomaController.IdiomaSelectedAnt) ShowModeTexts();
        _chips.FollowLanguage();
    }

    private bool _favourites;
    private string _textsIn = "";

    /// <summary>The title and the empty-state message of the mode shown, in the current language.</summary>
    private void ShowModeTexts()
    {
        var idioma = appController.idiomaController;
        _textsIn = idioma.IdiomaSelectedAnt;
        Screen.Require(DirectorioNodes.VacioTexto).RequireComponent<Label>().Text = idioma.traducirMensaje(_favourites ? SinFavoritos : SinCoincidencias);
        Screen.Require(DirectorioNodes.Titulo).RequireComponent<Label>().Text = idioma.traducirMensaje(_favourites ? TituloFavoritos : Titulo);
    }

    /// <summary>Loads the list afresh in search type <paramref name="tipo"/> (1 general, 2 recommendations).</summary>
    public void loadDirectorio(int tipo)
    {
        tipoBusqueda = tipo;
        _favourites = appController.menuController.BarraBotones.Find(DirectorioNodes.BarFavorito)?.GetComponent<Toggle>() is { IsOn: true };
        ShowModeTexts();
        Screen.Require(DirectorioNodes.FiltroMarca).SetActive(FilterSet);
        _chips.Show(ActiveChips());
        _list.Load();
    }

    /// <summary>The row of active filters above the list.</summary>
    public FilterChipRow FilterChips => _chips;

    /// <summary>Every filter the next request carries besides the search text, each with what its ✕ does.</summary>
    private List<FilterChip> ActiveChips()
    {
        var chips = new List<FilterChip>();
        void Reload() => loadDirectorio(tipoBusqueda);
        ActiveFilters.AddCatalogue(chips, appController, withCategory: true, Reload);
        if (btnSoloExpositores.IsOn)
            chips.Add(new("soloexpositores", SoloExpositores, () => { btnSoloExpositores.IsOn = false; Reload(); }, Translated: true));
        if (filterActives != 0)
            chips.Add(new("soloactivos", SoloActivos, () => { filterActives = 0; Reload(); }, Translated: true));
        return chips;
    }

    /// <summary>Whether any filter narrows the list (a sub-sector can stay chosen after its sector went back to "Todos...").</summary>
    public bool FilterSet => btnSoloExpositores.IsOn || appController.sectoresController.SectorCodSelected != 0
        || appController.subSectoresController.SubSectorCodSelected != 0 || appController.categoriasController.CategoriaCodSelected != 0;

    /// <summary>The first-page and next-page tasks send the same request; only the page differs.</summary>
    private void RequestPage(int page, string logLabel, Action<DirectorioResponse> onReply, Action onFailure)
    {
        var favoritos = appController.menuController.BarraBotones.Find(DirectorioNodes.BarFavorito)?.GetComponent<Toggle>();
        App.Backend.Post<DirectorioResponse>(ApiName, logLabel)
            .Int("PERCODIGO", appController.perfilController.User.PerCodigo)
            .Int("TIPOBSQ", tipoBusqueda)
            .Text("FLTBUSCAR", inpBuscar.Text)
            .Int("PAGINA", page)
            .Int("ESFAVORITO", favoritos is { IsOn: true } ? 1 : 0)
            .Int("SOLOEXPO", btnSoloExpositores.IsOn ? 1 : 0)
            .Int("FLTACTIVOS", filterActives)
            .Int("SECCODIGO", appController.sectoresController.SectorCodSelected)
            .Int("SECSUBCOD", appController.subSectoresController.SubSectorCodSelected)
            .Int("CATCODIGO", appController.categoriasController.CategoriaCodSelected)
            .OnFailure(onFailure)
            .Send(onReply);
    }

    /// <summary>The row builder; appends one row per record of <see cref="Directorio"/>.</summary>
    public void crearDirectorio() => _list.BuildRows();

    private void FillRow(UiNode row, DirectorioData dir)
    {
        SetText(row, DirectorioNodes.RowNombre, dir.Nombre + " " + dir.Apellido);
        SetText(row, DirectorioNodes.RowEmpresa, dir.Compania);
        // A position from the profile's fixed list is stored in Spanish; free text has no entry and stays.
        SetText(row, DirectorioNodes.RowCargo, appController.idiomaController.traducirMensaje(dir.Cargo));
        var motivo = tipoBusqueda == Recomendados ? Motivo(dir) : "";
        SetText(row, DirectorioNodes.RowMotivo, motivo);
        row.Find(DirectorioNodes.RowMotivo)?.SetActive(motivo != "");
        row.Find(DirectorioNodes.RowCargo)?.SetActive(motivo == "");
        row.Find(DirectorioNodes.RowActivo)?.SetActive(dir.PerfilActivo != 0);
        int codigo = dir.PerCodigo;
        row.Find(DirectorioNodes.RowVerPerfil)?.GetComponent<Button>()?.OnClick.Set(() => appController.menuController.showPerfil(codigo));
        _pictures.Lookup(dir, row.Find(DirectorioNodes.RowIcono)?.GetComponent<Picture>());
    }

    public const string Comparte = "Comparte";

    /// <summary>Why a participant is recommended: the shared sectors, named as the sector catalogue of the current language names them.</summary>
    private string Motivo(DirectorioData dir)
    {
        if (dir.SectoresComunes.Length == 0) return "";
        var catalogue = appController.sectoresController.Sectores;
        var names = dir.SectoresComunes.Select(code =>
            catalogue.FirstOrDefault(s => s.Codigo == code)?.Descripcion
            ?? dir.Sectores.FirstOrDefault(s => s.Codigo == code)?.Descripcion ?? "");
        return appController.idiomaController.traducirMensaje(Comparte) + ": " + string.Join(", ", names.Where(n => n != ""));
    }

    private static void SetText(UiNode row, string child, string text)
    {
        if (row.Find(child)?.GetComponent<Label>() is { } label) label.Text = text;
    }

    /// <summary>The picture task of one row (started by the row builder when memory has no picture).</summary>
    public Task getImagenAvatar(DirectorioData dir, Picture? obj) => _pictures.Load(dir, obj);

    /// <summary>Switches the participant's favourite state on the backend (the view switched it locally).</summary>
    public void setFavoritos(int percodfav, UiNode? obj) => setFavoritoData(percodfav, obj, undo: null);

    /// <summary>As above; a switch the backend refuses runs <paramref name="undo"/>, which puts the view's state back.</summary>
    public void setFavoritos(int percodfav, UiNode? obj, Action? undo) => setFavoritoData(percodfav, obj, undo);

    private void setFavoritoData(int percodfav, UiNode? obj, Action? undo)
    {
        // A refused switch (ERROR true, e.g. a guest) is a failure like an unusable reply: the backend's
        // reason, else the list's message, and the star as it was.
        App.Backend.Post<EnvelopeReply>(ApiNameFavoritos, FavoritoLog)
            .Int("PERCODIGO", appController.perfilController.User.PerCodigo)
            .Int("PERCODFAV", percodfav)
            .Failure(ListFailure)
            .ShowBackendMessage(BackendMessage.WhenError)
            .HideLoadingOnFailure()
            .OnFailure(() => undo?.Invoke())
            .Send(_ => Log.Write("OK"));
        _ = obj;
    }
}
