using Ronda.Client.Core;

namespace Ronda.Client.Directories;

/// <summary>The participant directory and the recommendations. Its behaviour arrives with its feature.</summary>
public sealed class DirectorioController : FeatureController
{
    /// <summary>Endpoint path (installation setting "DirectorioController.ApiName").</summary>
    public string ApiName = "";

    /// <summary>Endpoint path (installation setting "DirectorioController.ApiNameFavoritos").</summary>
    public string ApiNameFavoritos = "";

    /// <summary>The list has been loaded at least once and its per-frame page check is armed.</summary>
    public bool loadDirectoryActivate;
}
