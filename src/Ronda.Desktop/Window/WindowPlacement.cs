using Ronda.Platform.Ui;

namespace Ronda.Desktop.Window;

/// <summary>A rectangle of the desktop in screen pixels (a monitor, a window).</summary>
public readonly record struct ScreenRect(int X, int Y, int Width, int Height)
{
    public bool Contains(int x, int y) => x >= X && y >= Y && x < X + Width && y < Y + Height;
}

/// <summary>
/// Where the window opens: the default (the natural-scale phone, centred on its monitor) or what
/// the last run left, as far as the monitors present now allow.
/// </summary>
public static class WindowPlacement
{
    public const int MinWidth = 270, MinHeight = 480;

    /// <summary>How much of a monitor a new window may take.</summary>
    private const float DefaultShare = 0.9f;

    /// <summary>
    /// The scale at which the phone layout fits a monitor with room to spare: the reference size,
    /// shrunk where 90 % of the monitor cannot hold it, never enlarged.
    /// </summary>
    public static float NaturalScale(ScreenRect monitor)
    {
        if (monitor.Width <= 0 || monitor.Height <= 0) return 1;
        return Math.Min(1, Math.Min(monitor.Height * DefaultShare / UiTree.ReferenceHeight,
            monitor.Width * DefaultShare / UiTree.ReferenceWidth));
    }

    /// <summary>The phone at the monitor's natural scale, centred on it.</summary>
    public static ScreenRect Default(ScreenRect monitor)
    {
        float s = NaturalScale(monitor);
        int w = (int)(UiTree.ReferenceWidth * s), h = (int)(UiTree.ReferenceHeight * s);
        return new ScreenRect(monitor.X + (monitor.Width - w) / 2, monitor.Y + (monitor.Height - h) / 2, w, h);
    }

    /// <summary>
    /// The remembered bounds where a monitor still shows the window's top edge (where it is grabbed
    /// to move it); a size larger than that monitor is cut to it. A place no monitor shows any more
    /// (a monitor unplugged, a resolution lowered) gives the remembered size centred on
    /// <paramref name="fallback"/>, the monitor the window opened on.
    /// </summary>
    public static ScreenRect Restore(WindowState saved, IReadOnlyList<ScreenRect> monitors, ScreenRect fallback)
    {
        int w = Math.Max(MinWidth, saved.Width), h = Math.Max(MinHeight, saved.Height);
        // The middle of the top edge, a little inside: what a user needs to see to get the window back.
        int gripX = saved.X + w / 2, gripY = saved.Y + 16;
        foreach (var m in monitors)
        {
            if (m.Width <= 0 || m.Height <= 0 || !m.Contains(gripX, gripY)) continue;
            return new ScreenRect(saved.X, saved.Y, Math.Min(w, m.Width), Math.Min(h, m.Height));
        }
        if (fallback.Width <= 0 || fallback.Height <= 0) return new ScreenRect(saved.X, saved.Y, w, h);
        w = Math.Min(w, fallback.Width);
        h = Math.Min(h, fallback.Height);
        return new ScreenRect(fallback.X + (fallback.Width - w) / 2, fallback.Y + (fallback.Height - h) / 2, w, h);
    }

    /// <summary>
    /// The window widened to <paramref name="width"/> about its centre, as far as its monitor
    /// allows, and moved back onto that monitor where the wider window would leave it.
    /// </summary>
    public static ScreenRect Widen(ScreenRect window, int width, ScreenRect monitor)
    {
        if (monitor.Width > 0) width = Math.Min(width, monitor.Width);
        if (width <= window.Width) return window;
        int x = window.X - (width - window.Width) / 2;
        if (monitor.Width > 0) x = Math.Clamp(x, monitor.X, monitor.X + monitor.Width - width);
        return window with { X = x, Width = width };
    }
}
