using Ronda.Client.Core;
using Ronda.Client.Core.Lists;
using Ronda.Client.Core.Pictures;
using Ronda.Client.Profile;
using Ronda.Platform.Media;
using Ronda.Platform.Ui;

namespace Ronda.Client.Directories;

/// <summary>One representative of a company.</summary>
public sealed class RepresentantesData
{
    public int Codigo;
    public string Nombre = "";
    public string Apellido = "";

    /// <summary>Picture file name on the picture server; blank when none.</summary>
    public string Avatar = "";

    /// <summary>Address the row's call button opens outside the app.</summary>
    public string LinkCall = "";

    /// <summary>The decoded picture, filled by the picture cache; never on the wire.</summary>
    public Bitmap? TxImagen;
    public PerfilSectoresData[] Sectores = [];
}

public sealed class RepresentantesResponse : ResponseEnvelope
{
    public RepresentantesData[] Representantes = [];
}

/// <summary>
/// The representatives of one sponsor's company, fetched in one request into clones of the row
/// template; the list pages never, so the per-frame check is not run.
/// </summary>
public sealed class RepresentantesController : FeatureController
{
    public const string Failure = "Ocurrio un error en representantes";
    public const string DefaultTag = "DirRepresentantes";

    public static readonly PagedListStyle Style = new()
    {
        Tag = DefaultTag,
        RowPrefix = "Rep_",
        FirstPageLog = "Representantes-getData: ",
        FirstPageFailure = Failure,
        NextPageFailure = Failure,
    };

    /// <summary>Endpoint path (installation setting "RepresentantesController.ApiName").</summary>
    public string ApiName = "";

    /// <summary>Tag of the rows (installation setting "RepresentantesController.TagName"), taken when the controller starts.</summary>
    public string TagName = DefaultTag;

    public UiNode Contenedor = null!;
    public UiNode Base = null!;

    /// <summary>The sponsor record code of the company shown.</summary>
    public int expreg;

    private readonly PagedList<RepresentantesData, RepresentantesResponse> _list;
    private RowPictures<RepresentantesData> _pictures = null!;

    public RepresentantesController()
    {
        _list = new PagedList<RepresentantesData, RepresentantesResponse>(Style, RequestPage, r => r.Representantes, r => r.Codigo, FillRow,
            ListFeedback());
    }

    /// <summary>The array of the last good reply, which the representative's view reads.</summary>
    public RepresentantesData[] Representantes => _list.Page;
    public Dictionary<string, Bitmap> imgGuardadas => _pictures.Cache.Memory;
    public PagedList<RepresentantesData, RepresentantesResponse> List => _list;

    public UiNode Screen => appController.menuController.ScreenRepresentantes;

    protected override void OnStart()
    {
        _list.Style = Style with { Tag = TagName };
        Base = Screen.Require(ListNodes.Base);
        Contenedor = Screen.Require(ListNodes.Content);
        _list.Template = Base;
        _list.Content = Contenedor;
        _pictures = new RowPictures<RepresentantesData>(appController.directorioController.Pictures, () => appController.UrlImagePerfil,
            r => r.Codigo, r => r.Avatar, r => r.TxImagen, (r, b) => r.TxImagen = b,
            BlankPictureRule.KeepTemplatePicture, BadDownloadRule.EmptyWidget);
    }

    /// <summary>Fetches and shows the representatives of the company whose sponsor record is <paramref name="expreg"/>.</summary>
    public void load(int expreg)
    {
        this.expreg = expreg;
        _list.Load();
    }

    public void crearFilas() => _list.BuildRows();

    private void RequestPage(int page, string logLabel, Action<RepresentantesResponse> onReply, Action onFailure) =>
        App.Backend.Post<RepresentantesResponse>(ApiName, logLabel)
            .Int("PERCODIGO", appController.perfilController.User.PerCodigo)
            .Int("EXPREG", expreg)
            .OnFailure(onFailure)
            .Send(onReply);

    private void FillRow(UiNode row, RepresentantesData rep)
    {
        if (row.Find(ListNodes.RepTitulo)?.GetComponent<Label>() is { } titulo) titulo.Text = rep.Nombre + " " + rep.Apellido;
        int codigo = rep.Codigo;
        var menu = appController.menuController;
        row.Find(ListNodes.RepVer)?.GetComponent<Button>()?.OnClick.Set(() => menu.showVerRepresentantes(codigo));
        var link = rep.LinkCall;
        if (row.Find(ListNodes.RepCall) is { } call)
        {
            // A representative without a number has nothing to call.
            call.SetActive(link.Length > 0);
            call.GetComponent<Button>()?.OnClick.Set(() => menu.OpenUrlNavigatorExternal(link));
        }
        _pictures.Lookup(rep, row.Find(ListNodes.RowIcono)?.GetComponent<Picture>());
    }
}
