/*
 * Ties operation names to controller calls, so that layouts and RondaApp.TryRun can start them by
 * name. The type argument is the owner whose instance receives the call.
 */
using Ronda.Client.Core;
using Ronda.Client.Navigation;

namespace Ronda.Client.Qr;

/// <summary>The operations this subsystem's layouts bind (see <see cref="Bindings"/>).</summary>
public static class QrBindings
{
    public static void Register(BindingTable t)
    {
        t.Add<MenuController>("showQRGenerador", c => c.showQRGenerador());
        // AddInt entries need an int: TryRun with any other argument logs it and returns false
        // without calling.
        t.AddInt<MenuController>("showQRLector", (c, opc) => c.showQRLector(opc));
        t.Add<MenuController>("backToQRGenerador", c => c.backToQRGenerador());
        t.AddInt<MenuController>("showQRPuntos", (c, opc) => c.showQRPuntos(opc));
        t.Add<MenuController>("backToQRPuntos", c => c.backToQRPuntos());
        t.Add<MenuController>("showQRPuntosDetalle", c => c.showQRPuntosDetalle());
        t.Add<MenuController>("showQRAgenda", c => c.showQRAgenda());
        t.Add<MenuController>("showQRAgendaDirectorio", c => c.showQRAgendaDirectorio());
        // TryRunMenuOperation refuses the entries not owned by MenuController, such as this one.
        t.Add<QRAgendaController>("loadAgenda", c => c.loadAgenda());
        t.Add<QRController>("leerImagenQR", c => c.leerImagenQR());
        t.Add<QRAgendaController>("exportarVCard", c => c.exportarVCard());
        t.Add<QRAgendaController>("exportarCsv", c => c.exportarCsv());
    }
}
