/*
 * Declares the chat's installation settings in the given table: four endpoint paths plus the chat
 * server's host and port.
 */
using Ronda.Client.Installation;

namespace Ronda.Client.Chat;

public static class ChatSettings
{
    public static void Register(SettingsTable t)
    {
        t.Path("ChatClientBehavior.setApiName", "/chat/guardar", "Endpoint path.");
        t.Path("ChatClientBehavior.ApiNameBrowser", "/chat/conversaciones", "Endpoint path.");
        t.Path("ChatClientBehavior.ApiNameChat", "/chat/historial", "Endpoint path.");
        t.Path("ChatClientBehavior.ApiCompartir", "/chat/compartir", "Endpoint path.");
        // Loopback by default, so an installation whose chat server runs on another machine must
        // set this.
        t.Text("ChatClientBehavior.host", "127.0.0.1", "Chat server host.");
        t.Int("ChatClientBehavior.port", 5081, "Chat server TCP port.");
    }
}
