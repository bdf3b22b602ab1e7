using Ronda.Client.Core;

namespace Ronda.Client.Directories;

/// <summary>The sponsor list. Its behaviour arrives with its feature.</summary>
public sealed class SponsorsController : FeatureController
{
    /// <summary>Endpoint path (installation setting "SponsorsController.ApiName").</summary>
    public string ApiName = "";
}
