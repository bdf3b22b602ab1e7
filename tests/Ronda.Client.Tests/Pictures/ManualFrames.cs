using Ronda.Platform.Frames;

namespace Ronda.Client.Tests.Pictures;

/// <summary>
/// A frame scheduler made the current context, so that awaits resume only when the test pumps a
/// frame, as they do in the app. The test runner installs its own context around each test method,
/// so <see cref="Install"/> must be called from inside the test (the fixtures do it for you).
/// </summary>
internal sealed class ManualFrames
{
    public FrameScheduler Scheduler { get; } = new();

    public void Install()
    {
        if (SynchronizationContext.Current != Scheduler.Context)
            SynchronizationContext.SetSynchronizationContext(Scheduler.Context);
    }

    public void Pump(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Scheduler.RunDue(1 / 60.0);
    }
}

/// <summary>A fresh folder under the system's temporary folder, removed afterwards.</summary>
internal sealed class TempDataFolder : IDisposable
{
    public TempDataFolder() => System.IO.Directory.CreateDirectory(Root);

    public string Root { get; } = Path.Combine(Path.GetTempPath(), "ronda-tests-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { System.IO.Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}
