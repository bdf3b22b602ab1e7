using Ronda.Client.Core;
using Ronda.Client.Navigation;

namespace Ronda.Client.Map;

/// <summary>The operations this subsystem's layouts bind (see <see cref="Bindings"/>).</summary>
public static class MapBindings
{
    public static void Register(BindingTable t)
    {
        t.Add<MenuController>("showMapa", c => c.showMapa());
        // Profiles and sponsor sheets name the stand by its company.
        t.AddText<MenuController>("showMapaExpo", (c, nombre) => c.showMapaExpo(0, nombre));
        t.Add<MapaDataController>("hidePerfilPoint", c => c.hidePerfilPoint());
        t.Add<MapaDataController>("contactarPerfil", c => c.contactarPerfil());
    }
}
