using Ronda.Client.Core;

namespace Ronda.Client.Directories;

/// <summary>The community list. Its behaviour arrives with its feature.</summary>
public sealed class ComunidadController : FeatureController
{
    /// <summary>Endpoint path (installation setting "ComunidadController.ApiName").</summary>
    public string ApiName = "";
}
