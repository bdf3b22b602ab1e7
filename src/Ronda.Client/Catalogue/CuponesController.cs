/*
 * Runs the coupon list and the coupon's detail. OnStart resolves the nodes, builds the picture
 * cache and then the PagedList, which calls back into RequestPage for data and FillRow for each
 * row. Searching, ending the edit of the text and accepting the filter panel all lead to load,
 * which starts again from the first page; FrameTick lets the list check every frame whether there
 * is more to do. The detail is filled from coupons already loaded and makes no request of its own.
 */
using Ronda.Client.Core;
using Ronda.Client.Core.Lists;
using Ronda.Client.Core.Pictures;
using Ronda.Platform.Media;
using Ronda.Platform.Ui;

namespace Ronda.Client.Catalogue;

/// <summary>
/// The coupon list: searched and filtered by class, paged into clones of the row template, with
/// the exhibitors' pictures through the controller's own cache; and the coupon's detail with the
/// user's redemption code as a QR.
/// </summary>
public sealed class CuponesController : FeatureController
{
    public const string FirstPageFailure = "Ocurrio un error en cupones";
    public const string NextPageFailure = "Ocurrio un error en brenvolt";
    public const string FirstPageLog = "getData: ";
    public const string NextPageLog = "getMoreData: ";

    /// <summary>Pixels per QR module of the redemption code.</summary>
    public const int QrModulePixels = 8;

    /// <summary>Endpoint path (installation setting "CuponesController.ApiName").</summary>
    public string ApiName = "";

    /// <summary>Folder of the coupons' pictures in the data folder (setting "CuponesController.pathImagenes").</summary>
    public string pathImagenes = "";

    /// <summary>Tag of the rows (setting "CuponesController.TagName").</summary>
    public string TagName = "";

    public UiNode screenFiltros = null!;
    public UiNode Base = null!;

    /// <summary>Kept from the layout; no operation uses it.</summary>
    public Bitmap? imagenNull;

    public TextInput inpBuscar = null!;
    public UiNode Contenedor = null!;

    /// <summary>
    /// Null until OnStart has built it, which is why FrameTick tests it; the properties below need
    /// it to exist.
    /// </summary>
    private PagedList<CuponesData, CuponesResponse>? _list;
    private RowPictures<CuponesData> _pictures = null!;

    public ImageCache Pictures { get; private set; } = null!;

    public PagedList<CuponesData, CuponesResponse> List => _list!;
    /// <summary>
    /// This and the paging properties below hold nothing themselves: they read and write the
    /// PagedList's state, so a change here steers the list directly.
    /// </summary>
    public CuponesData[] Cupones { get => List.Page; set => List.Page = value; }
    public List<CuponesData> AllCupones => List.All;
    /// <summary>
    /// Counts the requests of the whole backend, so it is also true while another feature is
    /// loading.
    /// </summary>
    public bool isLoading => App.Backend.InFlight > 0;
    public bool cargarFilas { get => List.LoadingMore; set => List.LoadingMore = value; }
    public int pagina { get => List.PageNumber; set => List.PageNumber = value; }
    public bool loadDirectoryActivate { get => List.Armed; set => List.Armed = value; }
    public bool endFilas { get => List.Ended; set => List.Ended = value; }
    public Dictionary<string, Bitmap> imgGuardadas => Pictures.Memory;

    private UiNode Screen => appController.menuController.ScreenCupones;
    private UiNode VerScreen => appController.menuController.ScreenVerCupon;

    protected override void OnStart()
    {
        var screen = Screen;
        Base = screen.Require(CuponesNodes.RowTemplate);
        Contenedor = screen.Require(CuponesNodes.Content);
        inpBuscar = screen.Require(CuponesNodes.Buscador).RequireComponent<TextInput>();
        screenFiltros = screen.Require(CuponesNodes.Filtros);
        imagenNull = Base.Find(CuponesNodes.RowIcono)?.GetComponent<Picture>()?.Bitmap;

        Pictures = new ImageCache(App.Environment.DataFolder, App.Environment.Http, App.Environment.BackgroundWork, Log.Write)
        {
            Folder = pathImagenes,
        };
        // Comes after Folder is set, since that is the folder to prepare.
        Pictures.PrepareFolder();
        // Pictures go by the exhibitor's ExpReg, not the coupon's Codigo. The base address is a
        // function, so it is read when needed rather than fixed here. The bitmap ends up in
        // TxImagen, where the detail view picks it up.
        _pictures = new RowPictures<CuponesData>(Pictures, () => appController.UrlImageExpositores,
            c => c.ExpReg, c => c.Imagen, c => c.TxImagen, (c, b) => c.TxImagen = b,
            BlankPictureRule.KeepTemplatePicture, BadDownloadRule.EmptyWidget);

        // The texts for the first page and for later pages differ, so a log line or message tells
        // which of the two requests failed.
        var style = new PagedListStyle
        {
            Tag = TagName,
            RowPrefix = CuponesNodes.RowPrefix,
            FirstPageLog = FirstPageLog,
            FirstPageFailure = FirstPageFailure,
            NextPageLog = NextPageLog,
            NextPageFailure = NextPageFailure,
        };
        var menu = appController.menuController;
        // Built after the nodes and _pictures, which its template, content and callbacks use.
        // OnLoad closes the filter panel whenever a load starts, and BeforeRows reads the page's
        // pictures from disk before the rows ask for them.
        _list = new PagedList<CuponesData, CuponesResponse>(style, RequestPage, r => r.Cupones, c => c.Codigo, FillRow,
            ListFeedback())
        {
            Template = Base,
            Content = Contenedor,
            OnLoad = () => Navigation.MenuController.HidePanel(screenFiltros),
            BeforeRows = () => _pictures.PreloadFromDisk(List.Page),
        };

        screen.Require(CuponesNodes.BtnBuscar).RequireComponent<Button>().OnClick.Set(load);
        inpBuscar.OnEndEdit.Set(_ => load());
        // Choosing a class in the dropdown only records its code; the list changes when this
        // button reloads it.
        screenFiltros.Require(CuponesNodes.BtnAceptar).RequireComponent<Button>().OnClick.Set(load);
    }

    protected override void FrameTick(float deltaSeconds) => _list?.Check();

    /// <summary>The list afresh from its first page, with the search text and the class chosen now.</summary>
    public void load() => List.Load();

    /// <summary>
    /// The search text and the class are read anew for each page, not kept from the first one. The
    /// failure message comes from the list's style; onFailure lets the list handle its own state.
    /// </summary>
    private void RequestPage(int page, string logLabel, Action<CuponesResponse> onReply, Action onFailure) =>
        App.Backend.Post<CuponesResponse>(ApiName, logLabel)
            .Int("PERCODIGO", appController.perfilController.User.PerCodigo)
            .Text("FLTBUSCAR", inpBuscar.Text)
            .Int("PAGINA", page)
            .Int("CUPCLASE", appController.cuponesClasesController.ClaseCodSelected)
            .OnFailure(onFailure)
            .Send(onReply);

    private void FillRow(UiNode row, CuponesData cupon)
    {
        SetText(row, CuponesNodes.RowTitulo, cupon.Titulo);
        SetText(row, CuponesNodes.RowEmpresa, cupon.Compania);
        // Any value other than 0 counts as used, here and in the detail.
        row.Find(CuponesNodes.RowUsado)?.SetActive(cupon.Usado != 0);
        // The handler keeps only the code, and verCupon looks the coupon up again when the button
        // is clicked.
        int codigo = cupon.Codigo;
        row.Find(CuponesNodes.RowVer)?.GetComponent<Button>()?.OnClick.Set(() => appController.menuController.showVerCupon(codigo));
        // Runs for every row, even one without a picture node, in which case the widget passed is
        // null.
        _pictures.Lookup(cupon, row.Find(CuponesNodes.RowIcono)?.GetComponent<Picture>());
    }

    /// <summary>Fills the detail view with the last coupon shown in the list that has this code.</summary>
    public void verCupon(int code)
    {
        Log.Write("Ver Brenvolt: " + code.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // Searches all pages loaded so far, not just the latest. For a code that appears twice the
        // later record wins; for an unknown code the view is left as it was.
        var cupon = AllCupones.LastOrDefault(c => c.Codigo == code);
        if (cupon is null) return;
        var ver = VerScreen;
        SetText(ver, CuponesNodes.VerTitulo, cupon.Titulo);
        SetText(ver, CuponesNodes.VerDescripcion, cupon.Descripcion);
        SetText(ver, CuponesNodes.VerEmpresa, cupon.Compania);
        SetText(ver, CuponesNodes.VerCondiciones, cupon.Condiciones);
        // Shows "Desde – Hasta", or Hasta alone when there is no start date.
        SetText(ver, CuponesNodes.VerVigencia, cupon.Desde.Length > 0 ? cupon.Desde + " – " + cupon.Hasta : cupon.Hasta);
        var logo = ver.Find(CuponesNodes.VerLogo)?.GetComponent<Picture>();
        // Without a picture name the directory's placeholder is shown; otherwise the bitmap that
        // the row's lookup has stored in the record up to now.
        if (logo is not null)
            logo.Bitmap = ImageCache.IsBlank(cupon.Imagen) ? appController.directorioController.avatarNull : cupon.TxImagen;
        ver.Find(CuponesNodes.VerUsado)?.SetActive(cupon.Usado != 0);
        ShowRedemptionCode(ver, cupon);
    }

    /// <summary>The user's code for the stand's staff to scan; none for guests and after the coupon was used.</summary>
    private void ShowRedemptionCode(UiNode ver, CuponesData cupon)
    {
        var canje = ver.Find(CuponesNodes.VerCanje);
        // The conditions run in order and stop at the first that fails: a code exists, the coupon
        // is unused, the code can be encoded, and the picture node is there to take it. The panel
        // is shown only if all four hold, so a QR left from another coupon is hidden with it.
        bool show = cupon.CodigoCanje.Length > 0 && cupon.Usado == 0
            && QrEncoder.TryEncode(cupon.CodigoCanje, QrModulePixels, out var qr, out _)
            && SetPicture(ver, CuponesNodes.VerQr, qr);
        canje?.SetActive(show);
    }

    /// <summary>
    /// Reports whether the bitmap was placed, which ShowRedemptionCode needs to decide if the panel
    /// may appear.
    /// </summary>
    private static bool SetPicture(UiNode root, string path, Bitmap bitmap)
    {
        if (root.Find(path)?.GetComponent<Picture>() is not { } picture) return false;
        picture.Bitmap = bitmap;
        return true;
    }

    /// <summary>
    /// A path missing from the layout, or a node without a Label, is passed over silently, so a
    /// layout may leave out any of these texts.
    /// </summary>
    private static void SetText(UiNode root, string path, string text)
    {
        if (root.Find(path)?.GetComponent<Label>() is { } label) label.Text = text;
    }
}
