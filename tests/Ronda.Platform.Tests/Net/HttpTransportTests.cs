/*
 * Checks HttpTransport over real sockets: what it puts on the wire, what it hands back, and how
 * failures turn into a reply instead of an exception. Most tests start a LoopbackHttpServer with a
 * handler that writes the raw answer, make a call, then inspect both the reply and the requests
 * the server recorded. The server lists a request before answering it, so the record is there once
 * a reply has arrived. The last test pumps a small queue-based synchronization context by hand to
 * see where the caller's continuation runs.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Ronda.Platform.Net;

namespace Ronda.Platform.Tests.Net;

public class HttpTransportTests
{
    /// <summary>
    /// Guards against a hang: WaitAsync throws after this time, so a stuck call fails the test
    /// instead of blocking the run.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);

    private static KeyValuePair<string, string> Kv(string k, string v) => new(k, v);

    [Fact]
    public async Task Posts_the_form_in_order_with_the_header_and_reads_the_reply()
    {
        await using var server = new LoopbackHttpServer(LoopbackHttpServer.Answer(200, """{"ERROR":false,"MESSAGE":"Sí"}"""));
        using var transport = new HttpTransport();

        var reply = await transport.PostFormAsync(server.Url("/api/directorio"),
            [Kv("PERCODIGO", "0"), Kv("FLTBUSCAR", ""), Kv("TEXTO", "año & más=1+2"), Kv("PAGINA", "1")],
            [Kv("APPID", "ronda-demo")]).WaitAsync(Limit);

        Assert.True(reply.Received, reply.TransportError);
        Assert.Equal(200, reply.StatusCode);
        Assert.Equal("""{"ERROR":false,"MESSAGE":"Sí"}""", reply.Text);
        var seen = Assert.Single(server.Requests);
        Assert.Equal(("POST", "/api/directorio"), (seen.Method, seen.Target));
        Assert.Equal("ronda-demo", seen.Headers["APPID"]);
        // Only the start is compared, so a charset parameter after the media type is allowed.
        Assert.StartsWith("application/x-www-form-urlencoded", seen.Headers["Content-Type"]);
        // A space becomes "+", so a literal "+" has to become %2B, and "&" and "=" become %26 and
        // %3D. The letter ñ is sent as its two UTF-8 bytes, %C3%B1.
        Assert.Equal("PERCODIGO=0&FLTBUSCAR=&TEXTO=a%C3%B1o+%26+m%C3%A1s%3D1%2B2&PAGINA=1", seen.BodyText);
    }

    [Fact]
    public async Task Get_sends_headers_and_returns_the_bytes()
    {
        // Holds bytes that are not valid UTF-8 (0x89, 255) and a zero, so a detour through text
        // would change the body.
        byte[] picture = [0x89, (byte)'P', (byte)'N', (byte)'G', 0, 255];
        await using var server = new LoopbackHttpServer(async (_, s) =>
        {
            await LoopbackHttpServer.WriteHead(s, 200, $"Content-Length: {picture.Length}");
            await s.WriteAsync(picture);
        });
        using var transport = new HttpTransport();

        var withHeader = await transport.GetAsync(server.Url("/plano"), [Kv("APPID", "x")]).WaitAsync(Limit);
        var without = await transport.GetAsync(server.Url("/img/7/foto%20perfil.jpg"), []).WaitAsync(Limit);

        Assert.Equal(picture, withHeader.Body);
        Assert.Equal(picture, without.Body);
        Assert.Equal("x", server.Requests.Single(r => r.Target == "/plano").Headers["APPID"]);
        // Both calls share one transport, so this shows that a header given for one request does
        // not stick to the next.
        Assert.DoesNotContain("APPID", server.Requests.Single(r => r.Target != "/plano").Headers.Keys);
        Assert.All(server.Requests, r => Assert.Equal("GET", r.Method));
    }

    [Fact]
    public async Task A_server_error_status_still_delivers_its_body()
    {
        await using var server = new LoopbackHttpServer(LoopbackHttpServer.Answer(500, """{"ERROR":false}"""));
        using var transport = new HttpTransport();

        var reply = await transport.PostFormAsync(server.Url(), [], []).WaitAsync(Limit);

        // Received says that an answer arrived, not that its status was a success.
        Assert.True(reply.Received);
        Assert.Equal(500, reply.StatusCode);
        Assert.Equal("""{"ERROR":false}""", reply.Text);
    }

    [Fact]
    public async Task A_refused_connection_is_a_reply_with_an_error_not_an_exception()
    {
        // Bound but never listening: refused, and no other program can listen there meanwhile.
        using var closed = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        closed.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        // Binding to port 0 lets the system choose, so the number can be read only after Bind.
        int port = ((IPEndPoint)closed.LocalEndPoint!).Port;
        using var transport = new HttpTransport();

        var reply = await transport.PostFormAsync($"http://127.0.0.1:{port}/x", [Kv("A", "1")], []).WaitAsync(Limit);

        Assert.False(reply.Received);
        // Without an answer there is no status, and callers get 0, an empty body and empty text,
        // with the reason in TransportError.
        Assert.Equal(0, reply.StatusCode);
        Assert.Empty(reply.Body);
        Assert.Equal("", reply.Text);
        Assert.False(string.IsNullOrWhiteSpace(reply.TransportError));
    }

    [Theory]
    [InlineData("not a url")]
    [InlineData("ftp://127.0.0.1/x")]
    [InlineData("")]
    public async Task A_bad_address_fails_cleanly(string url)
    {
        using var transport = new HttpTransport();
        // No server is needed: each address has to come back as a reply that was not received,
        // without an exception.
        var reply = await transport.GetAsync(url, []);
        Assert.False(reply.Received);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_body_over_the_limit_is_refused_while_streaming(bool declaresLength)
    {
        // The limit equals four chunks of 16 KB, so the fifth one crosses it, long before the 500
        // chunks are through.
        const int limit = 64 * 1024;
        var chunk = new byte[16 * 1024];
        await using var server = new LoopbackHttpServer(async (_, s) =>
        {
            await LoopbackHttpServer.WriteHead(s, 200, declaresLength ? "Content-Length: 8000000" : "Transfer-Encoding: chunked");
            // Bounded: at most 8 MB, and the write fails as soon as the client hangs up.
            for (int i = 0; i < 500; i++)
            {
                // With a declared length the client may refuse from the header alone; with chunked
                // framing it learns the size only by reading. Both ways have to end in the same
                // error.
                if (declaresLength) await s.WriteAsync(chunk);
                else
                {
                    // A chunk is its size in hexadecimal, a line break, the data and another line
                    // break. For 16384 bytes the size line reads 4000.
                    await s.WriteAsync(Encoding.ASCII.GetBytes($"{chunk.Length:X}\r\n"));
                    await s.WriteAsync(chunk);
                    await s.WriteAsync("\r\n"u8.ToArray());
                }
            }
        });
        using var transport = new HttpTransport(new HttpTransportOptions { MaxBodyBytes = limit });

        var reply = await transport.GetAsync(server.Url(), []).WaitAsync(Limit);

        Assert.False(reply.Received);
        Assert.Contains("limit", reply.TransportError);
        Assert.Empty(reply.Body);
    }

    [Fact]
    public async Task A_body_exactly_at_the_limit_is_accepted()
    {
        string body = new('x', 4096);
        await using var server = new LoopbackHttpServer(LoopbackHttpServer.Answer(200, body));
        // The limit is inclusive: 4096 ASCII characters are 4096 bytes and still pass.
        using var transport = new HttpTransport(new HttpTransportOptions { MaxBodyBytes = 4096 });
        var reply = await transport.GetAsync(server.Url(), []).WaitAsync(Limit);
        Assert.Equal(body, reply.Text);
    }

    [Fact]
    public async Task A_server_that_never_answers_times_out()
    {
        var gate = new TaskCompletionSource();
        // The handler writes nothing until the gate opens, so the client's own 300 ms timeout has
        // to end the call.
        await using var server = new LoopbackHttpServer(async (_, _) => await gate.Task);
        using var transport = new HttpTransport(new HttpTransportOptions { Timeout = TimeSpan.FromMilliseconds(300) });

        var reply = await transport.PostFormAsync(server.Url(), [Kv("A", "1")], []).WaitAsync(Limit);
        // Opened before the checks, so the handler can finish and release its connection even if
        // one of them fails.
        gate.SetResult();

        Assert.False(reply.Received);
        Assert.Contains("Timed out", reply.TransportError);
    }

    [Fact]
    public async Task The_awaiting_caller_resumes_on_its_own_context()
    {
        await using var server = new LoopbackHttpServer(LoopbackHttpServer.Answer(200, "{}"));
        using var transport = new HttpTransport();
        var context = new QueueContext();
        var done = new TaskCompletionSource<bool>();

        // The lambda runs inside RunPending, where this context is current, so its await captures
        // the context and posts the rest of the lambda back to the queue. The result is false if
        // that rest ran elsewhere.
        context.Post(async _ =>
        {
            await transport.GetAsync(server.Url(), []);
            done.SetResult(SynchronizationContext.Current == context);
        }, null);

        // Drain the queue the way a frame loop would, until the continuation has run there.
        var deadline = DateTime.UtcNow + Limit;
        while (!done.Task.IsCompleted && DateTime.UtcNow < deadline) context.RunPending(TimeSpan.FromMilliseconds(50));
        // If the loop above gave up, this wait throws in the end instead of hanging.
        Assert.True(await done.Task.WaitAsync(Limit));
    }

    private sealed class QueueContext : SynchronizationContext
    {
        private readonly System.Collections.Concurrent.BlockingCollection<(SendOrPostCallback, object?)> _queue = new();

        /// <summary>
        /// May be called from a pool thread when the request completes; the blocking collection
        /// takes items from several threads.
        /// </summary>
        public override void Post(SendOrPostCallback d, object? state) => _queue.Add((d, state));

        /// <summary>
        /// Runs queued callbacks on the calling thread and returns once no new one has come for the
        /// given wait. The earlier context is put back even if a callback throws, so the rest of
        /// the test does not post to a queue nobody drains.
        /// </summary>
        public void RunPending(TimeSpan wait)
        {
            var previous = Current;
            SetSynchronizationContext(this);
            try
            {
                while (_queue.TryTake(out var item, wait)) item.Item1(item.Item2);
            }
            finally { SetSynchronizationContext(previous); }
        }
    }
}
