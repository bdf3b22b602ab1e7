namespace Ronda.Platform.Ui;

public sealed partial class UiNode
{
    // ---- finding ----

    /// <summary>Direct child by name.</summary>
    public UiNode? FindChild(string name)
    {
        foreach (var c in _children)
            if (c.Name == name) return c;
        return null;
    }

    /// <summary>Descendant by a path of child names ("scroll/Viewport/Content/datos"), inactive ones included.</summary>
    public UiNode? Find(string path)
    {
        var node = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            node = node.FindChild(part);
            if (node is null) return null;
        }
        return node;
    }

    public UiNode Require(string path) =>
        Find(path) ?? throw new InvalidOperationException($"Node \"{Path}\" has no \"{path}\".");

    /// <summary>First node of that name in this subtree (pre-order, itself excluded), inactive ones included.</summary>
    public UiNode? FindDescendant(string name)
    {
        foreach (var c in _children)
        {
            if (c.Name == name) return c;
            var found = c.FindDescendant(name);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Active-in-hierarchy nodes of this subtree carrying the tag, in pre-order.</summary>
    public List<UiNode> FindActiveWithTag(string tag)
    {
        var result = new List<UiNode>();
        CollectTagged(tag, result);
        return result;
    }

    private void CollectTagged(string tag, List<UiNode> result)
    {
        if (!_activeSelf) return;
        if (Tag == tag) result.Add(this);
        foreach (var c in _children) c.CollectTagged(tag, result);
    }

    // ---- cloning ----

    /// <summary>
    /// Deep copy under <paramref name="parent"/> (appended last): children, components, tag, placement
    /// and the template's own active state.
    /// </summary>
    public UiNode Clone(UiNode parent, string? name = null)
    {
        // The maps are reused: list reloads clone hundreds of rows in a row. A clone started from
        // inside another (a component's CopyTo) gets its own.
        CloneMap ??= new Dictionary<UiNode, UiNode>();
        CloneComponents ??= new List<(UiComponent, UiComponent)>();
        bool shared = CloneMap.Count == 0 && CloneComponents.Count == 0;
        var map = shared ? CloneMap : new Dictionary<UiNode, UiNode>();
        var comps = shared ? CloneComponents : new List<(UiComponent, UiComponent)>();
        UiNode copy;
        try
        {
            copy = CloneDetached(map, comps);
        }
        finally
        {
            map.Clear();
            comps.Clear();
        }
        if (name != null) copy.Name = name;
        copy.SetParent(parent);
        return copy;
    }

    [ThreadStatic] private static Dictionary<UiNode, UiNode>? CloneMap;
    [ThreadStatic] private static List<(UiComponent, UiComponent)>? CloneComponents;

    private UiNode CloneDetached(Dictionary<UiNode, UiNode> map, List<(UiComponent From, UiComponent To)> comps)
    {
        var copy = new UiNode(Name, _children.Count, _components.Count)
        {
            Tag = Tag,
            _activeSelf = _activeSelf,
            _anchorMin = _anchorMin,
            _anchorMax = _anchorMax,
            _pivot = _pivot,
            _anchoredPosition = _anchoredPosition,
            _size = _size,
            _scale = _scale,
            _z = _z,
            _rotation = _rotation,
        };
        map[this] = copy;
        foreach (var c in _components)
        {
            var cc = UiComponent.CreateLike(c);
            cc.Attach(copy);
            copy._components.Add(cc);
            if (UiComponent.IsTickable(cc)) copy.Tickables++;
            comps.Add((c, cc));
        }
        foreach (var child in _children)
        {
            var cc = child.CloneDetached(map, comps);
            cc._parent = copy;
            copy._children.Add(cc);
            copy.Tickables += cc.Tickables;
        }
        // Components copy after the whole subtree exists so that node references can be remapped.
        if (_parent is null || !map.ContainsKey(_parent))
        {
            var outer = UiCloneContext.Current;
            UiCloneContext.Current = map;
            try
            {
                foreach (var (from, to) in comps) from.CopyTo(to);
            }
            finally
            {
                UiCloneContext.Current = outer;
            }
        }
        return copy;
    }

}

/// <summary>During a clone, maps nodes of the template subtree to their copies.</summary>
public static class UiCloneContext
{
    [ThreadStatic] internal static Dictionary<UiNode, UiNode>? Current;

    /// <summary>The copy of a referenced node when it lies inside the cloned subtree, else the node itself.</summary>
    public static UiNode? Remap(UiNode? node) =>
        node != null && Current != null && Current.TryGetValue(node, out var copy) ? copy : node;
}
