using Ronda.Client.Core;

namespace Ronda.Client.Challenges;

/// <summary>Pitch voting. Its behaviour arrives with its feature.</summary>
public sealed class PitcherController : FeatureController
{
    /// <summary>Endpoint path (installation setting "PitcherController.ApiName").</summary>
    public string ApiName = "";

    /// <summary>Endpoint path (installation setting "PitcherController.setApiTargetName").</summary>
    public string setApiTargetName = "";
}
