/*
 * Gives the chat tests one place for node paths, request paths and canned JSON replies. Its
 * properties search the app's screens on each use, so a list read before a change has to be read
 * again to show it. The app belongs to the test, which also decides when to pump or settle after
 * an action here.
 */
using Ronda.Client.Chat;
using Ronda.Client.Navigation;
using Ronda.Client.Tests.Support;
using Ronda.Platform.Ui;

namespace Ronda.Client.Tests.Chat;

/// <summary>The chat screens as a user sees them.</summary>
public sealed class ChatRobot(TestApp t)
{
    public ChatClientBehavior Chat => t.App.Controller<ChatClientBehavior>();
    public UiNode Browser => t.Screen(ScreenId.ScreenChatBrowser);
    public UiNode Conversation => t.Screen(ScreenId.ScreenChat);

    public List<UiNode> Rows => Browser.FindActiveWithTag(ChatNodes.BrowserTag);
    public List<UiNode> Bubbles => Conversation.FindActiveWithTag(ChatNodes.BubbleTag);

    public static string Text(UiNode bubble) => bubble.Require(ChatNodes.BubbleTexto).RequireComponent<Label>().Text;
    public static string Time(UiNode bubble) => bubble.Require(ChatNodes.BubbleHora).RequireComponent<Label>().Text;
    /// <summary>
    /// The side of a bubble is told by the name of the row it was made from, not by its text or
    /// sender code.
    /// </summary>
    public static bool Own(UiNode bubble) => bubble.Name.StartsWith("rowBaseSol", StringComparison.Ordinal);
    public static float Width(UiNode bubble) => bubble.Require(ChatNodes.BubbleTexto).RequireComponent<LayoutElement>().PreferredWidth;

    public bool HomeBadge => t.Screen(ScreenId.ScreenHome).Require(HomeNodes.ChatBadge).RequireComponent<Picture>().Enabled;

    /// <summary>A signed-in user as the sign-in leaves it: code, first name and session token.</summary>
    public void SignIn(int code, string name = "Ana", string token = "")
    {
        var user = t.App.Controller<Ronda.Client.Profile.PerfilController>().User;
        user.PerCodigo = code;
        user.Nombre = name;
        t.App.Backend.SessionToken = token;
    }

    /// <summary>
    /// Sets the text without sending; TapSend or the Enter key does that.
    /// </summary>
    public void Type(string text) => Chat.inField.Text = text;

    public void TapSend() => t.Tap(Conversation.Require("escribir/btnenviar"));

    public const string Guardar = "/chat/guardar", Conversaciones = "/chat/conversaciones", Historial = "/chat/historial", Compartir = "/chat/compartir";

    public static string Ok => """{"ERROR":false,"MESSAGE":"","EXCEPTION":""}""";

    /// <summary>
    /// Messages go through the JSON serializer, so line breaks and quotes in them stay valid. Names
    /// are inserted as they are and must hold nothing that needs escaping. Without arguments the
    /// reply is an empty conversation.
    /// </summary>
    public static string History(params (int Codigo, string Nombre, string Mensaje)[] messages) =>
        """{"ERROR":false,"MESSAGE":"","EXCEPTION":"","Conversacion":[""" +
        string.Join(",", messages.Select(m => $$"""{"Codigo":{{m.Codigo}},"Nombre":"{{m.Nombre}}","Mensaje":{{System.Text.Json.JsonSerializer.Serialize(m.Mensaje)}}}""")) + "]}";

    public static string List(params (int Codigo, string Nombre, int SinLeer)[] chats) =>
        """{"ERROR":false,"MESSAGE":"","EXCEPTION":"","Chats":[""" +
        string.Join(",", chats.Select(c => $$"""{"Codigo":{{c.Codigo}},"Nombre":"{{c.Nombre}}","ChatsSinLeer":{{c.SinLeer}}}""")) + "]}";
}
