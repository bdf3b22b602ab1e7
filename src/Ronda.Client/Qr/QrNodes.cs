/*
 * Constants for finding nodes below a starting node: most paths start at a screen, while the Row
 * names start at a single cloned row. Renaming a node in a layout means changing its constant too.
 */
namespace Ronda.Client.Qr;

/// <summary>Node names and paths of the QR screens; their layout files use the same names.</summary>
public static class QrNodes
{
    // Every QR screen
    public const string PuntosTotales = "totales/puntostotales";
    public const string Posicion = "totales/posicion";
    public const string Atras = "btnatras";

    // ScreenQRGenerador
    public const string CodeImage = "tarjeta/marco/qrcode";
    /// <summary>
    /// Optional: QRController.Encode leaves the name out when this node or its Label is missing.
    /// </summary>
    public const string Nombre = "tarjeta/nombre";

    // ScreenQRLector
    public const string AtrasGen = "btnatrasgen";
    public const string Camara = "visor/camara";
    public const string Mira = "visor/mira";
    public const string SinCamara = "visor/sincamara";
    public const string Estado = "visor/estado";
    public const string Ruta = "imagen/inpruta";

    // ScreenQRPuntos and ScreenQRPuntosDetalle
    public const string AtrasHome = "btnatrashome";
    /// <summary>
    /// Both ranking templates lie under the same Content node, where the cloned rows are added too.
    /// </summary>
    public const string RankingTemplate = "scroll/Viewport/Content/objBaseRanking";
    public const string RankingFirstTemplate = "scroll/Viewport/Content/objBaseRanking1";
    public const string DetalleTemplate = "scroll/Viewport/Content/objBaseDetalle";
    /// <summary>
    /// Shared by row kinds: a ranking row fills nombre, posnum and puntos, a point entry motivo and
    /// valor.
    /// </summary>
    public const string RowNombre = "nombre";
    public const string RowPosNum = "posnum";
    public const string RowPuntos = "puntos";
    public const string RowMotivo = "motivo";
    public const string RowValor = "valor";

    // ScreenQRAgenda
    public const string AtrasDir = "btnatrasdir";
    public const string Buscar = "busqueda/inpbuscar";
    public const string AgendaTemplate = "scroll/Viewport/Content/objBase";
    public const string AgendaContent = "scroll/Viewport/Content";
    public const string RowEmpresa = "empresa";
    public const string RowTelefono = "telefono";
    public const string RowCorreo = "correo";
    public const string RowCargo = "cargo";
}
