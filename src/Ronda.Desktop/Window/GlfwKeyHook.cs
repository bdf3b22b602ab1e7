using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Ronda.Platform.Ui;

namespace Ronda.Desktop.Window;

/// <summary>
/// Every key press as GLFW reports it, with the modifiers held at that moment. raylib keeps only
/// the modifiers' level at the poll, so Ctrl+plus pressed and let go within one poll (a quick
/// hand, a synthetic burst) would read as a plain plus. Installed the way <see cref="GlfwButtonHook"/>
/// is, raylib's own key callback chained behind; where it cannot be, the caller reads raylib's level.
/// </summary>
public static unsafe class GlfwKeyHook
{
    private const int Press = 1;
    private const int GlfwShift = 1, GlfwControl = 2, GlfwAlt = 4, GlfwSuper = 8;

    private static readonly List<(KeyboardKey Key, KeyModifiers Mods)> Presses = [];
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, int, void> _raylibCallback;

    public static bool Installed { get; private set; }

    /// <summary>Hooks the window's key callback (after the window is open); false where it cannot.</summary>
    public static bool TryInstall()
    {
        if (Installed) return true;
        if (GlfwButtonHook.Function("glfwGetCurrentContext") is not { } getContext || GlfwButtonHook.Function("glfwSetKeyCallback") is not { } set) return false;
        nint window = ((delegate* unmanaged[Cdecl]<nint>)getContext)();
        if (window == 0) return false;
        var setCallback = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>, nint>)set;
        var previous = setCallback(window, &OnKey);
        if (previous == 0)
        {
            setCallback(window, null); // not raylib's window after all: leave it as it was
            return false;
        }
        _raylibCallback = (delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>)previous;
        Installed = true;
        return true;
    }

    /// <summary>Moves the presses seen since the last call, oldest first, into <paramref name="into"/>.</summary>
    public static void TakePresses(List<(KeyboardKey Key, KeyModifiers Mods)> into)
    {
        into.AddRange(Presses);
        Presses.Clear();
    }

    /// <summary>GLFW's modifier bits as the tree's; on macOS Command is the shortcuts' Control.</summary>
    public static KeyModifiers ModifiersOf(int glfwMods, bool macOS)
    {
        var mods = KeyModifiers.None;
        if ((glfwMods & GlfwShift) != 0) mods |= KeyModifiers.Shift;
        if ((glfwMods & GlfwControl) != 0 || (macOS && (glfwMods & GlfwSuper) != 0)) mods |= KeyModifiers.Control;
        if ((glfwMods & GlfwAlt) != 0) mods |= KeyModifiers.Alt;
        return mods;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnKey(nint window, int key, int scancode, int action, int mods)
    {
        if (action == Press && key > 0) Presses.Add(((KeyboardKey)key, ModifiersOf(mods, OperatingSystem.IsMacOS())));
        _raylibCallback(window, key, scancode, action, mods);
    }
}
