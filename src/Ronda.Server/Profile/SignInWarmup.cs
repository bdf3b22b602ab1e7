using Ronda.Server.Core;
using Ronda.Server.Storage;

namespace Ronda.Server.Profile;

/// <summary>
/// Walks the automatic sign-in's path once after the start, so that the first returning device does not
/// wait while it is prepared (about 60 ms cold: the login and profile queries and the session write).
/// One participant's sign-in data is read into the cache with a credential that cannot match, and a
/// session write is rolled back: nothing is stored, and a failure is only logged.
/// </summary>
public sealed class SignInWarmup(DatabaseReady ready, Database db, SignInCache cache, SessionStore sessions, ILogger<SignInWarmup> log)
    : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stopping)
    {
        // Off the start-up: the server listens while this runs.
        await Task.Yield();
        try
        {
            await ready.Task.WaitAsync(stopping);
            string? key;
            await using (var c = await db.OpenAsync()) key = await ProfileStore.AnyLoginKeyAsync(c);
            if (key != null) await cache.TryDeviceAsync(key, DeviceCredentials.Create());
            await sessions.WarmAsync();
        }
        catch (OperationCanceledException) when (stopping.IsCancellationRequested)
        {
        }
        catch (Exception e) when (!stopping.IsCancellationRequested)
        {
            log.LogWarning(e, "Preparing the sign-in ahead of the first device failed");
        }
    }
}
