using System.Runtime.InteropServices;

namespace Ronda.Desktop.Window;

/// <summary>
/// Gives memory back once the app has settled: after a busy stretch (start-up, a list of thousands of
/// rows left behind) followed by <see cref="SettleSeconds"/> without a redraw, one compacting
/// collection returns the freed managed heap and, on Linux, the C heap returns its free pages. Both
/// would otherwise stay with the process, unused, for as long as it idles.
/// </summary>
public sealed partial class IdleTrim(Action trim)
{
    public const double SettleSeconds = 2, MinSecondsApart = 10;

    private double _lastChange, _lastTrim = double.NegativeInfinity;
    private bool _busySinceTrim = true;

    /// <param name="releaseFirst">What else gives memory back (the embedded server's idle connections), before the collection.</param>
    public static IdleTrim ForThisProcess(Action? releaseFirst = null) => new(() =>
    {
        releaseFirst?.Invoke();
        TrimProcess();
    });

    /// <summary>What a settled app does, at once (benchmarks measure the memory it leaves).</summary>
    public static void TrimNow() => TrimProcess();

    /// <summary>Call once per frame with the frame time and whether the frame was drawn.</summary>
    public void Frame(double now, bool drawn)
    {
        if (drawn)
        {
            _lastChange = now;
            _busySinceTrim = true;
            return;
        }
        if (!_busySinceTrim || now - _lastChange < SettleSeconds || now - _lastTrim < MinSecondsApart) return;
        _busySinceTrim = false;
        _lastTrim = now;
        trim();
    }

    private static void TrimProcess()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        if (OperatingSystem.IsLinux()) TrimCHeap();
    }

    private static void TrimCHeap()
    {
        try
        {
            malloc_trim(0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not glibc (musl has no such call): its heap stays as it is.
        }
    }

    [LibraryImport("libc")]
    private static partial int malloc_trim(nuint pad);
}
