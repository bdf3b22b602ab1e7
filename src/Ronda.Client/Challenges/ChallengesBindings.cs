/*
 * Connects operation names to calls on the menu, challenge and pitch controllers, so a layout can
 * trigger them by name. Register fills the table it is given; each lambda receives its controller
 * when the operation runs, and the AddInt entries also pass on an integer. The names are plain
 * strings the compiler can't check against the layouts, so renaming a method leaves its key as it
 * was.
 */
using Ronda.Client.Core;
using Ronda.Client.Navigation;

namespace Ronda.Client.Challenges;

/// <summary>The operations this subsystem's layouts bind (see <see cref="Bindings"/>).</summary>
public static class ChallengesBindings
{
    public static void Register(BindingTable t)
    {
        t.Add<MenuController>("showDesafiosMenu", c => c.showDesafiosMenu());
        t.Add<MenuController>("showDesafiosSubMenu", c => c.showDesafiosSubMenu());
        // Goes straight to the menu's step, whereas nuevoDesafio below first clears the wizard's
        // texts, area and sectors.
        t.Add<MenuController>("showCrearDesafiosP1", c => c.showCrearDesafiosP1());
        t.Add<MenuController>("showCrearDesafiosP2", c => c.showCrearDesafiosP2());
        t.Add<MenuController>("showCrearDesafiosP3", c => c.showCrearDesafiosP3());
        t.Add<MenuController>("showCrearDesafiosP4", c => c.showCrearDesafiosP4());
        t.Add<MenuController>("DesafioActivateContentP4", c => c.DesafioActivateContentP4());
        t.Add<MenuController>("showDesafiosPropios", c => c.showDesafiosPropios());
        t.Add<MenuController>("showDesafiosOpen", c => c.showDesafiosOpen());
        t.Add<MenuController>("showDesafiosIndividuales", c => c.showDesafiosIndividuales());
        t.Add<MenuController>("backToDesafiosIndividuales", c => c.backToDesafiosIndividuales());
        t.Add<MenuController>("showDesafiosIndividualesFiltros", c => c.showDesafiosIndividualesFiltros());
        t.AddInt<MenuController>("showPerfilOpen", (c, percodigo) => c.showPerfilOpen(percodigo));
        t.Add<MenuController>("showDesafiosOpenMisDesafiadas", c => c.showDesafiosOpenMisDesafiadas());
        t.Add<MenuController>("showDesafiosOpenVerReuniones", c => c.showDesafiosOpenVerReuniones());
        t.Add<MenuController>("showReunionesOpen", c => c.showReunionesOpen());
        t.Add<MenuController>("reunionesOpenSelect", c => c.reunionesOpenSelect());
        t.Add<MenuController>("showReunionesIndividuales", c => c.showReunionesIndividuales());
        t.Add<MenuController>("reunionesIndividualesSelect", c => c.reunionesIndividualesSelect());
        t.Add<DesafiosController>("nuevoDesafio", c => c.nuevoDesafio());
        t.Add<DesafiosController>("cerrarVerDesafios", c => c.cerrarVerDesafios());
        t.Add<DesafiosController>("closeIngresarSolucion", c => c.closeIngresarSolucion());
        // Key and method share this spelling; changing the key alone would break any layout that
        // binds it.
        t.Add<DesafiosController>("confirmarSolcuion", c => c.confirmarSolcuion());
        // Does nothing while an earlier save is still waiting for its reply, so a double tap sends
        // one request.
        t.Add<DesafiosController>("guardarDesafio", c => c.guardarDesafio());
        // Has an effect only while a delete is pending; once the request has been sent, the call
        // returns at once.
        t.Add<DesafiosController>("deshacerBorrarDesafio", c => c.deshacerBorrarDesafio());

        t.Add<MenuController>("showPitchers", c => c.showPitchers());
        t.Add<MenuController>("backToPitcher", c => c.backToPitcher());
        t.AddInt<MenuController>("showVerPitcher", (c, pitcodigo) => c.showVerPitcher(pitcodigo));
        t.Add<MenuController>("confirmarPitcherVotacion", c => c.confirmarPitcherVotacion());
        t.Add<MenuController>("showPitchDay", c => c.showPitchDay());
        t.Add<PitcherController>("votarPitcherMsg", c => c.votarPitcherMsg());
    }
}
