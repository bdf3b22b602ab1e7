using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Ronda.Desktop.Window;

/// <summary>
/// Every left-button press and release as GLFW reports it, with the pointer's position at that moment.
/// raylib keeps only the button's level, so a press and release handled by the same input poll (a
/// touchpad tap, a synthetic click) would leave no trace. raylib links GLFW in without exporting it;
/// on Linux its functions are found through the library's symbol table and raylib's own button
/// callback is chained behind this one. Where that is not possible the caller reads raylib's level.
/// </summary>
public static unsafe class GlfwButtonHook
{
    private const int LeftButton = 0, Release = 0, Press = 1;

    private static readonly List<(bool Down, Vector2 At)> Edges = [];
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> _raylibCallback;

    public static bool Installed { get; private set; }

    /// <summary>Hooks the window's button callback (after the window is open); false where it cannot.</summary>
    public static bool TryInstall()
    {
        if (Installed) return true;
        if (Function("glfwGetCurrentContext") is not { } getContext || Function("glfwSetMouseButtonCallback") is not { } set) return false;
        var currentContext = (delegate* unmanaged[Cdecl]<nint>)getContext;
        var setCallback = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, nint>)set;
        nint window = currentContext();
        if (window == 0) return false;
        var previous = setCallback(window, &OnButton);
        if (previous == 0)
        {
            setCallback(window, null); // not raylib's window after all: leave it as it was
            return false;
        }
        _raylibCallback = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)previous;
        Installed = true;
        return true;
    }

    private static Dictionary<string, ulong>? _offsets;
    private static nint _initWindow;

    /// <summary>The address of one of raylib's GLFW functions, or null where it cannot be found (not Linux, a stripped library).</summary>
    internal static nint? Function(string name)
    {
        if (_offsets is null)
        {
            _offsets = [];
            if (!OperatingSystem.IsLinux() || LoadedLibraryPath("libraylib.so") is not { } path) return null;
            try
            {
                _offsets = ElfSymbols.Functions(path, FunctionsUsed);
            }
            catch (IOException)
            {
                return null;
            }
            if (!NativeLibrary.TryLoad(path, out var library) || !NativeLibrary.TryGetExport(library, "InitWindow", out _initWindow))
                _offsets = [];
        }
        if (!_offsets.TryGetValue(name, out ulong offset) || !_offsets.TryGetValue("InitWindow", out ulong init)) return null;
        return (nint)((ulong)_initWindow - init + offset);
    }

    private static readonly string[] FunctionsUsed = ["InitWindow", "glfwInit", "glfwGetCurrentContext", "glfwSetMouseButtonCallback", "glfwGetX11Display", "glfwGetKeyName", "glfwSetKeyCallback"];

    /// <summary>Moves the edges seen since the last call, oldest first, into <paramref name="into"/> (window pixels).</summary>
    public static void TakeEdges(List<(bool Down, Vector2 At)> into)
    {
        into.AddRange(Edges);
        Edges.Clear();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        if (button == LeftButton && action is Press or Release) Edges.Add((action == Press, Raylib.GetMousePosition()));
        _raylibCallback(window, button, action, mods);
    }

    internal static string? LoadedLibraryPath(string fileName)
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/maps"))
            {
                int slash = line.IndexOf('/');
                if (slash >= 0 && line.EndsWith("/" + fileName, StringComparison.Ordinal)) return line[slash..];
            }
        }
        catch (IOException)
        {
        }
        return null;
    }
}
