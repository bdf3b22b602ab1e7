using System.Net;
using System.Net.Sockets;

namespace Ronda.Server.Core;

public static class BoundSocket
{
    /// <summary>A TCP socket bound to the address and port (0 takes a free one), not yet listening.</summary>
    public static Socket Bind(IPAddress address, int port)
    {
        var socket = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            socket.Bind(new IPEndPoint(address, port));
            return socket;
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    public static int PortOf(Socket socket) => ((IPEndPoint)socket.LocalEndPoint!).Port;
}
