using Ronda.Client.Core;

namespace Ronda.Client.Activities;

/// <summary>The programme of activities and the questions to speakers. Its behaviour arrives with its feature.</summary>
public sealed class ActividadesController : FeatureController
{
    /// <summary>Endpoint path (installation setting "ActividadesController.ApiName").</summary>
    public string ApiName = "";

    /// <summary>Endpoint path (installation setting "ActividadesController.ApiPreguntaName").</summary>
    public string ApiPreguntaName = "";
}
