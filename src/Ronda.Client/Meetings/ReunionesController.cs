using Ronda.Client.Core;

namespace Ronda.Client.Meetings;

/// <summary>Sent and received meeting requests, meetings and cancellation. Its behaviour arrives with its feature.</summary>
public sealed class ReunionesController : FeatureController
{
    /// <summary>Endpoint path (installation setting "ReunionesController.ApiName").</summary>
    public string ApiName = "";

    /// <summary>Endpoint path (installation setting "ReunionesController.ApiNameCancelar").</summary>
    public string ApiNameCancelar = "";
}
