using Ronda.Client.Core;
using Ronda.Client.Core.Lists;
using Ronda.Client.Core.Pictures;
using Ronda.Platform.Media;
using Ronda.Platform.Net;
using Ronda.Platform.Ui;

namespace Ronda.Client.Challenges;

/// <summary>
/// Pitch voting: the paged list of pitches with their pictures and the mark of the own vote, the
/// detail view, and the vote after a confirmation. Once a vote is known the vote button stays off.
/// </summary>
public sealed class PitcherController : FeatureController
{
    public const string FirstPageLog = "Pitcher-getData: ";
    public const string FirstPageFailure = "Ocurrio un error en pitchers";
    public const string NextPageFailure = "Ocurrio un error en pitcher";
    // A log label: kept out of the dialog texts.
    public static readonly string VoteLog = "Pitcher - setVotacion:";
    public const string VoteFailure = "Error en la votacion";
    public const string VoteQuestion = "Confirma su voto?";
    public const string VoteOperation = "confirmarPitcherVotacion";
    public const string RowPrefix = "Pit_";

    public const string Content = "scroll/Viewport/Content";
    public const string RowTemplate = Content + "/pitchBase";
    public const string VoteButton = "info/btnvotar";
    public const string Info = "info";
    public const string DetailContent = "info/scrolldescripcion/Viewport/Content";

    public PitcherData[] Pitchers { get => _list.Page; set => _list.Page = value; }
    public List<PitcherData> AllPitcher => _list.All;

    /// <summary>Endpoint path (installation setting "PitcherController.ApiName").</summary>
    public string ApiName = "";

    /// <summary>Folder of the pitch pictures in the data folder (setting "PitcherController.pathImagenes").</summary>
    public string pathImagenes = "";

    /// <summary>Endpoint path of the vote (installation setting "PitcherController.setApiTargetName").</summary>
    public string setApiTargetName = "";

    public Bitmap? imagenNull;

    /// <summary>Tag of the rows (setting "PitcherController.TagName").</summary>
    public string TagName = "";

    public TextInput? inpBuscar;
    public UiNode Contenedor = null!;
    public UiNode Base = null!;

    public bool isLoading => appController.menuController.ScreenLoading.ActiveSelf;
    public bool cargarFilas { get => _list.LoadingMore; set => _list.LoadingMore = value; }
    public int pagina { get => _list.PageNumber; set => _list.PageNumber = value; }
    public bool loadDirectoryActivate { get => _list.Armed; set => _list.Armed = value; }
    public bool endFilas { get => _list.Ended; set => _list.Ended = value; }
    public Dictionary<string, Bitmap> imgGuardadas => Pictures.Memory;

    public ImageCache Pictures { get; private set; } = null!;
    public PagedList<PitcherData, PitcherResponse> List => _list;

    private PagedList<PitcherData, PitcherResponse> _list = null!;
    private RowPictures<PitcherData> _pictures = null!;

    private UiNode Detail => appController.menuController.ScreenVerPitcher;

    protected override void OnStart()
    {
        var screen = appController.menuController.ScreenPitchers;
        Base = screen.Require(RowTemplate);
        Contenedor = screen.Require(Content);
        Pictures = new ImageCache(App.Environment.DataFolder, App.Environment.Http, App.Environment.BackgroundWork, Log.Write)
        {
            Folder = pathImagenes,
        };
        Pictures.PrepareFolder();
        _pictures = new RowPictures<PitcherData>(Pictures, () => appController.UrlImagePitchers,
            p => p.Pitcodigo, p => p.Pitimg, p => p.TxImagen, (p, b) => p.TxImagen = b,
            BlankPictureRule.KeepTemplatePicture, BadDownloadRule.EmptyWidget);
        var style = new PagedListStyle
        {
            Tag = TagName,
            RowPrefix = RowPrefix,
            FirstPageLog = FirstPageLog,
            FirstPageFailure = FirstPageFailure,
            NextPageFailure = NextPageFailure,
        };
        _list = new PagedList<PitcherData, PitcherResponse>(style, RequestPage, r => r.Pitcher, p => p.Pitcodigo, FillRow,
            ListFeedback())
        {
            Template = Base,
            Content = Contenedor,
            BeforeRows = () => _pictures.PreloadFromDisk(_list.Page),
        };
    }

    protected override void FrameTick(float deltaSeconds) => _list?.Check();

    /// <summary>The first page, afresh.</summary>
    public void load() => _list.Load();

    private void RequestPage(int page, string logLabel, Action<PitcherResponse> onReply, Action onFailure)
    {
        var call = App.Backend.Post<PitcherResponse>(ApiName, logLabel)
            .Int("PERCODIGO", appController.perfilController.User.PerCodigo)
            .Int("PAGINA", page)
            .OnFailure(onFailure);
        call.Send(onReply);
    }

    private void FillRow(UiNode row, PitcherData pitch)
    {
        if (row.Find("titulo")?.GetComponent<Label>() is { } titulo) titulo.Text = pitch.Pitnombre;
        int codigo = pitch.Pitcodigo;
        row.Find("btnver")?.GetComponent<Button>()?.OnClick.Set(() => appController.menuController.showVerPitcher(codigo));
        row.Find("votado")?.SetActive(pitch.Votado != 0);
        if (pitch.Votado != 0) SwitchOffVoteButton(Detail);
        _pictures.Lookup(pitch, row.Find("icono")?.GetComponent<Picture>());
    }

    /// <summary>
    /// Switches the detail view's vote button off for the rest of the run: nothing of it is drawn
    /// and it takes no taps.
    /// </summary>
    public static void SwitchOffVoteButton(UiNode screen)
    {
        if (screen.Find(VoteButton) is not { } button) return;
        foreach (var c in button.GetComponentsInChildren<UiComponent>())
            if (c is Picture or Panel or Label or Button) c.Enabled = false;
    }

    /// <summary>Whether the detail view still offers the vote.</summary>
    public bool VoteOffered => Detail.Find(VoteButton)?.GetComponent<Button>() is { Enabled: true };

    /// <summary>Fills the detail view with the pitch (the last match of the code decides).</summary>
    public void verPitcher(int pitcodigo)
    {
        var info = Detail.Require(Info);
        var content = Detail.Require(DetailContent);
        foreach (var p in AllPitcher.Where(p => p.Pitcodigo == pitcodigo))
        {
            Log.Write("Ver Brenvolt: " + pitcodigo);
            SetText(info, "titulo", p.Pitnombre);
            SetText(content, "descripcion", p.Pitdes);
            SetText(content, "codigo", p.Pitcodigo.ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (info.Find("logo")?.GetComponent<Picture>() is { } logo)
                logo.Bitmap = ImageCache.IsBlank(p.Pitimg) ? appController.directorioController.avatarNull : p.TxImagen;
        }
    }

    private static void SetText(UiNode node, string child, string text)
    {
        if (node.Find(child)?.GetComponent<Label>() is { } label) label.Text = text;
    }

    /// <summary>The vote button: asks once before anything is sent.</summary>
    public void votarPitcherMsg() => appController.messageController.showMessageAceptarCancelar(VoteQuestion, VoteOperation, null);

    /// <summary>Sends the vote for the pitch the detail view shows; the backend's message is shown whatever it says.</summary>
    public void votarPitcher()
    {
        var codigo = Detail.Require(DetailContent + "/codigo").RequireComponent<Label>().Text;
        App.Backend.Post<UnreadReply>(setApiTargetName, VoteLog)
            .Text("PITCODIGO", codigo)
            .Int("PERCODIGO", appController.perfilController.User.PerCodigo)
            .Failure(VoteFailure)
            .Send(reply =>
            {
                // A body that is not a reply record shows nothing and leaves the detail view.
                if (!JsonRecords.TryRead<PitcherResponse>(reply.Body, out var record, out var error))
                {
                    Log.Write($"{VoteLog}respuesta no legible: {error}");
                    return;
                }
                appController.messageController.showMessageAceptar(record.MESSAGE);
                appController.menuController.showPitchers();
            });
    }
}
