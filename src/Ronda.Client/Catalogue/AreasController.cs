using Ronda.Client.Core;

namespace Ronda.Client.Catalogue;

/// <summary>The areas catalogue and its selection. Its behaviour arrives with its feature.</summary>
public sealed class AreasController : FeatureController
{
    /// <summary>Endpoint path (installation setting "AreasController.ApiName").</summary>
    public string ApiName = "";
}
