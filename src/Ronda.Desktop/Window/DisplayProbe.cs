using System.Runtime.InteropServices;
using Ronda.Desktop.Startup;

namespace Ronda.Desktop.Window;

/// <summary>
/// raylib crashes instead of failing when it cannot reach a display, so on X11 the window checks
/// first that the X server answers and offers OpenGL.
/// </summary>
public static class DisplayProbe
{
    public static void EnsureDisplay()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            throw new StartupException("cannot open the window: no X11 display (DISPLAY is not set; on Wayland, XWayland provides one)");

        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
            throw new StartupException("cannot open the window: libX11 is not installed (Debian: apt-get install libx11-6)");
        if (!NativeLibrary.TryLoad("libGL.so.1", out var gl))
            throw new StartupException("cannot open the window: no OpenGL library (Debian: apt-get install libgl1 libgl1-mesa-dri)");
        try
        {
            unsafe
            {
                var open = (delegate* unmanaged<nint, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
                var close = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
                var glx = (delegate* unmanaged<nint, int*, int*, int>)NativeLibrary.GetExport(gl, "glXQueryExtension");
                nint handle = 0;
                if (!Retried(() => (handle = open(0)) != 0))
                    throw new StartupException($"cannot open the window: the X11 display {display} does not answer");
                int errorBase, eventBase;
                bool hasGlx = glx(handle, &errorBase, &eventBase) != 0;
                close(handle);
                if (!hasGlx)
                    throw new StartupException($"cannot open the window: the X11 display {display} offers no OpenGL (GLX)");
            }
        }
        catch (EntryPointNotFoundException e)
        {
            throw new StartupException($"cannot open the window: the X11/OpenGL libraries are incomplete ({e.Message})");
        }
        // Both libraries stay loaded: raylib uses them next.
    }

    /// <summary>
    /// Starts GLFW, raylib's window layer, before raylib does, so that raylib finds it started. A busy
    /// X server refuses a connection now and then; raylib does not check that GLFW started and then
    /// crashes in its first OpenGL call, so the start is tried again here and fails with a message.
    /// </summary>
    public static void StartWindowLayer()
    {
        // Not Linux, or a library without its symbol table: raylib starts GLFW itself.
        if (GlfwButtonHook.Function("glfwInit") is not { } address) return;
        unsafe
        {
            var init = (delegate* unmanaged[Cdecl]<int>)address;
            if (!Retried(() => init() != 0))
                throw new StartupException($"cannot open the window: the X11 display {Environment.GetEnvironmentVariable("DISPLAY")} does not answer");
        }
    }

    /// <summary>Five tries over about 1.5 s.</summary>
    private static bool Retried(Func<bool> attempt)
    {
        for (int wait = 100; ; wait *= 2)
        {
            if (attempt()) return true;
            if (wait > 800) return false;
            Thread.Sleep(wait);
        }
    }
}
