using System.Runtime.InteropServices;

namespace Ronda.Desktop.Startup;

/// <summary>
/// SIGTERM and SIGINT (a session ending, Ctrl+C in the terminal) end the app the way closing its
/// window does: the frame loop stops at the next frame and the normal shutdown runs, instead of the
/// runtime's default, which left the window open.
/// </summary>
public sealed class ShutdownSignals : IDisposable
{
    private readonly PosixSignalRegistration[] _registrations;
    private volatile bool _requested;

    private ShutdownSignals() =>
        _registrations = [PosixSignalRegistration.Create(PosixSignal.SIGTERM, Handle), PosixSignalRegistration.Create(PosixSignal.SIGINT, Handle)];

    public static ShutdownSignals Listen() => new();

    /// <summary>True once a signal asked the app to end.</summary>
    public bool Requested => _requested;

    private void Handle(PosixSignalContext context)
    {
        context.Cancel = true; // the frame loop ends the process, after its own shutdown
        _requested = true;
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
    }
}
