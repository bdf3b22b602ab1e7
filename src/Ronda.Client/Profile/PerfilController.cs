using Ronda.Client.Core;

namespace Ronda.Client.Profile;

/// <summary>The signed-in user's profile, its local file and the profile requests. Its behaviour arrives with its feature.</summary>
public sealed class PerfilController : FeatureController
{
    /// <summary>Endpoint path (installation setting "PerfilController.ApiName").</summary>
    public string ApiName = "";

    /// <summary>Endpoint path (installation setting "PerfilController.setApiName").</summary>
    public string setApiName = "";

    /// <summary>Endpoint path (installation setting "PerfilController.setApiTargetName").</summary>
    public string setApiTargetName = "";

    /// <summary>Endpoint path (installation setting "PerfilController.getContactosQR").</summary>
    public string getContactosQR = "";

    /// <summary>Endpoint path (installation setting "PerfilController.getApiTipos").</summary>
    public string getApiTipos = "";

    /// <summary>Endpoint path (installation setting "PerfilController.getApiClases").</summary>
    public string getApiClases = "";

    /// <summary>Endpoint path (installation setting "PerfilController.getApiPaises").</summary>
    public string getApiPaises = "";

    /// <summary>The signed-in user; <see cref="PerfilData.PerCodigo"/> 0 while nobody is signed in.</summary>
    public PerfilData User = new();
}
