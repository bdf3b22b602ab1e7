using Ronda.Client.Core;

namespace Ronda.Client.Catalogue;

/// <summary>The categories catalogue and its selection. Its behaviour arrives with its feature.</summary>
public sealed class CategoriasController : FeatureController
{
    /// <summary>Endpoint path (installation setting "CategoriasController.ApiName").</summary>
    public string ApiName = "";
}
