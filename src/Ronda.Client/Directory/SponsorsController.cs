/*
 * Lists sponsors or gallery companies page by page and prepares the pictures and video their sheet
 * needs. OnStart has to run before any load, because it finds the nodes, builds the picture caches
 * and gives the list its template and content. loadSponsors then stores the option and starts the
 * list, which calls RequestPage for the data and FillRow for the rows. Logos go to a row's widget
 * through RowPictures, while banners go only into the record. The frame tick drives both further
 * paging and the video.
 */
using Ronda.Client.Core;
using Ronda.Client.Core.Lists;
using Ronda.Client.Core.Pictures;
using Ronda.Platform.Media;
using Ronda.Platform.Ui;

namespace Ronda.Client.Directories;

/// <summary>
/// The sponsors' list, which with option 1 is the media gallery: paged rows with the logos, the
/// banners fetched ahead for the sheet, and the sheet's video through the video player.
/// </summary>
public sealed partial class SponsorsController : FeatureController
{
    public const string Failure = "Error al obtener los Sponsors";
    public const string Tag = "DirSponsors";

    /// <summary>The option of <see cref="loadSponsors"/> that lists the media gallery.</summary>
    public const int Galeria = 1;

    public static readonly PagedListStyle Style = new()
    {
        Tag = Tag,
        RowPrefix = "Sponsors_",
        FirstPageLog = "getSponsorsData: ",
        FirstPageFailure = Failure,
        NextPageLog = "getMoreData: ",
        NextPageFailure = Failure,
        EndOfList = EndOfList.LeaveLoadingSet,
        RowBuilderHidesLoading = true,
    };

    /// <summary>Endpoint path (installation setting "SponsorsController.ApiName").</summary>
    public string ApiName = "";

    /// <summary>Folder of the logos and banners in the data folder (setting "SponsorsController.pathImagenes").</summary>
    public string pathImagenes = "";

    public UiNode objBase = null!;
    public UiNode Contenedor = null!;
    public Bitmap? avatarNull;
    /// <summary>
    /// Can stay null after the start, since no drawn placeholder stands in for it as one does for
    /// avatarNull.
    /// </summary>
    public Bitmap? bannerNull;

    /// <summary>The picture widget the video plays into.</summary>
    public Picture videoTexture = null!;

    /// <summary>The option of the current load: 1 the media gallery, anything else the sponsors.</summary>
    public int opcion;

    private readonly PagedList<SponsorsData, SponsorsResponse> _list;
    private RowPictures<SponsorsData> _logos = null!;

    /// <summary>
    /// The list receives its callbacks here, before any node or cache exists; they read this
    /// controller's fields when called, so nothing may load until OnStart has run.
    /// </summary>
    public SponsorsController()
    {
        _list = new PagedList<SponsorsData, SponsorsResponse>(Style, RequestPage, r => r.Sponsors, s => s.Reg, FillRow,
            ListFeedback());
    }

    /// <summary>
    /// Null until OnStart, and so is Banners; imgGuardadas and imgBannerGuardadas read through them
    /// and throw if used earlier.
    /// </summary>
    public ImageCache Pictures { get; private set; } = null!;
    public ImageCache Banners { get; private set; } = null!;
    public PagedList<SponsorsData, SponsorsResponse> List => _list;

    /// <summary>
    /// The page array, like the paging flags and number below, lives in the list; setting it here
    /// changes the list's own state.
    /// </summary>
    public SponsorsData[] Sponsors { get => _list.Page; set => _list.Page = value; }
    public List<SponsorsData> AllSponsors => _list.All;
    public Dictionary<string, Bitmap> imgGuardadas => Pictures.Memory;
    public Dictionary<string, Bitmap> imgBannerGuardadas => Banners.Memory;
    public bool cargarFilas { get => _list.LoadingMore; set => _list.LoadingMore = value; }
    public int pagina { get => _list.PageNumber; set => _list.PageNumber = value; }
    public bool loadSponsorsActivate { get => _list.Armed; set => _list.Armed = value; }

    public UiNode Screen => appController.menuController.ScreenSponsors;
    public UiNode Sheet => appController.menuController.ScreenVerSponsors;

    protected override void OnStart()
    {
        var screen = Screen;
        objBase = screen.Require(SponsorsNodes.RowTemplate);
        Contenedor = screen.Require(SponsorsNodes.Content);
        // A bitmap already assigned wins, then the one in the layout, then the drawn placeholder,
        // so this never ends up null through a missing node.
        avatarNull ??= screen.Find(SponsorsNodes.AvatarNull)?.GetComponent<Picture>()?.Bitmap ?? Placeholders.Avatar();
        bannerNull ??= Sheet.Find(SponsorsNodes.BannerNull)?.GetComponent<Picture>()?.Bitmap;
        videoTexture = Sheet.Require(SponsorsNodes.InfoContent + "/" + SponsorsNodes.VideoTexture).RequireComponent<Picture>();

        Log.Write("Creo Directorio de Imagenes: " + pathImagenes);
        var env = App.Environment;
        Pictures = new ImageCache(env.DataFolder, env.Http, env.BackgroundWork, Log.Write)
        {
            Folder = pathImagenes,
            MaxSide = 256,
            FileFound = k => Log.Write("Levanto Imagenes: " + k),
            DownloadStarting = k => Log.Write("Descargo Imagenes: " + k),
            Stored = k => Log.Write("Guardo Imagenes: " + k),
        };
        // Banners span the sheet's width, so they are kept larger than the logos.
        Banners = new ImageCache(env.DataFolder, env.Http, env.BackgroundWork, Log.Write)
        {
            Folder = pathImagenes,
            MaxSide = 720,
            FileFound = k => Log.Write("Levanto Imagenes banner: " + k),
            DownloadStarting = k => Log.Write("Descargo Imagenes banner: " + k),
            Stored = k => Log.Write("Guardo Imagenes banner: " + k),
        };
        // Banners names the same folder, so it is prepared once for both caches.
        Pictures.PrepareFolder();
        // The base address and the placeholder are passed as functions, so each is read when a
        // picture needs it and a later change to avatarNull is picked up.
        _logos = new RowPictures<SponsorsData>(Pictures, () => appController.UrlImageExpositores,
            s => s.Reg, s => s.ImgAvatar, s => s.TxAvatar, (s, b) => s.TxAvatar = b,
            BlankPictureRule.ShowPlaceholder, BadDownloadRule.KeepWidget)
        {
            Placeholder = () => avatarNull,
        };
        _list.Template = objBase;
        _list.Content = Contenedor;
        // Comes after videoTexture is found, because StartVideo hands that widget to the player
        // and takes the video size from its node, at least 16 each way.
        StartVideo();
    }

    /// <summary>
    /// TickVideo runs even while the sheet is hidden, since that is how a playing video notices the
    /// sheet has closed and stops.
    /// </summary>
    protected override void FrameTick(float deltaSeconds)
    {
        _list.Check();
        TickVideo();
    }

    /// <summary>
    /// StopVideo tolerates a player that was never created, so shutting down before OnStart does
    /// nothing here.
    /// </summary>
    protected internal override void OnShutdown() => StopVideo();

    /// <summary>Loads the list afresh from page 0 with <paramref name="opcion"/> for this and its next pages.</summary>
    public void loadSponsors(int opcion)
    {
        // Stored before Load because RequestPage reads the field, not an argument. After
        // loadSponsors(1), page 0 and the pages after it send FLTOPCION 1 until another call
        // changes it.
        this.opcion = opcion;
        _list.Load();
    }

    /// <summary>
    /// The list supplies the page number and both callbacks, so a reply or a failure goes straight
    /// back to it; the user code is read afresh for each request.
    /// </summary>
    private void RequestPage(int page, string logLabel, Action<SponsorsResponse> onReply, Action onFailure) =>
        App.Backend.Post<SponsorsResponse>(ApiName, logLabel)
            .Int("PERCODIGO", appController.perfilController.User.PerCodigo)
            .Int("PAGINA", page)
            .Int("FLTOPCION", opcion)
            .OnFailure(onFailure)
            .Send(onReply);

    public void crearFilas() => _list.BuildRows();

    private void FillRow(UiNode row, SponsorsData spo)
    {
        PerfilViews.SetText(row, SponsorsNodes.RowNombre, spo.Nombre);
        PerfilViews.SetText(row, SponsorsNodes.RowStand, spo.Stand);
        var logo = row.Find(SponsorsNodes.RowLogo)?.GetComponent<Picture>();
        // Tested before Lookup, so the log tells what memory held before this row asked for its
        // logo.
        if (!ImageCache.IsBlank(spo.ImgAvatar) && Pictures.Memory.ContainsKey(_logos.KeyOf(spo))) Log.Write("Leo de memoria:" + _logos.KeyOf(spo));
        _logos.Lookup(spo, logo);
        if (!ImageCache.IsBlank(spo.Banner))
        {
            var key = ImageCache.KeyOf(spo.Reg, spo.Banner);
            // A remembered banner is set at once. Otherwise the fetch is started and not awaited,
            // so the row is finished without it and TxBanner is filled later.
            if (Banners.TryRemembered(key, out var banner))
            {
                Log.Write("Leo de memoria banner:" + key);
                spo.TxBanner = banner;
            }
            else _ = getImagenBanner(spo);
        }
        // The click handler captures this number rather than the record, and the sheet is opened
        // by code.
        int reg = spo.Reg;
        row.Find(SponsorsNodes.RowVer)?.GetComponent<Button>()?.OnClick.Set(() => appController.menuController.showVerSponsors(reg));
    }

    public Task getImagenAvatar(Picture? img, SponsorsData spo) => _logos.Load(spo, img);

    /// <summary>Fetches the banner into the record; no widget shows it until the sheet opens.</summary>
    public async Task getImagenBanner(SponsorsData spo)
    {
        // The key must be built as in FillRow, from the record code and banner name, or the memory
        // test there would look for a different picture.
        var key = ImageCache.KeyOf(spo.Reg, spo.Banner);
        var address = ImageCache.AddressOf(appController.UrlImageExpositores, spo.Reg, spo.Banner);
        var picture = await Banners.Fetch(key, address);
        // With no picture returned, TxBanner keeps what it had, so whoever shows the banner must
        // allow for null.
        if (picture is not null) spo.TxBanner = picture;
    }
}
