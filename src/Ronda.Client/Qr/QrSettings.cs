using Ronda.Client.Installation;

namespace Ronda.Client.Qr;

public static class QrSettings
{
    public static void Register(SettingsTable t)
    {
        t.Path("QRController.ApiNameLeer", "/qr/leer", "Endpoint path.");
        t.Path("QRPuntosController.ApiNameRanking", "/qr/ranking", "Endpoint path.");
        t.Path("QRPuntosController.ApiNameDetalle", "/qr/detalle", "Endpoint path.");
        t.Path("QRPuntosController.ApiNamePuntaje", "/qr/puntaje", "Endpoint path.");
        t.Path("QRAgendaController.ApiName", "/qr/agenda", "Endpoint path.");
    }
}
