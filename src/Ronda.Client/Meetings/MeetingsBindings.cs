using Ronda.Client.Core;
using Ronda.Client.Navigation;

namespace Ronda.Client.Meetings;

/// <summary>The operations this subsystem's layouts bind (see <see cref="Bindings"/>).</summary>
public static class MeetingsBindings
{
    public static void Register(BindingTable t)
    {
        t.AddInt<MenuController>("showSolicitar", (c, percoddst) => c.showSolicitar(percoddst));
        t.AddInt<DispController>("loadDisponibilidad", (c, percoddst) => c.loadDisponibilidad(percoddst));
        t.Add<DispController>("solicitarReunion", c => c.solicitarReunion());
        t.Add<DispController>("solicitarReunionSinFechas", c => c.solicitarReunionSinFechas());
    }
}
