using Ronda.Client.Core;

namespace Ronda.Client.Directories;

/// <summary>The partner list. Its behaviour arrives with its feature.</summary>
public sealed class NosAcompanianController : FeatureController
{
    /// <summary>Endpoint path (installation setting "NosAcompanianController.ApiName").</summary>
    public string ApiName = "";
}
