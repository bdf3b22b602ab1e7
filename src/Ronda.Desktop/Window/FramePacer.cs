using System.Diagnostics;

namespace Ronda.Desktop.Window;

/// <summary>
/// Starts frames at the monitor's refresh rate and, between frames, lets the caller poll input as it
/// arrives (or about every millisecond where the display cannot be waited on). raylib itself polls
/// once per frame and keeps mouse buttons as a level, so a press and release that fall between two of
/// its polls would never be seen.
/// </summary>
public sealed class FramePacer
{
    private readonly Func<double> _now;
    private readonly Action<double> _waitAtMost;
    private double _lastStart = double.NaN, _deadline;

    /// <param name="now">Seconds on a monotonic clock.</param>
    /// <param name="waitAtMost">Gives the processor away for at most the seconds given, returning early when input arrives.</param>
    public FramePacer(double refreshHz, Func<double> now, Action<double> waitAtMost)
    {
        Period = 1 / (refreshHz is >= 20 and <= 500 ? refreshHz : DefaultRefreshHz);
        _now = now;
        _waitAtMost = waitAtMost;
    }

    public const double DefaultRefreshHz = 60;

    /// <summary>Seconds between frame starts.</summary>
    public double Period { get; }

    /// <param name="display">Waits on the display's input; without it the pacer sleeps a millisecond at a time.</param>
    public static FramePacer RealTime(double refreshHz, DisplayWait? display)
    {
        var clock = Stopwatch.StartNew();
        Action<double> wait = display is null ? _ => Thread.Sleep(1) : display.Wait;
        return new FramePacer(refreshHz, () => clock.Elapsed.TotalSeconds, wait);
    }

    /// <summary>Marks the start of a frame; returns the seconds since the previous frame started (0 for the first).</summary>
    public double BeginFrame()
    {
        double now = _now();
        double elapsed = double.IsNaN(_lastStart) ? 0 : now - _lastStart;
        // Keeping to the cadence makes up for sleeps that overshoot; after a stall longer than a
        // frame the cadence restarts rather than racing through the missed frames.
        bool onTime = !double.IsNaN(_lastStart) && now - _deadline < Period;
        _deadline = onTime ? _deadline + Period : now + Period;
        _lastStart = now;
        return elapsed;
    }

    /// <summary>Sleeps until the next frame is due, calling <paramref name="poll"/> after each wait.</summary>
    public void WaitForNextFrame(Action poll)
    {
        for (double left = _deadline - _now(); left > 0; left = _deadline - _now())
        {
            _waitAtMost(left);
            poll();
        }
    }
}
