using System.Numerics;
using System.Reflection;
using Ronda.Client.Core;
using Ronda.Platform.Ui;

namespace Ronda.Client.Navigation;

/// <summary>
/// The navigator: shows exactly one managed screen at a time, remembers the one before it, and owns
/// the home screen, the bottom bar, the loading overlay and the chat keep-alive timer. Each feature
/// adds its entry operations in a partial file of its own folder.
/// </summary>
public sealed partial class MenuController : FeatureController
{
    public static readonly Vector3 Hidden = new(5000, 0, 0);

    public UiNode ScreenLogin = null!;
    public UiNode ScreenPreLogin = null!;
    public UiNode ScreenHome = null!;
    public UiNode ScreenDirectorio = null!;
    public UiNode ScreenPerfil = null!;
    public UiNode ScreenSolicitar = null!;
    public UiNode ScreenExpositores = null!;
    public UiNode ScreenExpositor = null!;
    public UiNode ScreenDatosUtiles = null!;
    public UiNode ScreenActividades = null!;
    public UiNode ScreenVerActividades = null!;
    public UiNode ScreenMapa = null!;
    public UiNode CamaraMapa = null!;
    public UiNode ScreenEnviadas = null!;
    public UiNode ScreenRecibidas = null!;
    public UiNode ScreenCoordinar = null!;
    public UiNode ScreenAgenda = null!;
    public UiNode ScreenFormulario = null!;
    public UiNode ScreenPerfilDatos = null!;
    public UiNode ScreenSpeakers = null!;
    public UiNode ScreenVerSpeakers = null!;
    public UiNode ScreenChat = null!;
    public UiNode ScreenChatBrowser = null!;
    public UiNode BarraBotones = null!;
    public UiNode ScreenSponsors = null!;
    public UiNode ScreenVerSponsors = null!;
    public UiNode ScreenDemo = null!;
    public UiNode ScreenQRLector = null!;
    public UiNode ScreenQRGenerador = null!;
    public UiNode ScreenQRAgenda = null!;
    public UiNode ScreenQRPuntos = null!;
    public UiNode ScreenQRPuntosDetalle = null!;
    public UiNode ScreenDesafiosMenu = null!;
    public UiNode ScreenDesafiosSubMenu = null!;
    public UiNode ScreenDesafiosP2 = null!;
    public UiNode ScreenDesafiosP3 = null!;
    public UiNode ScreenDesafiosP4 = null!;
    public UiNode ScreenDesafiosPropios = null!;
    public UiNode ScreenDesafiosOpen = null!;
    public UiNode ScreenDesafiosIndividual = null!;
    public UiNode ScreenDesafiosOpenPerfil = null!;
    public UiNode ScreenNosAcompanian = null!;
    public UiNode ScreenNosPerfil = null!;
    public UiNode ScreenCupones = null!;
    public UiNode ScreenVerCupon = null!;
    public UiNode ScreenComunidad = null!;
    public UiNode ScreenComunidadPerfil = null!;
    public UiNode ScreenProductos = null!;
    public UiNode ScreenRepresentantes = null!;
    public UiNode ScreenVerRepresentantes = null!;
    public UiNode ScreenPitchers = null!;
    public UiNode ScreenVerPitcher = null!;
    public UiNode ScreenLoading = null!;

    public string urlRegistrarcion = "";
    public string urlMesaAyuda = "";
    public string urlMiPerfil = "";
    public string urlPresentacion = "";
    public string urlAgendaLink = "";
    public string urlGuia = "";
    public string urlNoticias = "";
    public string urlAudios = "";
    public string urlRecueroClave = "";
    public string urlRemates = "";
    public string urlFendrel = "";

    /// <summary>Whether the app has an entry screen in front of the sign-in screen.</summary>
    public bool viewPreLogin;

    /// <summary>PerCodigo of the participant whose profile a detail screen shows.</summary>
    public int codigoPerfilActivo;

    /// <summary>Record number of the speaker chosen in the activities screens.</summary>
    public int regSpeakerSelect;

    /// <summary>Bottom-bar option last acted on: 0 none, 1 own profile, 2 home, 3 favourites.</summary>
    public int botoneraOpcionSelected;

    /// <summary>Sign-in form last shown: 1 registered, 2 guest, 0 none yet.</summary>
    public int tipoLogin;

    /// <summary>The screen shown now; null until the first screen switch.</summary>
    public ScreenId? ScreenActive;

    /// <summary>The screen shown before the last screen switch; null until then.</summary>
    public ScreenId? ScreenActiveBack;

    /// <summary>Seconds since the last chat connection check.</summary>
    public float countTimeToCheckConnect;

    /// <summary>Interval of the chat connection check, seconds.</summary>
    public float timeToCheckConnect = 10;

    private readonly Dictionary<ScreenId, UiNode> _panels = [];

    /// <summary>The node of a panel.</summary>
    public UiNode Screen(ScreenId id) => _panels[id];

    /// <summary>Gives the navigator its panels (the app builder does this once, before start).</summary>
    internal void AssignPanels(IReadOnlyDictionary<ScreenId, UiNode> panels)
    {
        foreach (var (id, node) in panels)
        {
            _panels[id] = node;
            typeof(MenuController).GetField(id.ToString(), BindingFlags.Public | BindingFlags.Instance)!.SetValue(this, node);
        }
    }
}
