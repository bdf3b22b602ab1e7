using Raylib_cs;
using Ronda.Platform.Device;

namespace Ronda.Desktop.Window;

/// <summary>Where the app's window lies on the desktop, for windows laid over it (the in-app web view).</summary>
public static class AppWindowBounds
{
    /// <summary>The window's drawing area in screen pixels; null before it is open. Call on the frame loop's thread.</summary>
    public static WindowBounds? Read()
    {
        if (!Raylib.IsWindowReady()) return null;
        var at = Raylib.GetWindowPosition();
        return new WindowBounds((int)at.X, (int)at.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }
}
