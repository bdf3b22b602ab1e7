using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Ronda.Client.Tests.Support;

/// <summary>
/// A loopback TCP listener standing in for the chat server: it records what each connection wrote and
/// writes bytes back, so the client's real socket code runs against it.
/// </summary>
public sealed class FakeChatServer : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(5);
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly BlockingCollection<Socket> _accepted = [];
    private readonly List<Connection> _connections = [];

    public FakeChatServer()
    {
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = AcceptLoop();
    }

    public int Port { get; }

    /// <summary>
    /// A port where nothing listens, for the whole test run: it stays bound without listening, so
    /// connections are refused and no server that a test starts meanwhile can take it.
    /// </summary>
    public static int ClosedPort() => ((IPEndPoint)NeverListening.LocalEndPoint!).Port;

    private static readonly Socket NeverListening = BoundNotListening();

    private static Socket BoundNotListening()
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return socket;
    }

    private async Task AcceptLoop()
    {
        try
        {
            while (true) _accepted.Add(await _listener.AcceptSocketAsync());
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
    }

    /// <summary>The next connection the client opened (waits for it).</summary>
    public Connection Next()
    {
        if (!_accepted.TryTake(out var socket, Timeout)) throw new TimeoutException("no connection from the client");
        var c = new Connection(socket);
        _connections.Add(c);
        return c;
    }

    public void Dispose()
    {
        _listener.Stop();
        foreach (var c in _connections) c.Dispose();
    }

    public sealed class Connection(Socket socket) : IDisposable
    {
        private readonly List<byte> _received = [];

        /// <summary>Everything the client wrote so far, as text, once <paramref name="until"/> holds (or the time-out).</summary>
        public string Received(Func<string, bool> until)
        {
            var deadline = DateTime.UtcNow + Timeout;
            var buffer = new byte[8192];
            while (true)
            {
                var text = Encoding.UTF8.GetString([.. _received]);
                if (until(text) || DateTime.UtcNow > deadline) return text;
                if (!socket.Poll(50_000, SelectMode.SelectRead)) continue;
                var n = socket.Receive(buffer);
                if (n == 0) return Encoding.UTF8.GetString([.. _received]);
                _received.AddRange(buffer.AsSpan(0, n).ToArray());
            }
        }

        public void Write(string text) => Write(Encoding.UTF8.GetBytes(text));

        public void Write(byte[] bytes) => socket.Send(bytes);

        public void Close()
        {
            socket.Shutdown(SocketShutdown.Both);
            socket.Close();
        }

        public void Dispose() => socket.Dispose();
    }
}
