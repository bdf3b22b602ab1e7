/*
 * Slash-separated paths by which the meeting controllers reach nodes of their layouts. The list
 * and agenda paths start at the screen, while the Row ones start at a single row, so
 * ReunionesController.FillRow resolves them against each clone and not against the screen. A path
 * has to follow the layout's nesting: renaming or moving a node there means changing its text
 * here.
 */
namespace Ronda.Client.Meetings;

/// <summary>Node names of the meeting screens that the controllers look up.</summary>
public static class MeetingNodes
{
    public const string BtnSolicitar = "scroll/Viewport/Content/botones/btnsolicitar";
    public const string BtnCoordinar = "scroll/Viewport/Content/botones/btnaceptar";

    /// <summary>The back buttons of the request screen; each caller shows its own.</summary>
    public const string AtrasDir = "btnatrasdir", AtrasSpon = "btnatrasspon", AtrasMapa = "btnatrasmapa";
    /// <summary>
    /// An array can't be a const, hence static readonly; that fixes the reference, while the
    /// elements stay writable.
    /// </summary>
    public static readonly string[] SolicitarBackButtons = [AtrasDir, AtrasSpon, AtrasMapa];

    // The meeting list (ScreenRecibidas)
    public const string ListContent = "scroll/Viewport/Content";
    /// <summary>
    /// The template sits directly under ListContent, so rows cloned into its parent land in the
    /// node whose grid ReunionesController switches.
    /// </summary>
    public const string ListRowTemplate = "scroll/Viewport/Content/perfilBase";
    public const string WinDesafio = "windesafio";
    public const string TextoSolucion = "scroll/Viewport/Content/textosolucion";
    public const string TipoPerfiles = "tipoperfiles";
    public const string FiltroVer = "filtrover";
    public const string InfoText = "infotext";
    public const string BtnNuevo = "btnnuevo";
    public const string Select = "select";
    /// <summary>
    /// OnStart in ReunionesController ties these four toggles to the filters 1, 2, 3 and 4 in this
    /// order.
    /// </summary>
    public const string BtnEnviadas = "select/btnenviadas", BtnRecibidas = "select/btnrecibidas",
        BtnAgendadas = "select/btnagendadas", BtnCanceladas = "select/btncanceladas";

    // A meeting row
    public const string RowEmpresa = "empresa", RowNombre = "nombre", RowFecha = "fecha", RowHora = "hora", RowEstado = "estado";
    public const string RowCameraOn = "cameraon", RowCameraOff = "cameraoff", RowCancelar = "acciones/btncancelar", RowAceptar = "acciones/btnaceptar";
    public const string RowDesafio = "acciones/btndesafio", RowBloqueo = "bloqueo", RowVerPerfil = "btnverperfil";

    // The agenda (ScreenAgenda)
    public const string AgendaContent = "scroll/Viewport/Content";
    /// <summary>
    /// Same text as the meeting list's template parent path, but resolved from the agenda screen.
    /// </summary>
    public const string AgendaRowTemplate = "scroll/Viewport/Content/ageBase";
    public const string AgendaHeaderTemplate = "scroll/Viewport/Content/fechaBase";
    public const string AgendaInfoText = "infotext";
    public const string AgendaCalendar = "btncalendario";
}
