/*
 * Ties operation names to calls on the profile and menu controllers, through the table handed to
 * Register. AddInt entries pass an integer on to the method, Add entries pass none.
 */
using Ronda.Client.Core;
using Ronda.Client.Navigation;

namespace Ronda.Client.Profile;

/// <summary>The operations this subsystem's layouts bind (see <see cref="Bindings"/>).</summary>
public static class ProfileBindings
{
    public static void Register(BindingTable t)
    {
        // The string is what a layout refers to, so it must keep its spelling even if the method
        // is renamed.
        t.AddInt<PerfilController>("guardarPerfil", (c, window) => c.guardarPerfil(window));
        t.AddInt<PerfilController>("guardarTargetPerfil", (c, window) => c.guardarTargetPerfil(window));
        t.Add<PerfilController>("clickGetPerfilContactosQR", c => c.clickGetPerfilContactosQR());
        t.AddInt<MenuController>("showPerfilDatos", (c, opc) => c.showPerfilDatos(opc));
        t.Add<MenuController>("backToPerfilDatos", c => c.backToPerfilDatos());
        t.Add<MenuController>("showClasificar", c => c.showClasificar());
    }
}
