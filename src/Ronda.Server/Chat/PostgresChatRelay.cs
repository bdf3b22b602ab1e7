using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Threading.Channels;
using Dapper;
using Ronda.Server.Storage;

namespace Ronda.Server.Chat;

/// <summary>
/// Chat lines between server instances on one PostgreSQL database, through LISTEN/NOTIFY: each
/// line is one notification that every instance gets once; the instance that sent it skips it (it
/// has delivered it already) and the others hand it to their own connections. One writer sends the
/// lines in order, a batch to a transaction, and one reader hands them on in the order received. A
/// line too long for a notification (8000 bytes) is stored, and its id is sent in the same transaction.
/// Who is online where is a table of (user, listening session): a row counts only while
/// PostgreSQL still has that session, so an instance that died takes its users offline with it.
/// One writer stores the presence changes and the listening session's changes in the order they
/// came, many to a round trip, so that a crowd registering at once takes one pooled connection.
/// </summary>
public sealed class PostgresChatRelay : IChatRelay
{
    private const string ChannelName = "ronda_chat";
    private const int MaxInlineBytes = 7000;
    private static readonly TimeSpan KeepStored = TimeSpan.FromMinutes(5);
    private const int MaxPresenceBatch = 500;

    private readonly Database _db;
    private readonly ILogger<PostgresChatRelay> _log;
    private readonly string _connectionString;
    private readonly string _instance = Guid.NewGuid().ToString("N");
    // Only the presence writer touches it.
    private readonly HashSet<int> _online = [];
    private readonly Lock _nextLock = new();
    private PostgresListener? _listener;
    private Action<RelayedLine> _deliverHere = _ => { };
    private int _pid;
    private readonly Channel<string> _outbox = Channel.CreateUnbounded<string>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Channel<string> _inbox = Channel.CreateUnbounded<string>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Channel<PresenceWork> _presence = Channel.CreateUnbounded<PresenceWork>(new UnboundedChannelOptions { SingleReader = true });
    private readonly TaskCompletionSource _firstListened = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private Task _sending = Task.CompletedTask, _receiving = Task.CompletedTask, _storingPresence = Task.CompletedTask;

    public PostgresChatRelay(ServerOptions options, Database db, ILogger<PostgresChatRelay> log)
    {
        _db = db;
        _log = log;
        _connectionString = options.PostgresConnectionString;
    }

    private sealed record Envelope(
        [property: JsonPropertyName("o")] string Origin,
        [property: JsonPropertyName("u")] int[] Users,
        [property: JsonPropertyName("p")] string Plain,
        [property: JsonPropertyName("w")] string? WithState,
        [property: JsonPropertyName("s")] bool StatesOnly);

    private abstract record PresenceWork;

    private sealed record PresenceChange(int User, bool Online, TaskCompletionSource Stored) : PresenceWork;

    private sealed record NewSession(int Pid) : PresenceWork;

    /// <summary>Completes when this instance receives the other instances' lines and its users online are stored.</summary>
    public Task Listening => _listener == null ? Task.CompletedTask : _firstListened.Task;

    /// <summary>The server process of the listening session; 0 until the first one listens.</summary>
    internal int ListeningSession => Volatile.Read(ref _pid);

    /// <summary>Completes when the relay next starts listening (after a lost connection, say).</summary>
    internal Task NextListening
    {
        get
        {
            lock (_nextLock) return _nextListening.Task;
        }
    }

    private TaskCompletionSource _nextListening = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Starts listening in the background: the database may well be down at this point.</summary>
    public Task StartAsync(Action<RelayedLine> deliverHere, CancellationToken stopping)
    {
        _deliverHere = deliverHere;
        _sending = Task.Run(SendLoopAsync);
        _receiving = Task.Run(ReceiveLoopAsync);
        _storingPresence = Task.Run(StorePresenceLoopAsync);
        _listener = new PostgresListener(_connectionString, ChannelName, Received, Listened, _log);
        return Task.CompletedTask;
    }

    /// <summary>(Again) listening: on the listening connection's loop, so only queued behind the presence changes before it.</summary>
    private void Listened(int pid) => _presence.Writer.TryWrite(new NewSession(pid));

    /// <summary>Stored before the registration is taken, so a message stored right after it counts as delivered.</summary>
    public Task PresenceChangedAsync(int user, bool online)
    {
        var change = new PresenceChange(user, online, new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously));
        // Stopped: nothing is stored any more, and the listening session goes with its users.
        return _presence.Writer.TryWrite(change) ? change.Stored.Task : Task.CompletedTask;
    }

    /// <summary>
    /// The one presence writer: a listening session's change thus excludes every presence write, and
    /// each change is stored after those queued before it.
    /// </summary>
    private async Task StorePresenceLoopAsync()
    {
        var batch = new List<PresenceChange>();
        while (await _presence.Reader.WaitToReadAsync())
        {
            while (_presence.Reader.TryRead(out var work))
            {
                if (work is PresenceChange change)
                {
                    batch.Add(change);
                    if (batch.Count == MaxPresenceBatch) await StoreAsync(batch);
                    continue;
                }
                await StoreAsync(batch);
                await ListenedAsync(((NewSession)work).Pid);
            }
            await StoreAsync(batch);
        }
    }

    /// <summary>Stores the changes, each user's last one winning, and lets their callers go on.</summary>
    private async Task StoreAsync(List<PresenceChange> batch)
    {
        if (batch.Count == 0) return;
        try
        {
            var last = new Dictionary<int, bool>();
            foreach (var change in batch)
            {
                last[change.User] = change.Online;
                if (change.Online) _online.Add(change.User);
                else _online.Remove(change.User);
            }
            // Not listening yet: the first listening stores everyone online here.
            var pid = _pid;
            if (pid == 0) return;
            var on = last.Where(p => p.Value).Select(p => p.Key).ToArray();
            var off = last.Where(p => !p.Value).Select(p => p.Key).ToArray();
            await using var c = await _db.OpenAsync();
            await c.ExecuteAsync(
                """
                DELETE FROM chat_presencia WHERE sesion = @pid AND participante = ANY(@off);
                INSERT INTO chat_presencia (participante, sesion) SELECT u, @pid FROM unnest(@on) AS u ON CONFLICT DO NOTHING;
                """, new { pid, on, off });
        }
        catch (Exception ex)
        {
            _log.LogWarning("Chat presence of {Count} users ({First}...) not stored: {Error}", batch.Count, batch[0].User, ex.Message);
        }
        finally
        {
            foreach (var change in batch) change.Stored.TrySetResult();
            batch.Clear();
        }
    }

    /// <summary>This session now stands for the users online here.</summary>
    private async Task ListenedAsync(int pid)
    {
        var old = _pid;
        Volatile.Write(ref _pid, pid);
        try
        {
            await using var c = await _db.OpenAsync();
            await using var tx = await c.BeginTransactionAsync();
            // Instances that start together must not make the tables twice.
            await c.ExecuteAsync(
                """
                SELECT pg_advisory_xact_lock(hashtext('chat_relevo'));
                CREATE TABLE IF NOT EXISTS chat_relevo (id BIGSERIAL PRIMARY KEY, cuerpo TEXT NOT NULL, creado TIMESTAMPTZ NOT NULL DEFAULT now());
                CREATE TABLE IF NOT EXISTS chat_presencia (participante INTEGER NOT NULL, sesion INTEGER NOT NULL, PRIMARY KEY (participante, sesion));
                DELETE FROM chat_presencia WHERE sesion NOT IN (SELECT pid FROM pg_stat_activity);
                """, transaction: tx);
            await c.ExecuteAsync(
                """
                DELETE FROM chat_presencia WHERE sesion = @old;
                INSERT INTO chat_presencia (participante, sesion) SELECT u, @pid FROM unnest(@online) AS u ON CONFLICT DO NOTHING;
                """, new { old, pid, online = _online.ToArray() }, tx);
            await tx.CommitAsync();
        }
        catch (Exception ex)
        {
            _log.LogWarning("Chat presence not stored: {Error}", ex.Message);
        }
        _firstListened.TrySetResult();
        lock (_nextLock)
        {
            _nextListening.TrySetResult();
            _nextListening = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        }
    }

    public async Task<bool> IsOnlineElsewhereAsync(int user)
    {
        // Not listening yet: the other instances' lines do not reach this one either.
        var pid = Volatile.Read(ref _pid);
        if (pid == 0) return false;
        await using var c = await _db.OpenAsync();
        return await c.ExecuteScalarAsync<bool>(
            "SELECT EXISTS (SELECT 1 FROM chat_presencia p JOIN pg_stat_activity a ON a.pid = p.sesion WHERE p.participante = @user AND p.sesion <> @pid)",
            new { user, pid });
    }

    /// <summary>Queued: one writer sends the lines in the order they came, many to a round trip.</summary>
    public Task PublishAsync(RelayedLine line)
    {
        _outbox.Writer.TryWrite(JsonSerializer.Serialize(new Envelope(_instance, line.Users, line.Plain, line.WithState, line.StatesOnly)));
        return Task.CompletedTask;
    }

    private async Task SendLoopAsync()
    {
        var batch = new List<string>();
        var sent = 0L;
        while (await _outbox.Reader.WaitToReadAsync())
        {
            batch.Clear();
            while (batch.Count < 200 && _outbox.Reader.TryRead(out var json)) batch.Add(json);
            try
            {
                // Not a change of the event data: no cache anywhere needs to know of it.
                await using var c = await _db.OpenAsync();
                await using var tx = await c.BeginTransactionAsync();
                // One transaction: every instance gets the batch at its commit, in this order, and a stored
                // long line is there before anyone looks for it.
                var sql = new StringBuilder();
                var args = new DynamicParameters();
                args.Add("channel", ChannelName);
                for (var i = 0; i < batch.Count; i++)
                {
                    args.Add("p" + i, batch[i]);
                    sql.Append(Encoding.UTF8.GetByteCount(batch[i]) <= MaxInlineBytes
                        ? $"SELECT pg_notify(@channel, @p{i});\n"
                        : $"WITH r AS (INSERT INTO chat_relevo (cuerpo) VALUES (@p{i}) RETURNING id) SELECT pg_notify(@channel, '#' || id) FROM r;\n");
                }
                if ((sent += batch.Count) % 1000 < batch.Count)
                {
                    args.Add("keep", KeepStored);
                    sql.Append("DELETE FROM chat_relevo WHERE creado < now() - @keep;");
                }
                await c.ExecuteAsync(sql.ToString(), args, tx);
                await tx.CommitAsync();
            }
            catch (Exception ex)
            {
                // The messages themselves are stored apart; only their live delivery elsewhere is lost.
                _log.LogWarning("{Count} chat lines not relayed to the other instances: {Error}", batch.Count, ex.Message);
            }
        }
    }

    /// <summary>On the listening thread: only queued, so that it goes on reading.</summary>
    private void Received(string payload) => _inbox.Writer.TryWrite(payload);

    private async Task ReceiveLoopAsync()
    {
        while (await _inbox.Reader.WaitToReadAsync())
            while (_inbox.Reader.TryRead(out var payload))
            {
                try
                {
                    if (!payload.StartsWith('#')) Deliver(payload);
                    else
                    {
                        await using var c = await _db.OpenAsync();
                        if (await c.ExecuteScalarAsync<string>("SELECT cuerpo FROM chat_relevo WHERE id = @id", new { id = long.Parse(payload[1..]) }) is { } json)
                            Deliver(json);
                    }
                }
                catch (Exception ex)
                {
                    _log.LogWarning("Relayed chat line {Payload} not delivered: {Error}", payload.Length > 40 ? payload[..40] : payload, ex.Message);
                }
            }
    }

    private void Deliver(string json)
    {
        var e = JsonSerializer.Deserialize<Envelope>(json);
        if (e == null || e.Origin == _instance) return;
        _deliverHere(new RelayedLine(e.Users, e.Plain, e.WithState, e.StatesOnly));
    }

    public async ValueTask DisposeAsync()
    {
        if (_listener != null) await _listener.DisposeAsync();
        _outbox.Writer.TryComplete();
        _inbox.Writer.TryComplete();
        _presence.Writer.TryComplete();
        await Task.WhenAll(_sending, _receiving, _storingPresence);
    }
}
