using Ronda.Client.Core;
using Ronda.Client.Core.Lists;
using Ronda.Client.Core.Pictures;
using Ronda.Platform.Media;
using Ronda.Platform.Ui;

namespace Ronda.Client.Directories;

/// <summary>
/// The speakers' list, searched and paged into clones of the row template, with the speakers'
/// pictures through the controller's cache (which the activities borrow).
/// </summary>
public sealed class SpeakersController : FeatureController
{
    public const string Failure = "Error al obtener los Speakers";
    public const string Tag = "DirSpeakers";

    public static readonly PagedListStyle Style = new()
    {
        Tag = Tag,
        RowPrefix = "Speakers_",
        FirstPageLog = "getSpeakersData: ",
        FirstPageFailure = Failure,
        NextPageLog = "getMoreData: ",
        NextPageFailure = Failure,
        EndOfList = EndOfList.LeaveLoadingSet,
        RowBuilderHidesLoading = true,
    };

    /// <summary>Endpoint path (installation setting "SpeakersController.ApiName").</summary>
    public string ApiName = "";

    /// <summary>Folder of the speakers' pictures in the data folder (setting "SpeakersController.pathImagenes").</summary>
    public string pathImagenes = "";

    public UiNode objBase = null!;
    public TextInput inpBuscar = null!;
    public UiNode Contenedor = null!;

    /// <summary>Shown where a speaker has no picture (also on the speaker's sheet and in the activities).</summary>
    public Bitmap? avatarNull;

    private readonly PagedList<SpeakersData, SpeakersResponse> _list;
    private RowPictures<SpeakersData> _pictures = null!;

    public SpeakersController()
    {
        _list = new PagedList<SpeakersData, SpeakersResponse>(Style, RequestPage, r => r.Speakers, s => s.Reg, FillRow,
            ListFeedback());
    }

    public ImageCache Pictures { get; private set; } = null!;
    public PagedList<SpeakersData, SpeakersResponse> List => _list;

    public SpeakersData[] Speakers { get => _list.Page; set => _list.Page = value; }
    public List<SpeakersData> AllSpeakers => _list.All;
    public Dictionary<string, Bitmap> imgGuardadas => Pictures.Memory;
    public bool cargarFilas { get => _list.LoadingMore; set => _list.LoadingMore = value; }
    public bool cargarInicial { get => _list.Armed; set => _list.Armed = value; }
    public int pagina { get => _list.PageNumber; set => _list.PageNumber = value; }

    public UiNode Screen => appController.menuController.ScreenSpeakers;

    protected override void OnStart()
    {
        var screen = Screen;
        objBase = screen.Require(SpeakersNodes.RowTemplate);
        Contenedor = screen.Require(SpeakersNodes.Content);
        inpBuscar = screen.Require(SpeakersNodes.Buscador).RequireComponent<TextInput>();
        avatarNull ??= screen.Find(SpeakersNodes.AvatarNull)?.GetComponent<Picture>()?.Bitmap ?? Placeholders.Avatar();
        Pictures = new ImageCache(App.Environment.DataFolder, App.Environment.Http, App.Environment.BackgroundWork, Log.Write)
        {
            Folder = pathImagenes,
            MaxSide = 256,
        };
        Pictures.PrepareFolder();
        _pictures = new RowPictures<SpeakersData>(Pictures, () => appController.UrlImageSpeakers,
            s => s.Reg, s => s.ImgAvatar, s => s.TxAvatar, (s, b) => s.TxAvatar = b,
            BlankPictureRule.ShowPlaceholderInRecord, BadDownloadRule.KeepWidget)
        {
            Placeholder = () => avatarNull,
        };
        _list.Template = objBase;
        _list.Content = Contenedor;
        _list.BeforeRows = () => _pictures.PreloadFromDisk(_list.Page);
        screen.Require(SpeakersNodes.BtnBuscar).RequireComponent<Button>().OnClick.Set(loadSpeakers);
        // Only the tab that turns on acts, so one tap opens the activities once.
        var menu = appController.menuController;
        foreach (var tab in new[] { SpeakersNodes.BtnBiografia, SpeakersNodes.BtnActividades })
            menu.ScreenVerSpeakers.Require(tab).RequireComponent<Toggle>().OnValueChanged.Set(on => { if (on) menu.selectSpeakers(1); });
    }

    protected override void FrameTick(float deltaSeconds) => _list.Check();

    /// <summary>Loads the list afresh from page 0 with the search text as it stands.</summary>
    public void loadSpeakers()
    {
        Log.Write("loadSpeakers");
        _list.Load();
    }

    private void RequestPage(int page, string logLabel, Action<SpeakersResponse> onReply, Action onFailure) =>
        App.Backend.Post<SpeakersResponse>(ApiName, logLabel)
            .Int("PERCODIGO", appController.perfilController.User.PerCodigo)
            .Text("FLTBUSCAR", inpBuscar.Text)
            .Int("PAGINA", page)
            .OnFailure(onFailure)
            .Send(onReply);

    /// <summary>The row builder; appends one row per record of <see cref="Speakers"/>.</summary>
    public void crearFilas() => _list.BuildRows();

    private void FillRow(UiNode row, SpeakersData spk)
    {
        PerfilViews.SetText(row, SpeakersNodes.RowNombre, spk.Nombre);
        PerfilViews.SetText(row, SpeakersNodes.RowEmpresa, spk.Empresa);
        PerfilViews.SetText(row, SpeakersNodes.RowCargo, spk.Cargo);
        spk.ObjImage = row.Find(SpeakersNodes.RowLogo)?.GetComponent<Picture>();
        LogLookup(spk);
        _pictures.Lookup(spk, spk.ObjImage);
        int reg = spk.Reg;
        row.Find(SpeakersNodes.RowVer)?.GetComponent<Button>()?.OnClick.Set(() => appController.menuController.showVerSpeakers(reg));
    }

    /// <summary>The speakers' lookups say whether the picture was in memory (the activities' rows say the same).</summary>
    internal void LogLookup(SpeakersData spk)
    {
        if (ImageCache.IsBlank(spk.ImgAvatar)) return;
        var key = ImageCache.KeyOf(spk.Reg, spk.ImgAvatar);
        Log.Write((Pictures.Memory.ContainsKey(key) ? "Levanto de imgGuardadas " : "Envio a Descargar ") + key);
    }

    /// <summary>The picture task of one speaker (started by the row builders when memory has no picture).</summary>
    public Task getImagenAvatar(Picture? img, SpeakersData spk) => _pictures.Load(spk, img);
}
