using Ronda.Client.Core;

namespace Ronda.Client.Meetings;

/// <summary>The meeting agenda. Its behaviour arrives with its feature.</summary>
public sealed class AgendaController : FeatureController
{
    /// <summary>Endpoint path (installation setting "AgendaController.ApiName").</summary>
    public string ApiName = "";
}
