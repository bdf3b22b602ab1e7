using System.Runtime.InteropServices;
using Raylib_cs;

namespace Ronda.Desktop.Window;

/// <summary>
/// What a key types in the keyboard layout in use ("+" on the key right of "P" of a Spanish
/// keyboard): raylib names keys by their place on a US keyboard, and shortcuts such as Ctrl+plus
/// follow the characters on the keys. Null where GLFW cannot be reached (see <see cref="GlfwButtonHook"/>).
/// </summary>
public static unsafe class GlfwKeyNames
{
    private static delegate* unmanaged[Cdecl]<int, int, byte*> _getKeyName;
    private static bool _looked;

    public static string? Of(KeyboardKey key)
    {
        if (!_looked)
        {
            _looked = true;
            if (GlfwButtonHook.Function("glfwGetKeyName") is { } f) _getKeyName = (delegate* unmanaged[Cdecl]<int, int, byte*>)f;
        }
        if (_getKeyName == null) return null;
        var name = _getKeyName((int)key, 0);
        return name == null ? null : Marshal.PtrToStringUTF8((nint)name);
    }

    /// <summary>True where the layout's names can be read at all (else keys count by their US places).</summary>
    public static bool Available
    {
        get
        {
            Of(KeyboardKey.A);
            return _getKeyName != null;
        }
    }
}
