using System.Net.Sockets;
using System.Text;

namespace Ronda.Server.Tests;

/// <summary>A raw chat connection for tests: one write per line, reads with a time-out.</summary>
public sealed class ChatClient : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(5);
    private readonly TcpClient _tcp = new() { NoDelay = true };
    private readonly StringBuilder _received = new();
    // Keeps a character whose bytes a read split until the rest of them arrives.
    private readonly Decoder _decoder = Encoding.UTF8.GetDecoder();

    public static async Task<ChatClient> ConnectAsync(ServerFixture server)
    {
        var c = new ChatClient();
        await c._tcp.ConnectAsync("127.0.0.1", server.Server.ChatPort);
        return c;
    }

    public NetworkStream Stream => _tcp.GetStream();

    public Task WriteAsync(string line) => WriteAsync(Encoding.UTF8.GetBytes(line));

    public async Task WriteAsync(byte[] bytes) => await Stream.WriteAsync(bytes);

    /// <summary>Registers and waits until the server has taken it, by echoing a line to oneself.</summary>
    public async Task RegisterAsync(int user, string name, string token)
    {
        await WriteAsync($"{user}:##:{name}:##:{token}:##:NULL:##:REGISTRACIONUSUARIOCHAT");
        var marker = "sync-" + Guid.NewGuid().ToString("N");
        await WriteAsync($"{user}:##:{name}:##:{user}:##:{name}:##:{marker}");
        await ReadMessageAsync(m => m.Contains(marker));
    }

    /// <summary>One read of at most 1024 bytes, as the client does each frame.</summary>
    public async Task<string> ReadOnceAsync()
    {
        var buffer = new byte[1024];
        using var cts = new CancellationTokenSource(Timeout);
        var n = await Stream.ReadAsync(buffer, cts.Token);
        return Encoding.UTF8.GetString(buffer, 0, n);
    }

    /// <summary>Reads until a whole message matching the predicate has arrived; earlier messages are skipped.</summary>
    public async Task<string> ReadMessageAsync(Func<string, bool> match)
    {
        using var cts = new CancellationTokenSource(Timeout);
        var buffer = new byte[4096];
        while (true)
        {
            var text = _received.ToString();
            var end = text.IndexOf(":##:END", StringComparison.Ordinal);
            while (end >= 0)
            {
                var message = text[..end];
                _received.Remove(0, end + 7);
                if (match(message)) return message;
                text = _received.ToString();
                end = text.IndexOf(":##:END", StringComparison.Ordinal);
            }
            var n = await Stream.ReadAsync(buffer, cts.Token);
            if (n == 0) throw new IOException("closed by the server");
            var chars = new char[_decoder.GetCharCount(buffer, 0, n)];
            _received.Append(chars, 0, _decoder.GetChars(buffer, 0, n, chars, 0));
        }
    }

    /// <summary>True when the server closes the connection within the time-out.</summary>
    public async Task<bool> ClosedByServerAsync()
    {
        using var cts = new CancellationTokenSource(Timeout);
        var buffer = new byte[4096];
        try
        {
            while (await Stream.ReadAsync(buffer, cts.Token) > 0) { }
            return true;
        }
        catch (IOException) { return true; }
        catch (OperationCanceledException) { return false; }
    }

    public void Dispose() => _tcp.Dispose();
}
