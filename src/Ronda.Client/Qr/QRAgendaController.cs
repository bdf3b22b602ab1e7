using Ronda.Client.Core;

namespace Ronda.Client.Qr;

/// <summary>The QR contact agenda. Its behaviour arrives with its feature.</summary>
public sealed class QRAgendaController : FeatureController
{
    /// <summary>Endpoint path (installation setting "QRAgendaController.ApiName").</summary>
    public string ApiName = "";
}
