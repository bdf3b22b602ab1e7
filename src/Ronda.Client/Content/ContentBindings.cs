/*
 * Ties the operation names used in layouts to calls on the demo, menu and language controllers.
 */
using Ronda.Client.Core;
using Ronda.Client.Navigation;

namespace Ronda.Client.Content;

/// <summary>The operations this subsystem's layouts bind (see <see cref="Bindings"/>).</summary>
public static class ContentBindings
{
    public static void Register(BindingTable t)
    {
        t.Add<DemoController>("clickSiguiente", c => c.clickSiguiente());
        t.Add<DemoController>("clickAnterior", c => c.clickAnterior());
        // The index counts slides from 1: startDemo turns 1 into position 0, and 0 opens nothing.
        t.AddInt<MenuController>("showDemo", (c, index) => c.showDemo(index));
        t.Add<MenuController>("backDemo", c => c.backDemo());
        t.AddText<IdiomaController>("traducirPantalla", (c, idioma) => c.traducirPantalla(idioma));
    }
}
