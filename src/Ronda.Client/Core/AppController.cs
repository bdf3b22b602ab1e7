/*
 * At start this resolves the controller references, then enables notifications and requests the
 * event configuration; both later steps use those references, so wiring must come first. The reply
 * is handled in a later frame: SlotGrid.TryPlan checks the first configuration, and only an
 * accepted one is stored, passed on as the start day and turned into slot grids. Other controllers
 * reach one another through the public fields here, as ParametrosController does with the map and
 * demo controllers.
 */
using System.Reflection;
using Ronda.Client.Activities;
using Ronda.Client.Catalogue;
using Ronda.Client.Challenges;
using Ronda.Client.Chat;
using Ronda.Client.Content;
using Ronda.Client.Directories;
using Ronda.Client.Map;
using Ronda.Client.Meetings;
using Ronda.Client.Navigation;
using Ronda.Client.Profile;
using Ronda.Client.Qr;
using Ronda.Platform.Ui;

namespace Ronda.Client.Core;

/// <summary>
/// The root of the client: wires every controller once at start, holds the backend settings,
/// fetches the event configuration and builds the two meeting-slot grids from it.
/// </summary>
public sealed partial class AppController : Behaviour
{
    public const string NodeName = "AppController";
    /// <summary>
    /// BackendCall joins the base address and this path without adding a separator, so the slash
    /// here counts.
    /// </summary>
    public const string ConfigPath = "/config";
    /// <summary>
    /// Shown for a failed call, for a reply without a configuration and for one whose values give
    /// no plan.
    /// </summary>
    public const string ConfigFailure = "Error al obtener la Configuracion";

    public string UrlGlobal = "";
    public string UrlImagePerfil = "";
    public string UrlImageExpositores = "";
    public string UrlImageSpeakers = "";
    public string UrlImageParametros = "";
    public string UrlImagePitchers = "";
    public string AppID = "";

    /// <summary>Template day panel of the meeting-request screen.</summary>
    public UiNode solicitarDiaBase = null!;

    /// <summary>Template day panel of the meeting-coordination screen.</summary>
    public UiNode coordinarDiaBase = null!;

    /// <summary>The event configuration once received; null before.</summary>
    public ConfiguracionData? Configuracion;

    /// <summary>
    /// WireControllers fills these references by reflection, using the field names held in
    /// ControllerTable. A renamed field needs its table entry changed as well, and it must stay a
    /// public instance field to be found. Until wiring has run they are null despite their
    /// non-nullable types.
    /// </summary>
    public PerfilController perfilController = null!;
    public MessageController messageController = null!;
    public MenuController menuController = null!;
    public DirectorioController directorioController = null!;
    public ExpositorController expositorController = null!;
    public DispController dispController = null!;
    public ActividadesController actividadesController = null!;
    public ReunionesController reunionesController = null!;
    public CoordinarController coordinarController = null!;
    public AgendaController agendaController = null!;
    public NotificacionesController notificacionesController = null!;
    public ProductosController productosController = null!;
    public AreasController areasController = null!;
    public IndustriasController industriasController = null!;
    public SpeakersController speakersController = null!;
    public ChatClientBehavior chatController = null!;
    public SponsorsController sponsorsController = null!;
    public DemoController demoController = null!;
    public ParametrosController parametrosController = null!;
    public MapaDataController mapaDataController = null!;
    public QRController qrController = null!;
    public QRAgendaController qrAgendaController = null!;
    public QRPuntosController qrPuntosController = null!;
    public DesafiosController desafiosController = null!;
    public NosAcompanianController nosacompanianController = null!;
    public SectoresController sectoresController = null!;
    public SubSectoresController subSectoresController = null!;
    public CategoriasController categoriasController = null!;
    public CuponesController cuponesController = null!;
    public CuponesClasesController cuponesClasesController = null!;
    public ComunidadController comunidadController = null!;
    public IdiomaController idiomaController = null!;
    public PitcherController pitcherController = null!;
    public RepresentantesController representantesController = null!;

    /// <summary>The app this controller was built into.</summary>
    public RondaApp App { get; internal set; } = null!;

    /// <summary>Whether every controller reference has been found.</summary>
    public bool Wired { get; private set; }

    private DiagnosticLog Log => App.Log;

    protected override void Start()
    {
        // A controller that cannot be found throws here, so neither the notifications nor the
        // configuration request would start.
        WireControllers();
        Log.Write("Activo notificaciones");
        notificacionesController.Enabled = true;
        getConfiguracion();
    }

    /// <summary>Finds each controller of <see cref="ControllerTable"/> by its node name and keeps the reference.</summary>
    internal void WireControllers()
    {
        var tree = Node.Tree ?? throw new InvalidOperationException("AppController is not in a tree.");
        foreach (var slot in ControllerTable.All)
        {
            // Entries marked Anywhere are searched for in the whole tree, the others only from
            // this node down.
            var node = slot.Anywhere ? tree.FindAnywhere(slot.NodeName) : Node.FindChild(slot.NodeName);
            // The type must match exactly; a subclass on the node does not count. A missing node
            // and a node without the component end in the same exception, whose text names the
            // type, the node and where it was sought.
            var controller = node?.Components.FirstOrDefault(c => c.GetType() == slot.Type)
                ?? throw new InvalidOperationException($"No {slot.Type.Name} on a node \"{slot.NodeName}\" ({(slot.Anywhere ? "anywhere" : "beneath AppController")}).");
            typeof(AppController).GetField(slot.Field, BindingFlags.Public | BindingFlags.Instance)!.SetValue(this, controller);
        }
        // Reached only when the whole table was resolved; an exception in the loop leaves it
        // false.
        Wired = true;
    }

    /// <summary>Requests the event configuration; the reply builds the meeting-slot grids.</summary>
    public void getConfiguracion()
    {
        // A transport failure, an unreadable reply or one with ERROR set shows ConfigFailure
        // through the call itself and never reaches the handler below.
        App.Backend.Post<ConfiguracionResponse>(ConfigPath, "getConfiguracion: ")
            .Text("APPID", AppID)
            .Failure(ConfigFailure)
            .Send(reply =>
            {
                // A reply can succeed and still carry no configuration, which the backend call
                // does not treat as a failure, so the dialog is shown from here.
                if (reply.Configuracion.Length == 0)
                {
                    Log.Write("getConfiguracion: sin configuracion");
                    messageController.showMessageAceptar(ConfigFailure);
                    return;
                }
                // Only the first configuration is used; further entries are ignored.
                if (!SlotGrid.TryPlan(reply.Configuracion[0], out var plan, out var problem))
                {
                    // Unusable values build no grid at all, never half of one.
                    Log.Write("getConfiguracion: configuracion no valida: " + problem);
                    messageController.showMessageAceptar(ConfigFailure);
                    return;
                }
                // Stored only after the plan was accepted, so a rejected reply leaves the previous
                // value, null on the first request, in place.
                Configuracion = reply.Configuracion[0];
                dispController.crearDiaStart(Configuracion.SisEventoDiaInicio);
                coordinarController.crearDiaStart(Configuracion.SisEventoDiaInicio);
                // Calls the private overload with the plan just computed, which saves planning the
                // same record twice.
                CrearDataReuniones(plan);
            });
    }

    /// <summary>Builds both meeting-slot grids from <see cref="Configuracion"/>.</summary>
    public void CrearDataReuniones()
    {
        // Does nothing until a configuration has been received.
        if (Configuracion is null) return;
        // The plan itself is not kept, so it is worked out again from the stored record. A
        // rejection here is only logged, without the dialog that getConfiguracion shows.
        if (SlotGrid.TryPlan(Configuracion, out var plan, out var problem)) CrearDataReuniones(plan);
        else Log.Write("CrearDataReuniones: configuracion no valida: " + problem);
    }
}
