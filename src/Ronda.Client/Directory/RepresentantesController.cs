using Ronda.Client.Core;

namespace Ronda.Client.Directories;

/// <summary>The representative list. Its behaviour arrives with its feature.</summary>
public sealed class RepresentantesController : FeatureController
{
    /// <summary>Endpoint path (installation setting "RepresentantesController.ApiName").</summary>
    public string ApiName = "";
}
