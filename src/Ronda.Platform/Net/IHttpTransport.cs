namespace Ronda.Platform.Net;

/// <summary>
/// The client's HTTP access. Never throws: every failure comes back as a reply with
/// <see cref="HttpReply.TransportError"/> set. The returned task may complete on any thread;
/// an awaiting caller resumes on its own captured context.
/// </summary>
public interface IHttpTransport
{
    /// <summary>POST of an application/x-www-form-urlencoded UTF-8 form, fields in the given order.</summary>
    Task<HttpReply> PostFormAsync(string url,
        IReadOnlyList<KeyValuePair<string, string>> form,
        IReadOnlyList<KeyValuePair<string, string>> headers);

    Task<HttpReply> GetAsync(string url, IReadOnlyList<KeyValuePair<string, string>> headers);
}
