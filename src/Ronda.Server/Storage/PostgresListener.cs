using Microsoft.Extensions.Logging;
using Npgsql;

namespace Ronda.Server.Storage;

/// <summary>
/// A connection to the PostgreSQL server held open to LISTEN to one channel (a pooled connection could
/// be handed to other work meanwhile). Its handler gets every payload sent to the channel; when the
/// connection was lost and is made again, the channel is listened to anew and the handler is told
/// that notifications may have been missed in between.
/// </summary>
public sealed class PostgresListener : IAsyncDisposable
{
    private static readonly TimeSpan FirstRetry = TimeSpan.FromMilliseconds(250), LongestRetry = TimeSpan.FromSeconds(10);

    private readonly string _connectionString;
    private readonly string _channel;
    private readonly Action<string> _onPayload;
    private readonly Action<int> _onListening;
    private readonly ILogger _log;
    private readonly CancellationTokenSource _stopping = new();
    private readonly TaskCompletionSource _listening = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly Task _loop;

    /// <param name="channel">A fixed identifier of this code, never outside input.</param>
    /// <param name="onListening">Called with the session's server process id each time it listens, the first time too:
    /// after the first, notifications may have been missed.</param>
    public PostgresListener(string connectionString, string channel, Action<string> onPayload, Action<int> onListening, ILogger log)
    {
        // Apart from the pool: the listening session must outlive any other use. The system's TCP keep-alive
        // finds a dead peer without queries of its own, which a busy server could be slow to answer.
        _connectionString = new NpgsqlConnectionStringBuilder(connectionString) { Pooling = false, TcpKeepAlive = true }.ConnectionString;
        _channel = channel;
        _onPayload = onPayload;
        _onListening = onListening;
        _log = log;
        _loop = Task.Run(LoopAsync);
    }

    /// <summary>Completes when the channel is first listened to.</summary>
    public Task Listening => _listening.Task;

    private async Task LoopAsync()
    {
        var wait = FirstRetry;
        while (!_stopping.IsCancellationRequested)
        {
            try
            {
                await using var c = new NpgsqlConnection(_connectionString);
                await c.OpenAsync(_stopping.Token);
                c.Notification += (_, e) => Handle(e.Payload);
                await using (var listen = new NpgsqlCommand($"LISTEN {_channel}", c))
                    await listen.ExecuteNonQueryAsync(_stopping.Token);
                if (wait > FirstRetry || _listening.Task.IsCompleted) _log.LogInformation("Listening to database channel {Channel} again", _channel);
                wait = FirstRetry;
                _onListening(c.ProcessID);
                _listening.TrySetResult();
                while (true) await c.WaitAsync(_stopping.Token);
            }
            catch (Exception) when (_stopping.IsCancellationRequested)
            {
                return;
            }
            catch (Exception ex)
            {
                _log.LogWarning("Database channel {Channel} lost ({Error}); listening again in {Wait} ms", _channel, ex.Message, (int)wait.TotalMilliseconds);
                try { await Task.Delay(wait, _stopping.Token); } catch (OperationCanceledException) { return; }
                wait = wait * 2 < LongestRetry ? wait * 2 : LongestRetry;
            }
        }
    }

    private void Handle(string payload)
    {
        try
        {
            _onPayload(payload);
        }
        catch (Exception ex)
        {
            _log.LogError(ex, "A notification of database channel {Channel} could not be handled", _channel);
        }
    }

    /// <summary>Stops listening; a second call waits for the same stop.</summary>
    public async ValueTask DisposeAsync()
    {
        _stopping.Cancel();
        await _loop;
    }
}
