/*
 * Maps operation names used in layouts to calls on the navigator and the programme's controller.
 * Plain entries take no argument, while AddInt entries hand on a number: the dropdown's option for
 * selectActividades, the activity's Reg for showVerActividades. A renamed key no longer matches
 * the layouts that name it.
 */
using Ronda.Client.Core;
using Ronda.Client.Navigation;

namespace Ronda.Client.Activities;

/// <summary>The operations this subsystem's layouts bind (see <see cref="Bindings"/>).</summary>
public static class ActivitiesBindings
{
    public static void Register(BindingTable t)
    {
        t.Add<MenuController>("showActividades", c => c.showActividades());
        t.AddInt<MenuController>("selectActividades", (c, opcion) => c.selectActividades(opcion));
        t.Add<MenuController>("backFromActividades", c => c.backFromActividades());
        t.Add<MenuController>("backToActividades", c => c.backToActividades());
        t.AddInt<MenuController>("showVerActividades", (c, reg) => c.showVerActividades(reg));
        t.Add<MenuController>("backToVerActividades", c => c.backToVerActividades());
        t.Add<ActividadesController>("clickPreguntaCerrar", c => c.clickPreguntaCerrar());
        t.Add<ActividadesController>("aceptarPregunta", c => c.aceptarPregunta());
    }
}
