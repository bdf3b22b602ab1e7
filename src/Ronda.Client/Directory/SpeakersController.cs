using Ronda.Client.Core;

namespace Ronda.Client.Directories;

/// <summary>The speaker list. Its behaviour arrives with its feature.</summary>
public sealed class SpeakersController : FeatureController
{
    /// <summary>Endpoint path (installation setting "SpeakersController.ApiName").</summary>
    public string ApiName = "";
}
