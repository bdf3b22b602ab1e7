using Ronda.Client.Core;

namespace Ronda.Client.Directories;

/// <summary>The sponsor list. Its behaviour arrives with its feature.</summary>
public sealed class SponsorsController : FeatureController
{
    /// <summary>Endpoint path (installation setting "SponsorsController.ApiName").</summary>
    public string ApiName = "";

    /// <summary>The list has been loaded at least once and its per-frame page check is armed.</summary>
    public bool loadSponsorsActivate;
}
