using Ronda.Client.Core;

namespace Ronda.Client.Catalogue;

/// <summary>The product classification of the own profile. Its behaviour arrives with its feature.</summary>
public sealed class ProductosController : FeatureController
{
    /// <summary>Endpoint path (installation setting "ProductosController.ApiName").</summary>
    public string ApiName = "";

    /// <summary>Endpoint path (installation setting "ProductosController.ApiGuardar").</summary>
    public string ApiGuardar = "";
}
