using Ronda.Client.Core;

namespace Ronda.Client.Catalogue;

/// <summary>The coupon list. Its behaviour arrives with its feature.</summary>
public sealed class CuponesController : FeatureController
{
    /// <summary>Endpoint path (installation setting "CuponesController.ApiName").</summary>
    public string ApiName = "";
}
