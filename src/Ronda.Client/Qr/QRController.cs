using Ronda.Client.Core;

namespace Ronda.Client.Qr;

/// <summary>The contact QR code and the QR scanner. Its behaviour arrives with its feature.</summary>
public sealed class QRController : FeatureController
{
    /// <summary>Endpoint path (installation setting "QRController.ApiNameLeer").</summary>
    public string ApiNameLeer = "";

    /// <summary>Stops the camera scanner (camera off); the scanner arrives with the QR feature.</summary>
    public void StopWork() { }
}
