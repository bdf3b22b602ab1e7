/*
 * Maps operation names to controller methods, so that a layout or a question box can start them by
 * text. Each entry pairs a name with a lambda on the controller that runs it; AddInt entries also
 * hand over one whole number, such as a meeting or a participant. The names are plain strings the
 * compiler doesn't compare with their users, so a renamed entry has to be renamed wherever its
 * text is used.
 */
using Ronda.Client.Core;
using Ronda.Client.Navigation;

namespace Ronda.Client.Meetings;

/// <summary>The operations this subsystem's layouts bind (see <see cref="Bindings"/>).</summary>
public static class MeetingsBindings
{
    public static void Register(BindingTable t)
    {
        t.AddInt<MenuController>("showSolicitar", (c, percoddst) => c.showSolicitar(percoddst));
        // Loads the slots without switching screens; showSolicitar switches first and then makes
        // this same call.
        t.AddInt<DispController>("loadDisponibilidad", (c, percoddst) => c.loadDisponibilidad(percoddst));
        t.Add<DispController>("solicitarReunion", c => c.solicitarReunion());
        t.Add<DispController>("solicitarReunionSinFechas", c => c.solicitarReunionSinFechas());
        t.Add<CoordinarController>("aceptarReunion", c => c.aceptarReunion());

        t.Add<MenuController>("showReuniones", c => c.showReuniones());
        t.Add<MenuController>("showVerReuniones", c => c.showVerReuniones());
        t.AddInt<MenuController>("selectReuniones", (c, filtro) => c.selectReuniones(filtro));
        t.Add<MenuController>("showNuevaReunion", c => c.showNuevaReunion());
        // Also named in code: the cancel button in ReunionesController.FillRow passes this text
        // and the meeting number to the question box.
        t.AddInt<MenuController>("cancelarReunion", (c, reureg) => c.cancelarReunion(reureg));
        t.AddInt<MenuController>("showPerfilEnviadas", (c, percodigo) => c.showPerfilEnviadas(percodigo));
        t.AddInt<MenuController>("showPerfilRecibidas", (c, percodigo) => c.showPerfilRecibidas(percodigo));
        t.Add<MenuController>("backToEnviadas", c => c.backToEnviadas());
        t.Add<MenuController>("backToRecibidas", c => c.backToRecibidas());
        t.Add<MenuController>("showAgenda", c => c.showAgenda());
        t.Add<ReunionesController>("loadReuniones", c => c.loadReuniones());
        t.Add<ReunionesController>("cerrarDesafioSolucion", c => c.cerrarDesafioSolucion());
        // The QR agenda binds "loadAgenda"; the meeting agenda's refresh has a name of its own.
        t.Add<AgendaController>("loadAgendaReuniones", c => c.loadAgenda());
        t.Add<AgendaController>("exportarCalendario", c => c.exportarCalendario());
    }
}
