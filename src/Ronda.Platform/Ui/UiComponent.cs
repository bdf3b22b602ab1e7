using System.Collections.Concurrent;
using System.Reflection;

namespace Ronda.Platform.Ui;

/// <summary>Something attached to a node: a visual, a control, a layout rule or a controller.</summary>
public abstract class UiComponent
{
    private UiNode? _node;

    /// <summary>The node this component sits on (set when it is added).</summary>
    public UiNode Node => _node ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a node.");

    internal void Attach(UiNode node) => _node = node;

    private bool _enabled = true;

    /// <summary>A disabled component neither lays out nor draws; switching it lays its node out again.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            Changed();
        }
    }

    /// <summary>Copies this component's state into a fresh instance of the same type (node cloning).</summary>
    protected internal virtual void CopyTo(UiComponent clone) => clone.Enabled = Enabled;

    /// <summary>Called when a visual property changes so that layout and drawing refresh.</summary>
    protected void Changed() => _node?.MarkLayoutDirty();

    /// <summary>Per-frame work of a control (scroll inertia, caret blink); runs only while active.</summary>
    protected internal virtual void OnUpdate(float deltaSeconds) { }

    private static readonly ConcurrentDictionary<Type, bool> TickableTypes = new();
    private static readonly ConcurrentDictionary<Type, Func<UiComponent>> Factories = new(new Dictionary<Type, Func<UiComponent>>
    {
        // The built-in ones need no compiling on the first clone.
        [typeof(Label)] = static () => new Label(),
        [typeof(Picture)] = static () => new Picture(),
        [typeof(Panel)] = static () => new Panel(),
        [typeof(Button)] = static () => new Button(),
        [typeof(Toggle)] = static () => new Toggle(),
        [typeof(ToggleGroup)] = static () => new ToggleGroup(),
        [typeof(Dropdown)] = static () => new Dropdown(),
        [typeof(TextInput)] = static () => new TextInput(),
        [typeof(ScrollView)] = static () => new ScrollView(),
        [typeof(VerticalLayout)] = static () => new VerticalLayout(),
        [typeof(HorizontalLayout)] = static () => new HorizontalLayout(),
        [typeof(GridLayout)] = static () => new GridLayout(),
        [typeof(SizeFitter)] = static () => new SizeFitter(),
        [typeof(LayoutElement)] = static () => new LayoutElement(),
    });

    /// <summary>A fresh instance of the same type (its parameterless constructor), for cloning.</summary>
    internal static UiComponent CreateLike(UiComponent c) =>
        Factories.GetOrAdd(c.GetType(), static t =>
            System.Linq.Expressions.Expression.Lambda<Func<UiComponent>>(System.Linq.Expressions.Expression.New(t)).Compile())();

    /// <summary>Whether the frame loop has to visit this component (a controller, or a control with per-frame work).</summary>
    internal static bool IsTickable(UiComponent c) =>
        c is Behaviour || TickableTypes.GetOrAdd(c.GetType(), static t =>
            t.GetMethod(nameof(OnUpdate), BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, [typeof(float)]) is { } m
            && m.DeclaringType != typeof(UiComponent));
}

/// <summary>
/// A controller living on a node. <see cref="Start"/> runs once, the first frame the node is active
/// in the hierarchy, in tree pre-order (a parent's controller starts before its children's);
/// <see cref="FrameTick"/> runs every frame while the node is active.
/// </summary>
public abstract class Behaviour : UiComponent
{
    internal bool Started;

    protected internal virtual void Start() { }
    protected internal virtual void FrameTick(float deltaSeconds) { }

    protected internal override void CopyTo(UiComponent clone) => base.CopyTo(clone);
}
