using Ronda.Client.Core;
using Ronda.Platform.Net;

namespace Ronda.Client.Catalogue;

/// <summary>
/// The catalogue loads' reply rule: an unusable body or ERROR true shows the list's message; a body
/// that is not a reply record ends the load quietly; nothing changes in either case. The challenge
/// requests follow the same rule.
/// </summary>
internal static class CatalogueRequest
{
    /// <param name="afterFailure">Runs on every failure, the quiet one included (hiding an overlay, restoring a row).</param>
    public static void Send<T>(FeatureController owner, string apiName, string logName, string failure,
        Action<BackendCall<UnreadReply>> fields, Action<T> onGood, Action? afterFailure = null) where T : ResponseEnvelope, new()
    {
        var call = owner.App.Backend.Post<UnreadReply>(apiName, logName).Failure(failure);
        if (afterFailure != null) call.OnFailure(afterFailure);
        fields(call);
        call.Send(reply =>
        {
            if (!JsonRecords.TryRead<T>(reply.Body, out var record, out var error))
            {
                owner.App.Log.Write($"{logName}respuesta no legible: {error}");
                afterFailure?.Invoke();
                return;
            }
            if (record.ERROR)
            {
                owner.App.Message.showMessageAceptar(failure);
                afterFailure?.Invoke();
                return;
            }
            onGood(record);
        });
    }
}
