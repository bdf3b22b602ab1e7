using Ronda.Client.Core;

namespace Ronda.Client.Catalogue;

/// <summary>The industries catalogue and its selection. Its behaviour arrives with its feature.</summary>
public sealed class IndustriasController : FeatureController
{
    /// <summary>Endpoint path (installation setting "IndustriasController.ApiName").</summary>
    public string ApiName = "";
}
