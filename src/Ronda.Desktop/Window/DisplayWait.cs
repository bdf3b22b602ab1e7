using System.Runtime.InteropServices;

namespace Ronda.Desktop.Window;

/// <summary>
/// Sleeps until the X server has something for the window (input, a resize) or the time is up, by
/// waiting on the display connection's socket without reading it; the event poll that follows reads
/// what arrived. An idle window then wakes once per frame instead of once per millisecond. Found, like
/// <see cref="GlfwButtonHook"/>, through raylib's symbol table; null where that is not possible.
/// </summary>
public sealed unsafe partial class DisplayWait
{
    private const short PollIn = 0x001;

    [StructLayout(LayoutKind.Sequential)]
    private struct PollFd
    {
        public int Fd;
        public short Events;
        public short Revents;
    }

    [LibraryImport("libc", SetLastError = true)]
    private static partial int poll(PollFd* fds, nuint count, int timeoutMs);

    private readonly int _socket;

    private DisplayWait(int socket) => _socket = socket;

    /// <summary>For the open window's X11 display; null off X11 or when GLFW's display cannot be reached.</summary>
    public static DisplayWait? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || GlfwButtonHook.Function("glfwGetX11Display") is not { } getDisplay) return null;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11) || !NativeLibrary.TryGetExport(x11, "XConnectionNumber", out var connection))
            return null;
        nint display = ((delegate* unmanaged[Cdecl]<nint>)getDisplay)();
        if (display == 0) return null;
        int socket = ((delegate* unmanaged[Cdecl]<nint, int>)connection)(display);
        return socket >= 0 ? new DisplayWait(socket) : null;
    }

    /// <summary>Returns when the display's socket has data or after <paramref name="seconds"/> (at least about a millisecond).</summary>
    public void Wait(double seconds)
    {
        int ms = (int)Math.Clamp(Math.Ceiling(seconds * 1000), 1, 1000);
        var fd = new PollFd { Fd = _socket, Events = PollIn };
        poll(&fd, 1, ms); // an interrupted or failed wait just returns early: the caller polls and waits again
    }
}
