using Ronda.Client.Qr;
using Ronda.Platform.Ui;

namespace Ronda.Client.Navigation;

/// <summary>The navigator's entries of the QR screens: the own code, the reader, the ranking, the point entries and the agenda.</summary>
public sealed partial class MenuController
{
    private QRController Qr => appController.qrController;
    private QRPuntosController QrPuntos => appController.qrPuntosController;

    public void showQRGenerador()
    {
        SwitchTo(ScreenId.ScreenQRGenerador);
        Qr.Encode();
        QrPuntos.loadPuntosTotales();
    }

    /// <summary>Opens the reader; <paramref name="opc"/> 1 when it was opened from the generator (its back arrow returns there).</summary>
    public void showQRLector(int opc)
    {
        Qr.StartWork();
        SetChildActive(ScreenQRLector, QrNodes.Atras, opc != 1);
        SetChildActive(ScreenQRLector, QrNodes.AtrasGen, opc == 1);
        ScreenActiveBack = ScreenActive;
        hidenAllScreen();
        Qr.Reset();
        Qr.RefreshReaderState();
        ShowAtOrigin(ScreenQRLector);
        ScreenActive = ScreenId.ScreenQRLector;
        QrPuntos.loadPuntosTotales();
    }

    /// <summary>Back from the reader to the generator; the code shown stays, the camera goes off.</summary>
    public void backToQRGenerador()
    {
        Qr.StopWork();
        ShowAtOrigin(ScreenQRGenerador);
        ScreenActive = ScreenId.ScreenQRGenerador;
    }

    /// <summary>The ranking; <paramref name="opc"/> 1 shows the plain back arrow, otherwise the one to the home screen.</summary>
    public void showQRPuntos(int opc)
    {
        SwitchTo(ScreenId.ScreenQRPuntos, () =>
        {
            SetChildActive(ScreenQRPuntos, QrNodes.Atras, opc == 1);
            SetChildActive(ScreenQRPuntos, QrNodes.AtrasHome, opc != 1);
        });
        QrPuntos.loadPuntosTotales();
        QrPuntos.loadQRPuntos();
    }

    public void backToQRPuntos()
    {
        SwitchTo(ScreenId.ScreenQRPuntos);
        QrPuntos.loadPuntosTotales();
        QrPuntos.loadQRPuntos();
    }

    public void showQRPuntosDetalle()
    {
        SwitchTo(ScreenId.ScreenQRPuntosDetalle);
        QrPuntos.loadPuntosTotales();
        QrPuntos.loadQRPuntosDetalle();
    }

    /// <summary>The agenda with an empty search; the back arrow returns to the previous screen.</summary>
    public void showQRAgenda() => OpenQrAgenda(fromDirectory: false);

    /// <summary>The agenda opened from the directory; its back arrow returns there.</summary>
    public void showQRAgendaDirectorio() => OpenQrAgenda(fromDirectory: true);

    private void OpenQrAgenda(bool fromDirectory)
    {
        var agenda = appController.qrAgendaController;
        agenda.inpBuscar.Text = "";
        SwitchTo(ScreenId.ScreenQRAgenda, () =>
        {
            SetChildActive(ScreenQRAgenda, QrNodes.Atras, !fromDirectory);
            SetChildActive(ScreenQRAgenda, QrNodes.AtrasDir, fromDirectory);
        });
        QrPuntos.loadPuntosTotales();
        agenda.loadAgenda();
    }
}
