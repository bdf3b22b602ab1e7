using Ronda.Client.Core;

namespace Ronda.Client.Challenges;

/// <summary>Business challenges and their solutions. Its behaviour arrives with its feature.</summary>
public sealed class DesafiosController : FeatureController
{
    /// <summary>Endpoint path (installation setting "DesafiosController.ApiName").</summary>
    public string ApiName = "";

    /// <summary>Endpoint path (installation setting "DesafiosController.ApiNameDesafios").</summary>
    public string ApiNameDesafios = "";

    /// <summary>Endpoint path (installation setting "DesafiosController.ApiNameSectores").</summary>
    public string ApiNameSectores = "";

    /// <summary>Endpoint path (installation setting "DesafiosController.ApiNameAreas").</summary>
    public string ApiNameAreas = "";

    /// <summary>Endpoint path (installation setting "DesafiosController.ApiNameGuardar").</summary>
    public string ApiNameGuardar = "";

    /// <summary>Endpoint path (installation setting "DesafiosController.ApiNameBorrar").</summary>
    public string ApiNameBorrar = "";
}
