using System.Buffers;
using System.Net.Sockets;
using System.Text;
using System.Threading.Channels;

namespace Ronda.Server.Chat;

/// <summary>One client's TCP connection: a read loop that frames and handles lines, and a write loop.</summary>
internal sealed class ChatConnection
{
    private const int ReadSize = 4096;

    /// <summary>A line this long may have been split by the network; its end waits briefly for more.</summary>
    private const int SplitSuspect = 1024;
    private static readonly TimeSpan SplitGrace = TimeSpan.FromMilliseconds(50);

    /// <summary>Data that stops inside a character is surely cut: its remainder gets longer to arrive.</summary>
    private static readonly TimeSpan CutGrace = TimeSpan.FromSeconds(1);
    private const int MaxQueued = 4096;

    private readonly Socket _socket;
    private readonly ChatServer _server;
    private readonly Channel<byte[]> _outbox = Channel.CreateBounded<byte[]>(new BoundedChannelOptions(MaxQueued)
    {
        SingleReader = true,
        FullMode = BoundedChannelFullMode.DropWrite,
        // The writer resumes on the delivering thread: a message goes out without a thread hop.
        AllowSynchronousContinuations = true,
    });
    private readonly CancellationTokenSource _closed = new();
    private int _closing;

    public ChatConnection(Socket socket, ChatServer server)
    {
        _socket = socket;
        _server = server;
        Remote = socket.RemoteEndPoint?.ToString() ?? "?";
    }

    public string Remote { get; }

    /// <summary>The registered user, 0 until a valid registration arrives.</summary>
    public int User { get; private set; }

    /// <summary>The name the client writes in its lines; part of every line's start.</summary>
    public byte[] Prefix { get; private set; } = [];

    public string DisplayName { get; private set; } = "";

    /// <summary>The client announced that it ends every line after its registration with ":##:END".</summary>
    public bool Framed { get; private set; }

    /// <summary>The client announced that it reads delivery-state lines and the message ids of its own lines.</summary>
    public bool WantsState { get; private set; }

    internal void Registered(int user, string lineName, string displayName, ChatFeatures features)
    {
        User = user;
        DisplayName = displayName;
        Prefix = ChatFraming.LinePrefix(user, lineName);
        Framed = features.Framed;
        WantsState = features.State;
    }

    public bool Enqueue(byte[] message)
    {
        if (_outbox.Writer.TryWrite(message)) return true;
        _server.Log.LogWarning("Chat connection {Remote} closed: it does not read what it is sent", Remote);
        Close();
        return false;
    }

    public async Task RunAsync(CancellationToken stopping)
    {
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(stopping, _closed.Token);
        var writer = WriteLoopAsync(linked.Token);
        try
        {
            await ReadLoopAsync(linked.Token);
        }
        catch (Exception ex) when (ex is OperationCanceledException or SocketException or IOException or ObjectDisposedException)
        {
            // The client vanished, went silent or was closed by the server.
        }
        catch (Exception ex)
        {
            _server.Log.LogError(ex, "Chat connection {Remote} failed", Remote);
        }
        finally
        {
            Close();
            await _server.UnregisterAsync(this);
            try { await writer; } catch (Exception) { /* the socket is gone either way */ }
            _socket.Dispose();
        }
    }

    private async Task ReadLoopAsync(CancellationToken ct)
    {
        var max = _server.Options.ChatMaxLineBytes;
        var idle = TimeSpan.FromSeconds(Math.Max(1, _server.Options.ChatIdleSeconds));
        // Small to start with: thousands of idle connections must stay cheap; it grows for long lines.
        var buffer = new byte[ReadSize];
        var count = 0;
        using var idleTimer = CancellationTokenSource.CreateLinkedTokenSource(ct);
        while (true)
        {
            if (buffer.Length - count < ReadSize) Array.Resize(ref buffer, buffer.Length * 2);
            idleTimer.CancelAfter(idle);
            var n = await _socket.ReceiveAsync(buffer.AsMemory(count, ReadSize), SocketFlags.None, idleTimer.Token);
            if (n == 0) return;
            count += n;
            var drained = _socket.Available == 0;
            // Client lines have no terminator, so a long one cut in two by the network would end
            // where the data ends; give its remainder a moment to arrive.
            bool cut;
            while (!Framed && drained && count <= max
                   && ((cut = ChatFraming.EndsInsideCharacter(buffer.AsSpan(0, count))) || count >= SplitSuspect)
                   && ChatFraming.NextLineLength(buffer.AsSpan(0, count), Prefix, drained: false) == 0)
            {
                if (buffer.Length - count < ReadSize) Array.Resize(ref buffer, buffer.Length * 2);
                using var grace = CancellationTokenSource.CreateLinkedTokenSource(ct);
                grace.CancelAfter(cut ? CutGrace : SplitGrace);
                try
                {
                    var more = await _socket.ReceiveAsync(buffer.AsMemory(count, ReadSize), SocketFlags.None, grace.Token);
                    if (more == 0) return;
                    count += more;
                    drained = _socket.Available == 0;
                }
                catch (OperationCanceledException) when (!ct.IsCancellationRequested)
                {
                    break;
                }
            }
            // A registration can switch the connection to exact framing, so each line is framed anew.
            int length, consumed;
            while ((consumed = ChatFraming.Next(buffer.AsSpan(0, count), Prefix, Framed, drained, out length)) > 0)
            {
                if (length > max) { TooLong(); return; }
                if (length > 0) await _server.HandleLineAsync(this, Encoding.UTF8.GetString(buffer, 0, length));
                Buffer.BlockCopy(buffer, consumed, buffer, 0, count - consumed);
                count -= consumed;
            }
            if (count > max) { TooLong(); return; }
        }
    }

    private void TooLong() =>
        _server.Log.LogWarning("Chat connection {Remote} closed: line over {Max} bytes", Remote, _server.Options.ChatMaxLineBytes);

    private async Task WriteLoopAsync(CancellationToken ct)
    {
        var reader = _outbox.Reader;
        var batch = new ArrayBufferWriter<byte>(256);
        while (await reader.WaitToReadAsync(ct))
        {
            batch.Clear();
            while (batch.WrittenCount < 64 * 1024 && reader.TryRead(out var msg)) batch.Write(msg);
            var data = batch.WrittenMemory;
            while (!data.IsEmpty)
            {
                var sent = await _socket.SendAsync(data, SocketFlags.None, ct);
                data = data[sent..];
            }
        }
    }

    public void Close()
    {
        if (Interlocked.Exchange(ref _closing, 1) == 1) return;
        _outbox.Writer.TryComplete();
        try { _socket.Shutdown(SocketShutdown.Both); } catch (Exception) { /* already gone */ }
        _closed.Cancel();
    }
}
