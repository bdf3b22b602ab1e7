using System.Numerics;
using System.Text;
using Raylib_cs;
using Ronda.Desktop.Rendering;
using Ronda.Platform.Hosting;
using Ronda.Platform.Ui;

namespace Ronda.Desktop.Window;

/// <summary>
/// Turns raw raylib input into the host's input queue, in canvas pixels. raylib forgets its presses,
/// typed characters and wheel at every poll, so <see cref="Collect"/> runs after each one. Hit
/// testing, focus and editing happen in the tree; this class only translates. The interface zoom
/// (Ctrl+plus, Ctrl+minus, Ctrl+0, Ctrl+wheel) is the window's, not the tree's.
/// </summary>
public sealed class RaylibInput(Action<ZoomCommand> zoom)
{
    private static readonly Dictionary<KeyboardKey, UiKey> EditingKeys = new()
    {
        [KeyboardKey.Escape] = UiKey.Back, [KeyboardKey.Enter] = UiKey.Enter, [KeyboardKey.KpEnter] = UiKey.Enter,
        [KeyboardKey.Tab] = UiKey.Tab, [KeyboardKey.Backspace] = UiKey.Backspace, [KeyboardKey.Delete] = UiKey.Delete,
        [KeyboardKey.Left] = UiKey.Left, [KeyboardKey.Right] = UiKey.Right, [KeyboardKey.Up] = UiKey.Up, [KeyboardKey.Down] = UiKey.Down,
        [KeyboardKey.Home] = UiKey.Home, [KeyboardKey.End] = UiKey.End, [KeyboardKey.PageUp] = UiKey.PageUp, [KeyboardKey.PageDown] = UiKey.PageDown,
    };

    private static readonly Dictionary<KeyboardKey, UiKey> ShortcutKeys = new()
    {
        [KeyboardKey.A] = UiKey.A, [KeyboardKey.C] = UiKey.C, [KeyboardKey.F] = UiKey.F, [KeyboardKey.V] = UiKey.V, [KeyboardKey.X] = UiKey.X, [KeyboardKey.Z] = UiKey.Z,
    };

    private readonly StringBuilder _typed = new();
    private readonly PointerEdges _pointer = new();
    private readonly List<(bool Down, Vector2 At)> _edges = [];
    private readonly ZoomWheel _zoomWheel = new();
    private readonly List<(KeyboardKey Key, KeyModifiers Mods)> _presses = [];
    private MouseCursor _cursor = MouseCursor.Default;

    /// <summary>Queues what the last input poll saw.</summary>
    public void Collect(AppHost host, CanvasTransform transform)
    {
        Buttons(host, transform);
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0 && (Modifiers() & KeyModifiers.Control) != 0)
        {
            zoom(_zoomWheel.Roll(wheel));
            wheel = 0;
        }
        var mouse = Raylib.GetMousePosition();
        _pointer.Poll(host, transform.ToCanvas(mouse), wheel, transform.WheelTarget(mouse));
        Text(host);
        Keys(host);
        Files(host);
    }

    /// <summary>Input collected that the next frame has to see.</summary>
    public bool Waiting(AppHost host) => host.PendingInput > 0 || _pointer.Moved;

    /// <summary>Completes the input of a frame, just before the host runs it.</summary>
    public void Flush(AppHost host) => _pointer.Flush(host);

    /// <summary>An I-beam over text fields, a hand over what can be clicked (after the frame's layout).</summary>
    public void UpdateCursor(UiTree tree)
    {
        if (_pointer.Position is not { } at) return;
        var cursor = tree.HitTest(at) is { } node ? CursorFor(node) : MouseCursor.Default;
        if (cursor == _cursor) return;
        _cursor = cursor;
        Raylib.SetMouseCursor(cursor);
    }

    private static MouseCursor CursorFor(UiNode node)
    {
        foreach (var c in node.Components)
        {
            switch (c)
            {
                case TextInput { Enabled: true, Interactable: true }: return MouseCursor.IBeam;
                case Button { Enabled: true, Interactable: true }:
                case Toggle { Enabled: true, Interactable: true }:
                case Dropdown { Enabled: true, Interactable: true }:
                    return MouseCursor.PointingHand;
            }
        }
        return MouseCursor.Default;
    }

    private void Buttons(AppHost host, CanvasTransform transform)
    {
        if (GlfwButtonHook.Installed)
        {
            GlfwButtonHook.TakeEdges(_edges);
            foreach (var (down, at) in _edges) _pointer.Button(host, down, transform.ToCanvas(at));
            _edges.Clear();
            return;
        }
        var now = transform.ToCanvas(Raylib.GetMousePosition());
        if (Raylib.IsMouseButtonPressed(MouseButton.Left)) _pointer.Button(host, true, now);
        if (Raylib.IsMouseButtonReleased(MouseButton.Left)) _pointer.Button(host, false, now);
    }

    private void Text(AppHost host)
    {
        _typed.Clear();
        for (int cp = Raylib.GetCharPressed(); cp > 0; cp = Raylib.GetCharPressed())
            if (Rune.IsValid(cp)) _typed.Append(char.ConvertFromUtf32(cp));
        if (_typed.Length > 0) host.TypeText(_typed.ToString());
    }

    private void Keys(AppHost host)
    {
        var mods = Modifiers();
        if (GlfwKeyHook.Installed)
        {
            // Each press with the modifiers held when it happened; raylib's own queue is emptied unread.
            GlfwKeyHook.TakePresses(_presses);
            foreach (var (key, held) in _presses) Press(host, key, held);
            _presses.Clear();
            while (Raylib.GetKeyPressed() != 0) { }
        }
        else
        {
            // The press queue keeps a key pressed and released between two polls, which the key state misses.
            for (var key = (KeyboardKey)Raylib.GetKeyPressed(); key != KeyboardKey.Null; key = (KeyboardKey)Raylib.GetKeyPressed())
                Press(host, key, mods);
        }
        // The system's auto-repeat of a held key.
        foreach (var key in EditingKeys.Keys)
            if (Raylib.IsKeyPressedRepeat(key)) Send(host, key, mods);
        if ((mods & KeyModifiers.Control) != 0)
            foreach (var key in ShortcutKeys.Keys)
                if (Raylib.IsKeyPressedRepeat(key)) Send(host, key, mods);
    }

    private void Press(AppHost host, KeyboardKey key, KeyModifiers mods)
    {
        if ((mods & KeyModifiers.Control) != 0 && ZoomFor(key) is not ZoomCommand.None and var command) zoom(command);
        else Send(host, key, mods);
    }

    private static ZoomCommand ZoomFor(KeyboardKey key) =>
        InterfaceZoom.ForKey(key, GlfwKeyNames.Available ? GlfwKeyNames.Of(key) ?? "" : null);

    private static void Send(AppHost host, KeyboardKey key, KeyModifiers mods)
    {
        if (EditingKeys.TryGetValue(key, out var uiKey)) host.Key(uiKey, mods);
        else if ((mods & KeyModifiers.Control) != 0 && ShortcutKeys.TryGetValue(key, out uiKey)) host.Key(uiKey, mods);
    }

    private static void Files(AppHost host)
    {
        if (!Raylib.IsFileDropped()) return;
        var paths = Raylib.GetDroppedFiles();
        if (paths.Length > 0) host.DropFiles(paths);
    }

    private static KeyModifiers Modifiers()
    {
        var mods = KeyModifiers.None;
        if (Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift)) mods |= KeyModifiers.Shift;
        bool control = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        // On macOS the shortcuts are on Command.
        if (OperatingSystem.IsMacOS()) control |= Raylib.IsKeyDown(KeyboardKey.LeftSuper) || Raylib.IsKeyDown(KeyboardKey.RightSuper);
        if (control) mods |= KeyModifiers.Control;
        if (Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt)) mods |= KeyModifiers.Alt;
        return mods;
    }
}
