using Ronda.Client.Core;

namespace Ronda.Client.Catalogue;

/// <summary>The sub-sectors catalogue and its selection. Its behaviour arrives with its feature.</summary>
public sealed class SubSectoresController : FeatureController
{
    /// <summary>Endpoint path (installation setting "SubSectoresController.ApiName").</summary>
    public string ApiName = "";
}
