using System.Runtime.InteropServices;

namespace Ronda.Desktop.Window;

/// <summary>
/// Asks the window manager to draw the user's eye to the window (the taskbar entry blinks or is
/// marked urgent): GLFW's glfwRequestWindowAttention, found in raylib's symbol table as
/// <see cref="GlfwButtonHook"/> finds its functions. Where it cannot be found, nothing happens.
/// </summary>
public static unsafe class WindowAttention
{
    private static delegate* unmanaged[Cdecl]<nint, void> _request;
    private static nint _window;
    private static bool _resolved;

    /// <summary>Called on the UI thread while the window is open.</summary>
    public static void Request()
    {
        if (!_resolved) Resolve();
        if (_request != null && _window != 0) _request(_window);
    }

    private static void Resolve()
    {
        _resolved = true;
        if (!OperatingSystem.IsLinux() || GlfwButtonHook.LoadedLibraryPath("libraylib.so") is not { } path) return;
        string[] names = ["InitWindow", "glfwGetCurrentContext", "glfwRequestWindowAttention"];
        Dictionary<string, ulong> offsets;
        try
        {
            offsets = ElfSymbols.Functions(path, names);
        }
        catch (IOException)
        {
            return;
        }
        if (offsets.Count != names.Length || !NativeLibrary.TryLoad(path, out var library)) return;
        if (!NativeLibrary.TryGetExport(library, "InitWindow", out var initWindow)) return;
        nint Address(string name) => (nint)((ulong)initWindow - offsets["InitWindow"] + offsets[name]);
        _window = ((delegate* unmanaged[Cdecl]<nint>)Address("glfwGetCurrentContext"))();
        _request = (delegate* unmanaged[Cdecl]<nint, void>)Address("glfwRequestWindowAttention");
    }
}
