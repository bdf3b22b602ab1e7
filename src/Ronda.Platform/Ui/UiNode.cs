using System.Numerics;

namespace Ronda.Platform.Ui;

/// <summary>
/// A node of the retained UI tree. Placement follows the usual anchor model: the parent's rectangle,
/// <see cref="AnchorMin"/>/<see cref="AnchorMax"/> (fractions of it), <see cref="Pivot"/>,
/// <see cref="AnchoredPosition"/> and <see cref="Size"/> (the size added to the anchor span).
/// Anchored positions grow upwards: a scroll content anchored at the top with y = 300 has been
/// scrolled 300 pixels down. <see cref="Rect"/> is the laid-out result in canvas pixels, y down.
/// </summary>
public sealed class UiNode
{
    private readonly List<UiNode> _children = [];
    private readonly List<UiComponent> _components = [];
    private UiNode? _parent;
    private bool _activeSelf = true;
    private Vector2 _anchorMin = new(0.5f), _anchorMax = new(0.5f), _pivot = new(0.5f);
    private Vector2 _anchoredPosition, _size = new(100, 100);
    private Vector3 _scale = Vector3.One;
    private float _z, _rotation;

    public UiNode(string name) => Name = name;

    public string Name { get; set; }
    public string Tag { get; set; } = "";
    public UiNode? Parent => _parent;
    public IReadOnlyList<UiNode> Children => _children;
    public IReadOnlyList<UiComponent> Components => _components;
    public bool IsDestroyed { get; private set; }

    /// <summary>The tree this node belongs to, or null while detached.</summary>
    public UiTree? Tree { get; private set; }

    /// <summary>Laid-out rectangle in canvas pixels (y down), valid after the frame's layout pass.</summary>
    public RectF Rect { get; internal set; }

    /// <summary>Set when something that affects layout or drawing changed; the layout pass clears it.</summary>
    public bool LayoutDirty { get; private set; } = true;

    // ---- activity ----

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var n = this; n != null; n = n._parent)
                if (!n._activeSelf) return false;
            return true;
        }
    }

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        _parent?.MarkLayoutDirty();
        MarkLayoutDirty();
    }

    // ---- placement ----

    public Vector2 AnchorMin { get => _anchorMin; set => SetField(ref _anchorMin, value); }
    public Vector2 AnchorMax { get => _anchorMax; set => SetField(ref _anchorMax, value); }
    public Vector2 Pivot { get => _pivot; set => SetField(ref _pivot, value); }
    public Vector2 AnchoredPosition { get => _anchoredPosition; set => SetField(ref _anchoredPosition, value); }
    public Vector2 Size { get => _size; set => SetField(ref _size, value); }
    public Vector3 Scale { get => _scale; set => SetField(ref _scale, value); }

    /// <summary>Rotation about the screen axis, degrees counter-clockwise.</summary>
    public float Rotation { get => _rotation; set => SetField(ref _rotation, value); }

    /// <summary>
    /// Position of the pivot relative to the parent's pivot, in the parent's pixels (y up).
    /// Moving a panel to (5000, 0, 0) parks it off the canvas.
    /// </summary>
    public Vector3 LocalPosition
    {
        get
        {
            var offset = AnchorOffset();
            return new Vector3(_anchoredPosition + offset, _z);
        }
        set
        {
            _z = value.Z;
            AnchoredPosition = new Vector2(value.X, value.Y) - AnchorOffset();
        }
    }

    /// <summary>Offset between the anchor reference point and the parent's pivot.</summary>
    private Vector2 AnchorOffset()
    {
        if (_parent is null) return Vector2.Zero;
        var parentSize = new Vector2(_parent.Rect.W, _parent.Rect.H);
        var anchorRef = Vector2.Lerp(_anchorMin, _anchorMax, _pivot);
        return (anchorRef - _parent._pivot) * parentSize;
    }

    /// <summary>Fills the parent's rectangle (anchors 0..1, no size offset).</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Size = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
    }

    private void SetField<T>(ref T field, T value) where T : IEquatable<T>
    {
        if (field.Equals(value)) return;
        field = value;
        MarkLayoutDirty();
    }

    public void MarkLayoutDirty()
    {
        for (var n = this; n != null && !n.LayoutDirty; n = n._parent)
            n.LayoutDirty = true;
    }

    internal void ClearLayoutDirty() => LayoutDirty = false;

    // ---- components ----

    public T AddComponent<T>() where T : UiComponent, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : UiComponent
    {
        component.Attach(this);
        _components.Add(component);
        MarkLayoutDirty();
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t) return t;
        return null;
    }

    public T RequireComponent<T>() where T : class =>
        GetComponent<T>() ?? throw new InvalidOperationException($"Node \"{Path}\" has no {typeof(T).Name}.");

    /// <summary>Components of type T on this node and every descendant, in pre-order.</summary>
    public IEnumerable<T> GetComponentsInChildren<T>(bool includeInactive = true) where T : class
    {
        if (!includeInactive && !_activeSelf) yield break;
        foreach (var c in _components)
            if (c is T t) yield return t;
        foreach (var child in _children.ToArray())
            foreach (var t in child.GetComponentsInChildren<T>(includeInactive))
                yield return t;
    }

    // ---- hierarchy ----

    public UiNode AddChild(UiNode child)
    {
        child.SetParent(this);
        return child;
    }

    public UiNode AddChild(string name) => AddChild(new UiNode(name));

    public void SetParent(UiNode? parent)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Node \"{Name}\" was destroyed.");
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"Node \"{Name}\" cannot become its own descendant.");
        _parent?.MarkLayoutDirty();
        _parent?._children.Remove(this);
        _parent = parent;
        parent?._children.Add(this);
        SetTree(parent?.Tree);
        MarkLayoutDirty();
    }

    internal void SetTree(UiTree? tree)
    {
        Tree = tree;
        foreach (var c in _children) c.SetTree(tree);
    }

    public int SiblingIndex => _parent?._children.IndexOf(this) ?? 0;

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetSiblingIndex(int index)
    {
        if (_parent is null) return;
        var list = _parent._children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        _parent.MarkLayoutDirty();
    }

    /// <summary>Removes the node and its subtree from the tree at once.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        Tree?.OnDestroying(this);
        _parent?.MarkLayoutDirty();
        _parent?._children.Remove(this);
        _parent = null;
        MarkDestroyed();
    }

    private void MarkDestroyed()
    {
        IsDestroyed = true;
        Tree = null;
        foreach (var c in _children) c.MarkDestroyed();
    }

    public string Path => _parent is null ? Name : $"{_parent.Path}/{Name}";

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
        var copy = CloneDetached(new Dictionary<UiNode, UiNode>(), new List<(UiComponent, UiComponent)>());
        if (name != null) copy.Name = name;
        copy.SetParent(parent);
        return copy;
    }

    private UiNode CloneDetached(Dictionary<UiNode, UiNode> map, List<(UiComponent From, UiComponent To)> comps)
    {
        var copy = new UiNode(Name)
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
            var cc = (UiComponent)Activator.CreateInstance(c.GetType())!;
            cc.Attach(copy);
            copy._components.Add(cc);
            comps.Add((c, cc));
        }
        foreach (var child in _children)
        {
            var cc = child.CloneDetached(map, comps);
            cc._parent = copy;
            copy._children.Add(cc);
        }
        // Components copy after the whole subtree exists so that node references can be remapped.
        if (_parent is null || !map.ContainsKey(_parent))
        {
            UiCloneContext.Current = map;
            try
            {
                foreach (var (from, to) in comps) from.CopyTo(to);
            }
            finally
            {
                UiCloneContext.Current = null;
            }
        }
        return copy;
    }

    public override string ToString() => Path;
}

/// <summary>During a clone, maps nodes of the template subtree to their copies.</summary>
public static class UiCloneContext
{
    [ThreadStatic] internal static Dictionary<UiNode, UiNode>? Current;

    /// <summary>The copy of a referenced node when it lies inside the cloned subtree, else the node itself.</summary>
    public static UiNode? Remap(UiNode? node) =>
        node != null && Current != null && Current.TryGetValue(node, out var copy) ? copy : node;
}
