using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Dapper;
using Ronda.Server.Core;
using Ronda.Server.Profile;
using Ronda.Server.Storage;

namespace Ronda.Server.Chat;

/// <summary>
/// The chat server: a TCP listener speaking the client's line protocol. A connection registers
/// with its user code and session token; its chat lines go to every open connection of the
/// receiver and of the sender, each message followed by ":##:END". Connections held by other
/// server instances get their lines through <see cref="IChatRelay"/>.
/// </summary>
public sealed class ChatServer(ServerOptions options, SessionStore sessions, Database db, ChatStore store, IChatRelay relay, ILogger<ChatServer> log) : IHostedService
{
    private readonly ConcurrentDictionary<int, ChatConnection[]> _byUser = new();
    private readonly ConcurrentDictionary<ChatConnection, byte> _all = new();
    // A user's connection list changes and the presence changes they make are queued in one order.
    private readonly Lock[] _userOrder = [.. Enumerable.Range(0, 64).Select(_ => new Lock())];
    private readonly CancellationTokenSource _stopping = new();
    private Socket? _listener;
    private Task _acceptLoop = Task.CompletedTask;

    internal ServerOptions Options => options;
    internal ILogger Log => log;

    /// <summary>The port the listener is bound to (the real one when the setting asked for 0).</summary>
    public int Port { get; private set; }

    public int ConnectionCount => _all.Count;

    public int RegisteredUserCount => _byUser.Count;

    public Task StartAsync(CancellationToken cancellationToken)
    {
        _listener = options.ChatSocket ?? BoundSocket.Bind(IPAddress.TryParse(options.ChatHost, out var ip) ? ip : IPAddress.Loopback, options.ChatPort);
        _listener.NoDelay = true;
        _listener.Listen(4096);
        Port = ((IPEndPoint)_listener.LocalEndPoint!).Port;
        _acceptLoop = AcceptLoopAsync();
        return relay.StartAsync(DeliverHere, _stopping.Token);
    }

    public async Task StopAsync(CancellationToken cancellationToken)
    {
        _stopping.Cancel();
        _listener?.Dispose();
        foreach (var c in _all.Keys) c.Close();
        try { await _acceptLoop.WaitAsync(cancellationToken); } catch (Exception) { /* stopping */ }
        await relay.DisposeAsync();
    }

    private async Task AcceptLoopAsync()
    {
        while (!_stopping.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await _listener!.AcceptAsync(_stopping.Token);
            }
            catch (Exception) when (_stopping.IsCancellationRequested)
            {
                return;
            }
            catch (SocketException ex)
            {
                log.LogWarning("Chat accept failed: {Error}", ex.SocketErrorCode);
                continue;
            }
            socket.NoDelay = true;
            var connection = new ChatConnection(socket, this);
            _all[connection] = 0;
            _ = Task.Run(() => connection.RunAsync(_stopping.Token));
        }
    }

    /// <summary>Handles one line; the connection's next line waits for it, so a registration is taken before the lines after it.</summary>
    internal Task HandleLineAsync(ChatConnection from, string line)
    {
        var fields = line.Split(ChatFraming.Separator);
        if (fields.Length < 5)
        {
            log.LogDebug("Chat line from {Remote} dropped: too few fields", from.Remote);
            return Task.CompletedTask;
        }
        if (fields.Length == 5 && fields[4] == ChatFraming.Registration)
            return RegisterAsync(from, fields[0], fields[1], fields[2], ChatFraming.Features(fields[3]));
        if (fields.Length != 5 || fields[4] != ChatFraming.KeepAlive) HandleMessage(from, fields);
        return Task.CompletedTask;
    }

    private void HandleMessage(ChatConnection from, string[] fields)
    {
        if (from.User == 0)
        {
            log.LogDebug("Chat line from unregistered {Remote} dropped", from.Remote);
            return;
        }
        if (!int.TryParse(fields[0], out var claimed) || claimed != from.User)
        {
            if (MayWarn(from))
                log.LogWarning("Chat line from {Remote} dropped: it claims sender {Claimed} but the connection is user {User}", from.Remote, LogText.Clean(fields[0]), from.User);
            return;
        }
        if (!int.TryParse(fields[2], out var receiver) || receiver <= 0)
        {
            log.LogDebug("Chat line from {Remote} dropped: bad receiver", from.Remote);
            return;
        }
        // Only the fifth field is the text (the receiving client reads no further), so a text
        // cannot smuggle a second, forged message into the receiver's stream.
        var text = fields[4].Replace(ChatFraming.End, "", StringComparison.Ordinal);
        // This app's client puts its own id of the message last; only clients that read state get it back.
        var clientId = from.WantsState && fields.Length > 5 ? Clean(fields[^1]) : "";
        Deliver(from.User, from.DisplayName, receiver, Clean(fields[3]), text, clientId);
    }

    private async Task RegisterAsync(ChatConnection connection, string idText, string lineName, string token, ChatFeatures features)
    {
        if (!int.TryParse(idText, out var user) || user <= 0 || user == ProfileStore.GuestCode || !await sessions.BelongsAsync(token, user))
        {
            if (MayWarn(connection))
                log.LogWarning("Chat registration from {Remote} refused for user {User}", connection.Remote, LogText.Clean(idText));
            return;
        }
        string displayName;
        await using (var c = await db.OpenAsync())
            displayName = await c.ExecuteScalarAsync<string>("SELECT nombre FROM participante WHERE codigo = @user", new { user }) ?? lineName;
        if (connection.User != 0) await RemoveAsync(connection.User, connection);
        connection.Registered(user, lineName, Clean(displayName), features);
        Task stored;
        lock (_userOrder[user & 63])
        {
            _byUser.AddOrUpdate(user, _ => [connection], (_, list) => [.. list, connection]);
            // Also for a second connection: its registration is taken once the user's presence is stored.
            stored = relay.PresenceChangedAsync(user, true);
        }
        await stored;
        _ = Task.Run(() => DeliveredAsync(user));
        log.LogDebug("Chat user {User} registered from {Remote}", user, connection.Remote);
    }

    internal Task UnregisterAsync(ChatConnection connection)
    {
        _all.TryRemove(connection, out _);
        return connection.User != 0 ? RemoveAsync(connection.User, connection) : Task.CompletedTask;
    }

    private Task RemoveAsync(int user, ChatConnection connection)
    {
        lock (_userOrder[user & 63])
        {
            if (!_byUser.TryGetValue(user, out var list)) return Task.CompletedTask;
            var rest = list.Where(c => c != connection).ToArray();
            if (rest.Length == list.Length) return Task.CompletedTask;
            if (rest.Length > 0)
            {
                _byUser[user] = rest;
                return Task.CompletedTask;
            }
            _byUser.TryRemove(user, out _);
            return relay.PresenceChangedAsync(user, false);
        }
    }

    /// <summary>True while at least one connection of the user is registered, on any instance.</summary>
    public Task<bool> IsOnlineAsync(int user) => _byUser.ContainsKey(user) ? Task.FromResult(true) : relay.IsOnlineElsewhereAsync(user);

    /// <summary>A message the server itself sends for a user (a shared contact card), as if the user had written it.</summary>
    public async Task DeliverFromServerAsync(int sender, int receiver, string text, long id)
    {
        string senderName, receiverName;
        await using (var c = await db.OpenAsync())
        {
            senderName = await c.ExecuteScalarAsync<string>("SELECT nombre FROM participante WHERE codigo = @sender", new { sender }) ?? "";
            receiverName = await c.ExecuteScalarAsync<string>("SELECT nombre FROM participante WHERE codigo = @receiver", new { receiver }) ?? "";
        }
        Deliver(sender, Clean(senderName), receiver, Clean(receiverName), text.Replace(ChatFraming.Separator, " ", StringComparison.Ordinal), "s" + id);
    }

    /// <summary>
    /// Tells the author's connections that asked for it that every message to <paramref name="partner"/>
    /// reached at least <paramref name="estado"/>. Clients that announced nothing never see this line.
    /// </summary>
    public void SendState(int author, int partner, int estado) =>
        Send(new RelayedLine([author], string.Join(ChatFraming.Separator,
            ChatFraming.StateSender, ChatFraming.StateKeyword, author, partner, estado) + ChatFraming.End, null, StatesOnly: true));

    private async Task DeliveredAsync(int receiver)
    {
        try
        {
            foreach (var author in await store.DeliveredToAsync(receiver)) SendState(author, receiver, Entrega.Entregado);
        }
        catch (Exception ex)
        {
            log.LogWarning(ex, "Chat delivery state for user {User} not stored", receiver);
        }
    }

    private void Deliver(int sender, string senderName, int receiver, string receiverName, string text, string clientId)
    {
        var start = $"{sender}{ChatFraming.Separator}{senderName}{ChatFraming.Separator}{receiver}{ChatFraming.Separator}{receiverName}{ChatFraming.Separator}{text}";
        Send(new RelayedLine(receiver == sender ? [receiver] : [receiver, sender], start + ChatFraming.End,
            clientId.Length == 0 ? null : start + ChatFraming.Separator + clientId + ChatFraming.End, StatesOnly: false));
    }

    private void Send(RelayedLine line)
    {
        DeliverHere(line);
        _ = PublishAsync(line);
    }

    private async Task PublishAsync(RelayedLine line)
    {
        try
        {
            await relay.PublishAsync(line);
        }
        catch (Exception ex)
        {
            log.LogWarning(ex, "Chat line for users {Users} not relayed to the other instances", string.Join(",", line.Users));
        }
    }

    /// <summary>Hands a line to this instance's connections of its users.</summary>
    private void DeliverHere(RelayedLine line)
    {
        byte[]? plain = null, withState = null;
        foreach (var user in line.Users)
        {
            if (!_byUser.TryGetValue(user, out var connections)) continue;
            foreach (var c in connections)
            {
                if (c.WantsState && line.WithState != null) c.Enqueue(withState ??= Encoding.UTF8.GetBytes(line.WithState));
                else if (c.WantsState || !line.StatesOnly) c.Enqueue(plain ??= Encoding.UTF8.GetBytes(line.Plain));
            }
        }
    }

    /// <summary>Warnings one connection may write; a peer that repeats a refused line does not flood the log.</summary>
    internal const int MaxWarningsPerConnection = 5;

    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<ChatConnection, WarningBudget> _warnings = [];

    private bool MayWarn(ChatConnection connection)
    {
        switch (_warnings.GetValue(connection, _ => new WarningBudget(MaxWarningsPerConnection)).Take())
        {
            case WarningBudget.Verdict.Write:
                return true;
            case WarningBudget.Verdict.WriteLast:
                log.LogWarning("Chat connection {Remote}: further warnings of this connection are not logged", connection.Remote);
                return true;
            default:
                return false;
        }
    }

    private static string Clean(string name) => name.Replace(ChatFraming.Separator, " ", StringComparison.Ordinal);
}
