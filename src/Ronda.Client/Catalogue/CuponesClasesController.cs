using Ronda.Client.Core;

namespace Ronda.Client.Catalogue;

/// <summary>The coupon classes. Its behaviour arrives with its feature.</summary>
public sealed class CuponesClasesController : FeatureController
{
    /// <summary>Endpoint path (installation setting "CuponesClasesController.ApiName").</summary>
    public string ApiName = "";
}
