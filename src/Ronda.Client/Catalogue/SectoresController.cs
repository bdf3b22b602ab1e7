using Ronda.Client.Core;

namespace Ronda.Client.Catalogue;

/// <summary>The sectors catalogue and its selection. Its behaviour arrives with its feature.</summary>
public sealed class SectoresController : FeatureController
{
    /// <summary>Endpoint path (installation setting "SectoresController.ApiName").</summary>
    public string ApiName = "";
}
