using Ronda.Client.Core;
using Ronda.Client.Navigation;

namespace Ronda.Client.Chat;

/// <summary>The operations this subsystem's layouts and the other features' views bind (see <see cref="Bindings"/>).</summary>
public static class ChatBindings
{
    public static void Register(BindingTable t)
    {
        t.Add<MenuController>("clickBotonChats", c => c.clickBotonChats());
        t.AddInt<MenuController>("showChatBrowser", (c, find) => c.showChatBrowser(find));
        t.Add<MenuController>("backToChatBrowser", c => c.backToChatBrowser());
        t.Add<MenuController>("showChat", c => c.showChat());
        t.Add<MenuController>("cancelarChat", c => c.cancelarChat());
        t.Add<MenuController>("compartirDatosContacto", c => c.compartirDatosContacto());
        // Other views open a conversation by the participant's code; the name comes from the lists already loaded.
        t.AddInt<ChatClientBehavior>("startChat", (c, percoddst) => c.startChat(null, percoddst, ""));
        t.Add<ChatClientBehavior>("clickEnviar", c => c.clickEnviar());
        t.Add<ChatClientBehavior>("compartirDatosMsg", c => c.compartirDatosMsg());
        t.Add<ChatClientBehavior>("cargarAnteriores", c => c.cargarAnteriores());
    }
}
