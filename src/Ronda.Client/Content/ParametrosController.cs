using Ronda.Client.Core;

namespace Ronda.Client.Content;

/// <summary>The event parameters. Its behaviour arrives with its feature.</summary>
public sealed class ParametrosController : FeatureController
{
    /// <summary>Endpoint path (installation setting "ParametrosController.ApiName").</summary>
    public string ApiName = "";

    /// <summary>Whether the parameters were fetched in this run.</summary>
    public bool parametrosLoaded;

    /// <summary>Fetches the event parameters once per run; the call arrives with the parameters feature.</summary>
    public void loadParametros() { }
}
