using System.Numerics;

namespace Ronda.Platform.Ui;

/// <summary>
/// A node of the retained UI tree. Placement follows the usual anchor model: the parent's rectangle,
/// <see cref="AnchorMin"/>/<see cref="AnchorMax"/> (fractions of it), <see cref="Pivot"/>,
/// <see cref="AnchoredPosition"/> and <see cref="Size"/> (the size added to the anchor span).
/// Anchored positions grow upwards: a scroll content anchored at the top with y = 300 has been
/// scrolled 300 pixels down. <see cref="Rect"/> is the laid-out result in canvas pixels, y down.
/// </summary>
public sealed partial class UiNode
{
    private readonly List<UiNode> _children;
    private readonly List<UiComponent> _components;
    private UiNode? _parent;
    private bool _activeSelf = true;
    private Vector2 _anchorMin = new(0.5f), _anchorMax = new(0.5f), _pivot = new(0.5f);
    private Vector2 _anchoredPosition, _size = new(100, 100);
    private Vector3 _scale = Vector3.One;
    private float _z, _rotation;

    public UiNode(string name) : this(name, 0, 0) { }

    private UiNode(string name, int children, int components)
    {
        Name = name;
        _children = new List<UiNode>(children);
        _components = new List<UiComponent>(components);
    }

    public string Name { get; set; }
    public string Tag { get; set; } = "";
    public UiNode? Parent => _parent;
    public IReadOnlyList<UiNode> Children => _children;
    public IReadOnlyList<UiComponent> Components => _components;
    public bool IsDestroyed { get; private set; }

    /// <summary>The tree this node belongs to, or null while detached.</summary>
    public UiTree? Tree { get; private set; }

    /// <summary>Laid-out rectangle in canvas pixels (y down), valid after the frame's layout pass.</summary>
    public RectF Rect
    {
        get
        {
            EnsureWorld();
            return WorldRect(new RectF(0, 0, LocalRect.W, LocalRect.H));
        }
    }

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
        // Children of an inactive node were skipped by layout; lay the whole subtree out again.
        NeedsArrange = true;
        MarkPlacementDirty();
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
        var parentSize = new Vector2(_parent.LocalRect.W, _parent.LocalRect.H);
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
        MarkPlacementDirty();
    }

    /// <summary>
    /// Something on this node that affects its content changed (a component, its children): the node
    /// arranges its children again and its parent places it again.
    /// </summary>
    public void MarkLayoutDirty()
    {
        NeedsArrange = true;
        MarkPlacementDirty();
    }

    // ---- components ----

    public T AddComponent<T>() where T : UiComponent, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : UiComponent
    {
        component.Attach(this);
        _components.Add(component);
        if (UiComponent.IsTickable(component)) AdjustTickables(1);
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
        if (_parent != null)
        {
            _parent.MarkLayoutDirty();
            _parent.AdjustTickables(-Tickables);
            _parent._children.Remove(this);
        }
        _parent = parent;
        if (parent != null)
        {
            parent._children.Add(this);
            parent.AdjustTickables(Tickables);
        }
        SetTree(parent?.Tree);
        // A fresh node starts dirty, so the new parent has to be told explicitly.
        MarkLayoutDirty();
    }

    internal void SetTree(UiTree? tree)
    {
        if (Tree == tree) return;
        Tree = tree;
        _worldStamp = -1;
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
        if (_parent != null)
        {
            _parent.MarkLayoutDirty();
            _parent.AdjustTickables(-Tickables);
            _parent._children.Remove(this);
        }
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

    public override string ToString() => Path;
}
