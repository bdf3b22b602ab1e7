using System.Diagnostics;

namespace Ronda.Desktop.Window;

/// <summary>
/// Starts frames at the monitor's refresh rate and, between frames, lets the caller poll input as it
/// arrives (or about every millisecond where the display cannot be waited on). raylib itself polls
/// once per frame and keeps mouse buttons as a level, so a press and release that fall between two of
/// its polls would never be seen. After <see cref="IdleAfterSeconds"/> without a drawn change, frames
/// thin out to one in <see cref="IdleStride"/> periods while input is still polled every period: the
/// first input, or other work, brings the next frame at the next period.
/// </summary>
public sealed class FramePacer
{
    private readonly Func<double> _now;
    private readonly Action<double> _waitAtMost;
    private double _lastStart = double.NaN, _deadline, _lastDrawn = double.NaN;

    /// <param name="now">Seconds on a monotonic clock.</param>
    /// <param name="waitAtMost">Gives the processor away for at most the seconds given, returning early when input arrives.</param>
    public FramePacer(double refreshHz, Func<double> now, Action<double> waitAtMost)
    {
        Period = 1 / (refreshHz is >= 20 and <= 500 ? refreshHz : DefaultRefreshHz);
        _now = now;
        _waitAtMost = waitAtMost;
    }

    public const double DefaultRefreshHz = 60;

    /// <summary>
    /// An app left alone still runs a frame every period to see whether anything changed (about 2 % of
    /// a core at home); after this long without a change it looks less often.
    /// </summary>
    public const double IdleAfterSeconds = 2;

    /// <summary>Periods per frame once idle: a change that no input or posted work announces shows at most this many periods late.</summary>
    public const int IdleStride = 4;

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
        if (double.IsNaN(_lastDrawn)) _lastDrawn = now;
        return elapsed;
    }

    /// <summary>Seconds since the last frame began.</summary>
    public double SinceFrameStart => _now() - _lastStart;

    /// <summary>The frame begun last drew a change.</summary>
    public void Drawn() => _lastDrawn = _lastStart;

    /// <summary>True once no frame has drawn a change for <see cref="IdleAfterSeconds"/>.</summary>
    public bool Idle => _lastStart - _lastDrawn >= IdleAfterSeconds;

    /// <summary>
    /// Sleeps until the next frame is due, calling <paramref name="poll"/> after each wait. When idle,
    /// the next frame is due <see cref="IdleStride"/> periods on, or at the first period end where
    /// <paramref name="woken"/> is true (input waits, work is due).
    /// </summary>
    public void WaitForNextFrame(Action poll, Func<bool>? woken = null)
    {
        int periods = woken != null && Idle ? IdleStride : 1;
        for (int period = 1; ; period++)
        {
            for (double left = _deadline - _now(); left > 0; left = _deadline - _now())
            {
                _waitAtMost(left);
                poll();
            }
            if (period >= periods || woken!()) return;
            _deadline += Period;
        }
    }
}
