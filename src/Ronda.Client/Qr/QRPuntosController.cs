using Ronda.Client.Core;

namespace Ronda.Client.Qr;

/// <summary>QR points and the ranking. Its behaviour arrives with its feature.</summary>
public sealed class QRPuntosController : FeatureController
{
    /// <summary>Endpoint path (installation setting "QRPuntosController.ApiNameRanking").</summary>
    public string ApiNameRanking = "";

    /// <summary>Endpoint path (installation setting "QRPuntosController.ApiNameDetalle").</summary>
    public string ApiNameDetalle = "";

    /// <summary>Endpoint path (installation setting "QRPuntosController.ApiNamePuntaje").</summary>
    public string ApiNamePuntaje = "";
}
