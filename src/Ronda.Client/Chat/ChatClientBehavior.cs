using System.Net.Sockets;
using System.Text;
using Ronda.Client.Core;
using Ronda.Platform.Storage;
using Ronda.Platform.Ui;

namespace Ronda.Client.Chat;

/// <summary>
/// The chat: one TCP connection to the chat server (registration, keep-alive, lines out, the stream
/// read once per frame) and the chat screens' requests, conversations and bubbles.
/// </summary>
public sealed partial class ChatClientBehavior : FeatureController
{
    public const int ConnectTimeoutMs = 2000;
    public const int ReadSize = 1024;

    /// <summary>Waits before reconnecting after the server closed the connection, in seconds; the last one repeats.</summary>
    public static readonly float[] Backoff = [1, 2, 4, 8, 16, 30];

    public TcpClient? tcpClient;
    public NetworkStream? serverStream;

    /// <summary>Chat server host (installation setting "ChatClientBehavior.host").</summary>
    public string host = "";

    /// <summary>Chat server TCP port (installation setting "ChatClientBehavior.port").</summary>
    public int port;

    public int dataIdUser;
    public string dataNombreUser = "";
    public int dataIdUserDestino;
    public string dataNombreUserDestino = "";

    private readonly ChatStreamReader _reader = new();
    private readonly byte[] _buffer = new byte[ReadSize];
    private bool _framed, _connecting;
    private int _backoffStep = -1;
    private float _reconnectIn;

    /// <summary>How many times <see cref="validateConnect"/> ran.</summary>
    public int ValidateConnectCalls { get; private set; }

    /// <summary>How many times <see cref="Connect"/> ran.</summary>
    public int ConnectCalls { get; private set; }

    public bool Connected => tcpClient != null && serverStream != null;

    /// <summary>Lines on their way (stored in the data folder).</summary>
    public ChatOutbox Outbox { get; private set; } = null!;

    protected override void OnStart()
    {
        Outbox = new ChatOutbox(new DataFolder(App.Environment.DataFolder), Log.Write);
        Outbox.Load();
        StartScreens();
    }

    /// <summary>Opens a new connection and registers the signed-in user; nobody signed in, or a guest, connects not at all.</summary>
    public void Connect()
    {
        ConnectCalls++;
        var user = appController.perfilController.User;
        if (!user.IsRegistered || _connecting) return;
        // A socket still open is closed first, so a keep-alive right after a write error does not leave two.
        Disconnect();
        _connecting = true;
        try
        {
            tcpClient = new TcpClient { NoDelay = true };
            Log.Write("Abro conexion...");
            var connecting = tcpClient.ConnectAsync(host, port);
            bool finished;
            try
            {
                finished = connecting.Wait(ConnectTimeoutMs);
            }
            catch (AggregateException e) when (e.GetBaseException() is SocketException se)
            {
                Log.Write($"{(int)se.SocketErrorCode}: {se.Message}");
                Forget();
                return;
            }
            if (!finished || !tcpClient.Connected)
            {
                Log.Write("Error al conectar");
                Forget();
                return;
            }
            serverStream = tcpClient.GetStream();
            dataIdUser = user.PerCodigo;
            dataNombreUser = user.Nombre;
            _reader.Reset();
            _framed = false;
            if (!Write(ChatLines.RegistrationLine(dataIdUser, dataNombreUser, App.Backend.SessionToken, announce: true)))
            {
                Forget();
                return;
            }
            // Announced at registration: from here on every line ends with ":##:END", so none is cut.
            _framed = true;
            _backoffStep = -1;
        }
        catch (Exception e) when (e is SocketException or IOException or ArgumentException or InvalidOperationException)
        {
            Log.Write("Error al conectar: " + e.Message);
            Forget();
        }
        finally
        {
            _connecting = false;
        }
        if (Connected) FlushOutbox();
    }

    /// <summary>Writes one line; false when there is no connection or the write failed (which reconnects).</summary>
    public bool Send(string msg)
    {
        if (tcpClient is null || serverStream is null) return false;
        if (Write(msg)) return true;
        Disconnect();
        Connect();
        return false;
    }

    private bool Write(string msg)
    {
        try
        {
            serverStream!.Write(Encoding.UTF8.GetBytes(_framed ? msg + ChatLines.End : msg));
            return true;
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or InvalidOperationException)
        {
            Log.Write(e.Message);
            return false;
        }
    }

    /// <summary>The keep-alive on the navigator's timer, with the interval table: 15 after a written line, +5 per failure, back to 15 from 50.</summary>
    public void validateConnect()
    {
        ValidateConnectCalls++;
        var menu = appController.menuController;
        if (Send(ChatLines.KeepAliveLine(dataIdUser, dataNombreUser)))
        {
            menu.timeToCheckConnect = 15;
        }
        else
        {
            Log.Write("Reconecto");
            menu.timeToCheckConnect += 5;
            if (menu.timeToCheckConnect >= 50) menu.timeToCheckConnect = 15;
            Connect();
        }
        // Stores that failed while the server was away are tried again on this beat.
        FlushOutbox();
    }

    public void Disconnect()
    {
        try
        {
            serverStream?.Dispose();
            tcpClient?.Dispose();
        }
        catch (Exception e) when (e is IOException or SocketException)
        {
            Log.Write(e.Message);
        }
        Forget();
    }

    private void Forget()
    {
        tcpClient?.Dispose();
        tcpClient = null;
        serverStream = null;
        _framed = false;
    }

    protected internal override void OnShutdown()
    {
        if (tcpClient != null) Disconnect();
    }

    /// <summary>Once per frame: one read of what arrived, or notice that the server closed the connection.</summary>
    protected override void FrameTick(float deltaSeconds)
    {
        if (tcpClient is null || serverStream is null)
        {
            ReconnectTick(deltaSeconds);
            return;
        }
        int n;
        try
        {
            var socket = tcpClient.Client;
            // One call in the usual frame, where nothing has come.
            if (!socket.Poll(0, SelectMode.SelectRead)) return;
            if (socket.Available == 0)
            {
                // Readable with nothing to read: the server closed its side.
                ServerClosed();
                return;
            }
            n = serverStream.Read(_buffer, 0, Math.Min(ReadSize, socket.Available));
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
        {
            Log.Write(e.Message);
            ServerClosed();
            return;
        }
        if (n == 0)
        {
            ServerClosed();
            return;
        }
        var text = _reader.Decode(_buffer.AsSpan(0, n));
        Log.Write("Mensaje:" + text);
        OnReceiveMessage(text);
    }

    private void ServerClosed()
    {
        Log.Write("Conexion cerrada por el servidor");
        Disconnect();
        _backoffStep = Math.Min(_backoffStep + 1, Backoff.Length - 1);
        _reconnectIn = Backoff[_backoffStep];
    }

    private void ReconnectTick(float dt)
    {
        if (_backoffStep < 0) return;
        _reconnectIn -= dt;
        if (_reconnectIn > 0) return;
        Connect();
        if (Connected) return;
        _backoffStep = Math.Min(_backoffStep + 1, Backoff.Length - 1);
        _reconnectIn = Backoff[_backoffStep];
    }

    /// <summary>Handles decoded text of the stream: every message it completes, then the scroll to the end.</summary>
    public void OnReceiveMessage(string s)
    {
        Log.Write("Recibido:" + s);
        var added = false;
        foreach (var piece in _reader.Add(s))
        {
            switch (ChatLines.Parse(piece))
            {
                case ChatMessage m:
                    added |= Receive(m);
                    break;
                case ChatState state:
                    ApplyState(state);
                    break;
            }
        }
        if (added) saltaEndScroll();
    }

    private bool Receive(ChatMessage m)
    {
        Log.Write(m.Sender + " / " + m.Receiver);
        if (m.Receiver == dataIdUser)
        {
            App.Environment.Device?.Vibrate();
            appController.menuController.SetChatBadge(true);
            if (m.Sender != dataIdUser) NotifyIfUnseen(m);
        }
        bool mine = m.Sender == dataIdUser;
        bool open = (mine && m.Receiver == dataIdUserDestino) || (m.Sender == dataIdUserDestino && m.Receiver == dataIdUser);
        if (!open) return false;
        if (mine && m.ClientId.Length > 0 && _ownBubbles.ContainsKey(m.ClientId)) return false;
        AddBubble(mine, m.SenderName, m.Text, LiveWidth, mine ? m.ClientId : "", mine ? Entrega.Guardado : Entrega.Leido, "");
        if (!mine && ConversationVisible) MarkRead();
        return true;
    }
}
