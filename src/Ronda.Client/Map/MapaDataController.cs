using Ronda.Client.Core;

namespace Ronda.Client.Map;

/// <summary>The expo floor plan with its stand pins. Its behaviour arrives with its feature.</summary>
public sealed class MapaDataController : FeatureController
{
    /// <summary>Endpoint path (installation setting "MapaDataController.PathData").</summary>
    public string PathData = "";
}
