using System.Numerics;
using Ronda.Platform.Ui;

namespace Ronda.Platform.Hosting;

// Helpers for tests and tools. Each one is real input through hit testing, run in one frame, so a
// covered, hidden or parked element is not reached, exactly as for a user.
public sealed partial class AppHost
{
    /// <summary>The node at a path under the canvas ("ScreenLogin/usuario"); a bare name is also looked up anywhere.</summary>
    public UiNode Resolve(string path) => TryResolve(path) ?? throw new InvalidOperationException($"No node \"{path}\" in the tree.");

    private UiNode? TryResolve(string path)
    {
        var root = Tree.Root;
        var relative = path.StartsWith(root.Name + "/", StringComparison.Ordinal) ? path[(root.Name.Length + 1)..] : path;
        return root.Find(relative) ?? (relative.Contains('/') ? null : Tree.FindAnywhere(relative));
    }

    /// <summary>
    /// Whether a tap at the centre of the node at <paramref name="path"/> would reach it now (see
    /// <see cref="Tap(UiNode, float)"/>); false while there is no such node, or it is covered or away.
    /// </summary>
    public bool CanReach(string path)
    {
        if (TryResolve(path) is not { } node) return false;
        Tree.UpdateLayout();
        var hit = Tree.HitTest(Centre(node));
        return UiTree.FindControl(node) is { } expected ? UiTree.FindControl(hit) == expected : IsWithin(hit, node);
    }

    private static Vector2 Centre(UiNode node)
    {
        var r = node.Rect;
        return new(r.X + r.W / 2, r.Y + r.H / 2);
    }

    /// <summary>Whether <paramref name="target"/> is <paramref name="node"/> or lies inside it.</summary>
    private static bool IsWithin(UiNode? target, UiNode node)
    {
        for (var n = target; n != null; n = n.Parent)
            if (n == node) return true;
        return false;
    }

    /// <summary>Taps the centre of the node at <paramref name="path"/>; see <see cref="Tap(UiNode, float)"/>.</summary>
    public bool Tap(string path, float dt = 1 / 60f) => Tap(Resolve(path), dt);

    /// <summary>
    /// A pointer press and release at the node's centre, through hit testing, in one frame. True when
    /// the tap reached the node's control (its own or its nearest ancestor's) or, for a node without
    /// one, landed on the node or inside it.
    /// </summary>
    public bool Tap(UiNode node, float dt = 1 / 60f)
    {
        Tree.UpdateLayout();
        var expected = UiTree.FindControl(node);
        TapAt(Centre(node), dt);
        return expected != null ? Tree.LastClickedControl == expected : IsWithin(Tree.LastPressTarget, node);
    }

    public void TapAt(Vector2 at, float dt = 1 / 60f)
    {
        PointerDown(at);
        PointerUp(at);
        RunFrame(dt);
    }

    /// <summary>Taps the text input to focus it and types at the end of its text; false when it could not be focused.</summary>
    public bool Type(string path, string text, float dt = 1 / 60f)
    {
        var node = Resolve(path);
        var input = node.GetComponent<TextInput>() ?? throw new InvalidOperationException($"Node \"{path}\" has no TextInput.");
        if (Tree.FocusedInput != input) Tap(node, dt);
        if (Tree.FocusedInput != input) return false;
        Key(UiKey.End, KeyModifiers.Control);
        TypeText(text);
        RunFrame(dt);
        return true;
    }

    public void PressBack(float dt = 1 / 60f)
    {
        Key(UiKey.Back);
        RunFrame(dt);
    }

    /// <summary>Opens the dropdown by a tap, scrolls its list if needed and taps the option; true when it was chosen.</summary>
    public bool ChooseOption(string path, int index, float dt = 1 / 60f)
    {
        var dropdown = Resolve(path).GetComponent<Dropdown>() ?? throw new InvalidOperationException($"Node \"{path}\" has no Dropdown.");
        if (Tree.OpenDropdown != dropdown && !Tap(dropdown.Node, dt)) return false;
        if (Tree.OpenDropdown != dropdown) return false;
        for (int i = 0; i < 200 && !Tree.TryGetOptionRect(index, out _); i++)
        {
            var list = Tree.Popup!.ListRect;
            bool below = index * Tree.Popup.ItemHeight > Tree.Popup.Scroll;
            Wheel(below ? -1 : 1, new Vector2(list.X + list.W / 2, list.Y + list.H / 2));
            RunFrame(dt);
        }
        if (!Tree.TryGetOptionRect(index, out var rect)) return false;
        TapAt(new Vector2(rect.X + rect.W / 2, rect.Y + rect.H / 2), dt);
        return dropdown.Value == index && Tree.OpenDropdown == null;
    }

    /// <summary>Rolls the wheel over the node's centre (negative notches scroll down), in one frame.</summary>
    public void Scroll(string path, float notches, float dt = 1 / 60f)
    {
        Tree.UpdateLayout();
        Wheel(notches, Centre(Resolve(path)));
        RunFrame(dt);
    }

    /// <summary>A finger drag from one point to another over several frames, then released.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames = 10, float dt = 1 / 60f)
    {
        frames = Math.Max(1, frames);
        PointerDown(from);
        RunFrame(dt);
        for (int i = 1; i <= frames; i++)
        {
            PointerMove(Vector2.Lerp(from, to, i / (float)frames));
            RunFrame(dt);
        }
        PointerUp(to);
        RunFrame(dt);
    }
}
