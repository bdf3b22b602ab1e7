using Ronda.Client.Core;

namespace Ronda.Client.Directories;

/// <summary>The exhibitor list. Its behaviour arrives with its feature.</summary>
public sealed class ExpositorController : FeatureController
{
    /// <summary>Endpoint path (installation setting "ExpositorController.ApiName").</summary>
    public string ApiName = "";
}
