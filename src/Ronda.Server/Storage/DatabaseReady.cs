using Ronda.Server.Core;

namespace Ronda.Server.Storage;

/// <summary>Whether the database was reached, migrated and seeded; until then every request is refused with a 503 reply.</summary>
public sealed class DatabaseReady
{
    private readonly TaskCompletionSource _ready = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public bool IsSet => _ready.Task.IsCompleted;

    public Task Task => _ready.Task;

    public void Set() => _ready.TrySetResult();

    /// <summary>Runs inside the error replies, which turn the refusal into the client's error envelope.</summary>
    public static void Use(WebApplication app)
    {
        var ready = app.Services.GetRequiredService<DatabaseReady>();
        app.Use((ctx, next) => ready.IsSet ? next(ctx) : throw Database.UnavailableError());
    }
}
