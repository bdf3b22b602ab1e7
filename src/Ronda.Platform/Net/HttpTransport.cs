/*
 * Sends GET and form POST requests and turns every outcome, good or bad, into an HttpReply. Both
 * public calls go through SendAsync, which checks the address, sets the headers, waits for the
 * response headers and then has ReadBoundedAsync collect the body. One cancellation token per
 * request covers all of these steps. The size limit is applied twice: to the declared length
 * before reading, and to the bytes that really arrive.
 */
using System.Buffers;
using System.Net;
using System.Net.Http.Headers;

namespace Ronda.Platform.Net;

public sealed class HttpTransportOptions
{
    /// <summary>Bodies larger than this are refused while they stream in, never buffered whole.</summary>
    public long MaxBodyBytes { get; init; } = 32L * 1024 * 1024;

    /// <summary>Whole-request limit, connect to last body byte. Infinite turns it off.</summary>
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(60);

    /// <summary>
    /// Covers only the opening of a connection and runs inside Timeout, so the shorter of the two
    /// ends the attempt.
    /// </summary>
    public TimeSpan ConnectTimeout { get; init; } = TimeSpan.FromSeconds(15);
}

/// <summary>
/// <see cref="IHttpTransport"/> over one HttpClient shared by every request of the instance
/// (connection reuse); internal awaits do not capture the caller's context.
/// </summary>
public sealed class HttpTransport : IHttpTransport, IDisposable
{
    private readonly HttpClient _client;
    private readonly HttpTransportOptions _options;

    public HttpTransport(HttpTransportOptions? options = null)
    {
        _options = options ?? new HttpTransportOptions();
        var handler = new SocketsHttpHandler
        {
            ConnectTimeout = _options.ConnectTimeout,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            AutomaticDecompression = DecompressionMethods.GZip | DecompressionMethods.Deflate,
            UseCookies = false,
        };
        // Our own per-request token enforces the time-out over the body as well as the headers.
        _client = new HttpClient(handler) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
    }

    public HttpTransportOptions Options => _options;

    public Task<HttpReply> PostFormAsync(string url,
        IReadOnlyList<KeyValuePair<string, string>> form,
        IReadOnlyList<KeyValuePair<string, string>> headers)
        => SendAsync(HttpMethod.Post, url, form, headers);

    public Task<HttpReply> GetAsync(string url, IReadOnlyList<KeyValuePair<string, string>> headers)
        => SendAsync(HttpMethod.Get, url, null, headers);

    private async Task<HttpReply> SendAsync(HttpMethod method, string url,
        IReadOnlyList<KeyValuePair<string, string>>? form,
        IReadOnlyList<KeyValuePair<string, string>> headers)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return HttpReply.Failed($"Not an http(s) address: {url}");

        using var timeout = new CancellationTokenSource();
        if (_options.Timeout != System.Threading.Timeout.InfiniteTimeSpan) timeout.CancelAfter(_options.Timeout);
        try
        {
            using var request = new HttpRequestMessage(method, uri);
            if (form is not null) request.Content = new FormUrlEncodedContent(form);
            foreach (var (name, value) in headers)
            {
                // Headers that describe a body, such as Content-Language, are refused by the
                // request and belong on its content. A GET has no content, so such a header fails
                // the request before anything is sent.
                if (!request.Headers.TryAddWithoutValidation(name, value)
                    && request.Content?.Headers.TryAddWithoutValidation(name, value) != true)
                    return HttpReply.Failed($"Header not allowed: {name}");
            }

            // Returns once the headers are in, so the declared size can be refused before the body
            // is read.
            using var response = await _client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, timeout.Token)
                .ConfigureAwait(false);
            int status = (int)response.StatusCode;
            long? declared = response.Content.Headers.ContentLength;
            // False when no length was declared. That includes bodies the handler decompresses,
            // whose size is counted after decompression in ReadBoundedAsync.
            if (declared > _options.MaxBodyBytes)
                return HttpReply.Failed($"Body of {declared} bytes exceeds the limit of {_options.MaxBodyBytes} bytes", status);

            await using var stream = await response.Content.ReadAsStreamAsync(timeout.Token).ConfigureAwait(false);
            var body = await ReadBoundedAsync(stream, declared, timeout.Token).ConfigureAwait(false);
            return body is null
                ? HttpReply.Failed($"Body exceeds the limit of {_options.MaxBodyBytes} bytes", status)
                : HttpReply.FromResponse(status, body);
        }
        catch (OperationCanceledException) when (timeout.IsCancellationRequested)
        {
            // The status stays 0 even if the time ran out in the middle of a body.
            return HttpReply.Failed($"Timed out after {_options.Timeout.TotalSeconds:0.#} s");
        }
        catch (HttpRequestException e)
        {
            return HttpReply.Failed(e.InnerException is null ? e.Message : $"{e.Message} ({e.InnerException.Message})");
        }
        catch (Exception e)
        {
            // The contract is "never throws": anything else (I/O, protocol, disposed) is a failed request too.
            return HttpReply.Failed($"{e.GetType().Name}: {e.Message}");
        }
    }

    /// <summary>Reads the body, or null as soon as it passes the size limit.</summary>
    private async Task<byte[]?> ReadBoundedAsync(Stream stream, long? declared, CancellationToken token)
    {
        // Kept one below the largest array length so that max + 1 is still a possible buffer size.
        long max = Math.Clamp(_options.MaxBodyBytes, 0, Array.MaxLength - 1);
        // The declared length is only a hint: a body announced as 5 MiB starts with a request for
        // 1 MiB and grows as data arrives, an undeclared one starts with 16 KiB.
        var buffer = ArrayPool<byte>.Shared.Rent((int)Math.Clamp(declared ?? 16 * 1024, 1024, Math.Min(max + 1, 1 << 20)));
        int length = 0;
        try
        {
            while (true)
            {
                if (length == buffer.Length)
                {
                    // Doubles up to max + 1. That one extra byte tells a body of exactly max
                    // bytes, which is accepted, from a longer one.
                    var bigger = ArrayPool<byte>.Shared.Rent((int)Math.Min((long)buffer.Length * 2, Math.Min(max + 1, Array.MaxLength)));
                    buffer.AsSpan(0, length).CopyTo(bigger);
                    ArrayPool<byte>.Shared.Return(buffer);
                    buffer = bigger;
                }
                // The buffer always has free space here, so a read of 0 can only mean the end of
                // the body.
                int read = await stream.ReadAsync(buffer.AsMemory(length), token).ConfigureAwait(false);
                // The pooled buffer may be larger than the body and goes back to the pool, so the
                // caller gets an exact copy.
                if (read == 0) return buffer.AsSpan(0, length).ToArray();
                length += read;
                if (length > max) return null;
            }
        }
        finally
        {
            // Returns whichever buffer is current; the smaller ones were returned as they were
            // replaced.
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>
    /// Requests made after this come back as failed replies, since SendAsync catches the exception
    /// of the disposed client.
    /// </summary>
    public void Dispose() => _client.Dispose();
}
