using System.Text;

namespace Ronda.Platform.Net;

/// <summary>
/// The outcome of one HTTP request. A request that could not be made at all (refused connection,
/// bad address, time-out, body over the size limit) carries <see cref="TransportError"/> and an empty body;
/// otherwise the status code and the body as received, whatever the status.
/// </summary>
public sealed class HttpReply
{
    private string? _text;

    private HttpReply(int statusCode, byte[] body, string? transportError)
    {
        StatusCode = statusCode;
        Body = body;
        TransportError = transportError;
    }

    /// <summary>The HTTP status code; 0 when no response was received.</summary>
    public int StatusCode { get; }

    public byte[] Body { get; }

    /// <summary>The body decoded as UTF-8 (invalid sequences become U+FFFD).</summary>
    public string Text => _text ??= Encoding.UTF8.GetString(Body);

    /// <summary>Why no complete response was received; null when one was.</summary>
    public string? TransportError { get; }

    public bool Received => TransportError is null;

    public static HttpReply FromResponse(int statusCode, byte[] body) => new(statusCode, body, null);

    public static HttpReply Failed(string error, int statusCode = 0) => new(statusCode, [], error);

    public override string ToString() => Received ? $"HTTP {StatusCode}, {Body.Length} bytes" : $"failed: {TransportError}";
}
