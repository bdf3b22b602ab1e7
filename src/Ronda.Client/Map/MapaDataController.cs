using Ronda.Client.Core;

namespace Ronda.Client.Map;

/// <summary>The expo floor plan with its stand pins. Its behaviour arrives with its feature.</summary>
public sealed class MapaDataController : FeatureController
{
    /// <summary>Endpoint path (installation setting "MapaDataController.PathData").</summary>
    public string PathData = "";

    /// <summary>File name of the floor-plan picture, given by the event parameters.</summary>
    public string MapaUrlImagen = "";

    /// <summary>Loads the floor plan once the event parameters are known.</summary>
    public void loadMapa()
    {
        // The floor plan's own feature fills this in.
    }
}
