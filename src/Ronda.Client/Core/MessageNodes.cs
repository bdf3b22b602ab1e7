/*
 * Holds the dialog's node paths, which MessageController resolves from its ScreenMessage node, as
 * it does with Texto.
 */
namespace Ronda.Client.Core;

/// <summary>Node names of the message dialog layer (layout ScreenMessage.xml).</summary>
public static class MessageNodes
{
    public const string Screen = "Message";
    public const string Texto = "card/msgtexto";
    public const string Aceptar = "card/MsgAceptar";
    public const string AceptarCancelar = "card/MsgAceptarCancelar";
    public const string Advertir = "card/MsgAdvertir";
    /// <summary>
    /// Button paths build on their group's path, giving "card/MsgAceptar/btnaceptar" here, so
    /// renaming a group moves its buttons too.
    /// </summary>
    public const string AceptarButton = Aceptar + "/btnaceptar";
    public const string QuestionAccept = AceptarCancelar + "/btnaceptar";
    public const string QuestionCancel = AceptarCancelar + "/btncancelar";
    public const string NoticeClose = Advertir + "/btncerrar";

    /// <summary>
    /// Screen and NoticeClose are not in this list.
    /// </summary>
    public static readonly string[] Required = [Texto, Aceptar, AceptarCancelar, Advertir, AceptarButton, QuestionAccept, QuestionCancel];
}
