using Ronda.Client.Core;

namespace Ronda.Client.Content;

/// <summary>Languages and the translation of the interface.</summary>
public sealed class IdiomaController : FeatureController
{
    /// <summary>Endpoint path (installation setting "IdiomaController.ApiName").</summary>
    public string ApiName = "";

    /// <summary>The text in the user's language; the Spanish text itself while no translation exists.</summary>
    public string traducirMensaje(string mensaje) => mensaje;
}
