using System.Collections.Concurrent;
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
/// </summary>
public sealed class PostgresChatRelay : IChatRelay
{
    private const string ChannelName = "ronda_chat";
    private const int MaxInlineBytes = 7000;
    private static readonly TimeSpan KeepStored = TimeSpan.FromMinutes(5);

    private readonly Database _db;
    private readonly ILogger<PostgresChatRelay> _log;
    private readonly string _connectionString;
    private readonly string _instance = Guid.NewGuid().ToString("N");
    private readonly ConcurrentDictionary<int, byte> _online = new();
    // The listening session's change excludes every presence write; presence writes of different users run side by side.
    private readonly ReaderWriterLockSlim _sessionLock = new();
    private readonly object[] _userLocks = [.. Enumerable.Range(0, 64).Select(_ => new object())];
    private readonly Lock _nextLock = new();
    private PostgresListener? _listener;
    private Action<RelayedLine> _deliverHere = _ => { };
    private int _pid;
    private readonly Channel<string> _outbox = Channel.CreateUnbounded<string>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Channel<string> _inbox = Channel.CreateUnbounded<string>(new UnboundedChannelOptions { SingleReader = true });
    private Task _sending = Task.CompletedTask, _receiving = Task.CompletedTask;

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

    /// <summary>Completes when this instance receives the other instances' lines.</summary>
    public Task Listening => _listener?.Listening ?? Task.CompletedTask;

    /// <summary>The server process of the listening session; 0 until the first one listens.</summary>
    internal int ListeningSession => _pid;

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
        _listener = new PostgresListener(_connectionString, ChannelName, Received, Listened, _log);
        return Task.CompletedTask;
    }

    /// <summary>(Again) listening: this session now stands for the users online here.</summary>
    private void Listened(int pid)
    {
        _sessionLock.EnterWriteLock();
        try
        {
            var old = _pid;
            _pid = pid;
            try
            {
                using var c = _db.Open();
                using var tx = c.BeginTransaction();
                // Instances that start together must not make the tables twice.
                c.Execute(
                    """
                    SELECT pg_advisory_xact_lock(hashtext('chat_relevo'));
                    CREATE TABLE IF NOT EXISTS chat_relevo (id BIGSERIAL PRIMARY KEY, cuerpo TEXT NOT NULL, creado TIMESTAMPTZ NOT NULL DEFAULT now());
                    CREATE TABLE IF NOT EXISTS chat_presencia (participante INTEGER NOT NULL, sesion INTEGER NOT NULL, PRIMARY KEY (participante, sesion));
                    DELETE FROM chat_presencia WHERE sesion NOT IN (SELECT pid FROM pg_stat_activity);
                    """, transaction: tx);
                c.Execute("DELETE FROM chat_presencia WHERE sesion = @old", new { old }, tx);
                foreach (var user in _online.Keys)
                    c.Execute("INSERT INTO chat_presencia (participante, sesion) VALUES (@user, @pid) ON CONFLICT DO NOTHING", new { user, pid }, tx);
                tx.Commit();
            }
            catch (Exception ex)
            {
                _log.LogWarning("Chat presence not stored: {Error}", ex.Message);
            }
        }
        finally
        {
            _sessionLock.ExitWriteLock();
        }
        lock (_nextLock)
        {
            _nextListening.TrySetResult();
            _nextListening = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        }
    }

    /// <summary>Stored before the registration is taken, so a message stored right after it counts as delivered.</summary>
    public void PresenceChanged(int user, bool online)
    {
        // One user's changes in their order.
        lock (_userLocks[user & 63])
        {
            _sessionLock.EnterReadLock();
            try
            {
                Store(user, online);
            }
            finally
            {
                _sessionLock.ExitReadLock();
            }
        }
    }

    private void Store(int user, bool online)
    {
        if (online) _online[user] = 0;
        else _online.TryRemove(user, out _);
        // Not listening yet: the first listening stores everyone online here.
        if (_pid == 0) return;
        try
        {
            using var c = _db.Open();
            if (online)
                c.Execute("INSERT INTO chat_presencia (participante, sesion) VALUES (@user, @pid) ON CONFLICT DO NOTHING", new { user, pid = _pid });
            else
                c.Execute("DELETE FROM chat_presencia WHERE participante = @user AND sesion = @pid", new { user, pid = _pid });
        }
        catch (Exception ex)
        {
            _log.LogWarning("Chat presence of user {User} not stored: {Error}", user, ex.Message);
        }
    }

    public bool IsOnlineElsewhere(int user)
    {
        // Not listening yet: the other instances' lines do not reach this one either.
        if (_pid == 0) return false;
        using var c = _db.Open();
        return c.ExecuteScalar<bool>(
            "SELECT EXISTS (SELECT 1 FROM chat_presencia p JOIN pg_stat_activity a ON a.pid = p.sesion WHERE p.participante = @user AND p.sesion <> @pid)",
            new { user, pid = _pid });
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
                await using var c = _db.Open();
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
                        await using var c = _db.Open();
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
        await Task.WhenAll(_sending, _receiving);
    }
}
