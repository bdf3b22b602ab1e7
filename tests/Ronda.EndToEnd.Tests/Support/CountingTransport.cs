using Ronda.Platform.Net;

namespace Ronda.EndToEnd.Tests.Support;

/// <summary>Counts the requests that leave the client, so a test can tell a download from a disk hit.</summary>
internal sealed class CountingTransport(IHttpTransport inner) : IHttpTransport
{
    private readonly object _gate = new();
    private readonly List<string> _gets = [];

    public IReadOnlyList<string> Gets
    {
        get { lock (_gate) return [.. _gets]; }
    }

    public Task<HttpReply> PostFormAsync(string url, IReadOnlyList<KeyValuePair<string, string>> form, IReadOnlyList<KeyValuePair<string, string>> headers)
        => inner.PostFormAsync(url, form, headers);

    public Task<HttpReply> GetAsync(string url, IReadOnlyList<KeyValuePair<string, string>> headers)
    {
        lock (_gate) _gets.Add(url);
        return inner.GetAsync(url, headers);
    }
}
