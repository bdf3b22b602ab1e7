using Ronda.Client.Core;

namespace Ronda.Client.Content;

/// <summary>The event parameters. Its behaviour arrives with its feature.</summary>
public sealed class ParametrosController : FeatureController
{
    /// <summary>Endpoint path (installation setting "ParametrosController.ApiName").</summary>
    public string ApiName = "";
}
