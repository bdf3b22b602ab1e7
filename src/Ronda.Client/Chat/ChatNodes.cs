/*
 * Holds the slash-separated node paths of the two chat screens as compile-time constants, some
 * built on a shared container path, so a renamed node in a layout needs the matching string
 * changed here.
 */
namespace Ronda.Client.Chat;

/// <summary>Node names of the chat screens (layouts ScreenChat.xml and ScreenChatBrowser.xml).</summary>
public static class ChatNodes
{
    public const string BrowserTag = "ChatsBrowser";
    public const string BubbleTag = "ChatConversacion";

    // Browser
    public const string BrowserContent = "scroll/Viewport/Content";
    public const string RowBase = BrowserContent + "/rowBase";
    public const string Vacio = "vacio";
    public const string RowEmpresa = "empresa", RowMensaje = "mensaje", RowFecha = "fecha", RowIcono = "icono";
    public const string RowAceptar = "btnaceptar", RowCancelar = "btncancelar";
    public const string RowBadge = "budge", RowBadgeText = "budgetext";

    // Conversation
    public const string Content = "scroll/Viewport/Content";
    /// <summary>
    /// Expands to "scroll/Viewport/Content/rowBaseSol"; Content equals BrowserContent but is
    /// separate, so moving one screen's list leaves the other's paths alone.
    /// </summary>
    public const string RowBaseSol = Content + "/rowBaseSol";
    public const string RowBaseDst = Content + "/rowBaseDst";
    public const string Anteriores = Content + "/btnanteriores";
    public const string InField = "escribir/inField";
    public const string Destino = "cabecera/destino";
    public const string Atras = "btnatras";
    public const string BubbleNombre = "back/icono/nombre";
    public const string BubbleTexto = "back/texto";
    public const string BubbleHora = "back/hora";
    /// <summary>
    /// The three paths above spell out "back" themselves, so renaming this node means changing all
    /// four.
    /// </summary>
    public const string BubbleBack = "back";

    /// <summary>
    /// Mixes both screens: RowBase lies in the browser, the other five in the conversation.
    /// </summary>
    public static readonly string[] Required = [RowBase, RowBaseSol, RowBaseDst, InField, Destino, Anteriores];
}
