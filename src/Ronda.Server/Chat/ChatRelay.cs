namespace Ronda.Server.Chat;

/// <summary>
/// One outgoing chat line as every instance delivers it: to the open connections of these users,
/// the form with the message id to connections that read delivery states, the plain one to the rest;
/// a state line goes only to connections that read states.
/// </summary>
public sealed record RelayedLine(int[] Users, string Plain, string? WithState, bool StatesOnly);

/// <summary>
/// Carries chat lines to the server instances that do not hold the receiver's connections. The
/// instance where a line arrives delivers it to its own connections; the relay hands it to every
/// other instance, which again delivers it to its own only, so each connection gets it once.
/// </summary>
public interface IChatRelay : IAsyncDisposable
{
    /// <summary>Starts handing lines published by other instances to <paramref name="deliverHere"/>.</summary>
    Task StartAsync(Action<RelayedLine> deliverHere, CancellationToken stopping);

    /// <summary>Sends a line, already delivered here, to the other instances.</summary>
    Task PublishAsync(RelayedLine line);

    /// <summary>True when another instance holds a registered connection of the user.</summary>
    Task<bool> IsOnlineElsewhereAsync(int user);

    /// <summary>
    /// The user's first connection on this instance registered, or its last one closed. Taken in the
    /// order of the calls (the caller makes one user's calls one after the other); completes once stored.
    /// </summary>
    Task PresenceChangedAsync(int user, bool online);
}

/// <summary>One instance alone (the embedded SQLite server): nothing to carry.</summary>
public sealed class LocalChatRelay : IChatRelay
{
    public Task StartAsync(Action<RelayedLine> deliverHere, CancellationToken stopping) => Task.CompletedTask;

    public Task PublishAsync(RelayedLine line) => Task.CompletedTask;

    public Task<bool> IsOnlineElsewhereAsync(int user) => Task.FromResult(false);

    public Task PresenceChangedAsync(int user, bool online) => Task.CompletedTask;

    public ValueTask DisposeAsync() => ValueTask.CompletedTask;
}
