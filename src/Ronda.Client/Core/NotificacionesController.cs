namespace Ronda.Client.Core;

/// <summary>The push-notification registration. Its behaviour arrives with its feature.</summary>
public sealed class NotificacionesController : FeatureController
{
}
