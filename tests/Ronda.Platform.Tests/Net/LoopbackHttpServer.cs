/*
 * Gives the HTTP tests a server whose every response byte is under their control. The constructor
 * starts listening and launches an accept loop; each connection is served in its own task, which
 * reads one request, records it, lets the handler write the answer and then closes. Answer builds
 * a handler for the plain case, while others call WriteHead and write the body themselves.
 * DisposeAsync ends the accept loop and waits for it, but not for handlers still running.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Ronda.Platform.Tests.Net;

/// <summary>What the server saw of one request.</summary>
public sealed record SeenRequest(string Method, string Target, IReadOnlyDictionary<string, string> Headers, byte[] Body)
{
    public string BodyText => Encoding.UTF8.GetString(Body);
}

/// <summary>
/// A minimal HTTP/1.1 server on a loopback port: one request per connection, answered by a
/// handler that writes the raw response, so tests control status, length and framing exactly.
/// </summary>
public sealed class LoopbackHttpServer : IAsyncDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so Url gives the real one only after Start.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Func<SeenRequest, Stream, Task> _respond;
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;

    public LoopbackHttpServer(Func<SeenRequest, Stream, Task> respond)
    {
        _respond = respond;
        _listener.Start();
        _loop = Task.Run(AcceptLoop);
    }

    public List<SeenRequest> Requests { get; } = [];

    public string Url(string path = "/") => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}{path}";

    public static Func<SeenRequest, Stream, Task> Answer(int status, string body) => async (_, stream) =>
    {
        // The length must count bytes, not characters: "Sí" is two characters but three bytes.
        byte[] bytes = Encoding.UTF8.GetBytes(body);
        await WriteHead(stream, status, $"Content-Length: {bytes.Length}");
        await stream.WriteAsync(bytes);
    };

    public static async Task WriteHead(Stream stream, int status, params string[] headers)
    {
        // Announces the close because each connection serves a single request. The caller adds the
        // length or chunked header, and the blank line appended last ends the head.
        var head = new StringBuilder($"HTTP/1.1 {status} Whatever\r\nConnection: close\r\nContent-Type: application/json; charset=utf-8\r\n");
        foreach (var h in headers) head.Append(h).Append("\r\n");
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head.Append("\r\n").ToString()));
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch { return; }
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var request = await ReadRequest(stream);
                if (request is null) return;
                // Recorded before the handler runs, so a client that has its answer finds the
                // request in the list. The lock covers connections served at the same time.
                lock (Requests) Requests.Add(request);
                await _respond(request, stream);
                await stream.FlushAsync();
            }
            catch (IOException) { } // the client went away: the test decides whether that was expected
            catch (SocketException) { }
        }
    }

    private static async Task<SeenRequest?> ReadRequest(NetworkStream stream)
    {
        var buffer = new List<byte>();
        var one = new byte[1];
        while (!EndsWithBlankLine(buffer))
        {
            // One byte at a time, so nothing of the body is consumed while looking for the end of
            // the head. A connection closed before that gives null and is not recorded.
            if (await stream.ReadAsync(one) == 0) return null;
            buffer.Add(one[0]);
        }
        var lines = Encoding.ASCII.GetString(buffer.ToArray()).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        var parts = lines[0].Split(' ');
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1))
        {
            int colon = line.IndexOf(':');
            headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
        }
        var body = new byte[headers.TryGetValue("Content-Length", out var len) ? int.Parse(len) : 0];
        // If the client closes early this throws EndOfStreamException, an IOException that Serve
        // swallows.
        await stream.ReadExactlyAsync(body);
        return new SeenRequest(parts[0], parts[1], headers, body);
    }

    private static bool EndsWithBlankLine(List<byte> b) =>
        b.Count >= 4 && b[^4] == '\r' && b[^3] == '\n' && b[^2] == '\r' && b[^1] == '\n';

    public async ValueTask DisposeAsync()
    {
        // Cancelling comes first, so a pending accept is released and the loop condition is
        // already false when the listener stops.
        _stop.Cancel();
        _listener.Stop();
        await _loop;
    }
}
