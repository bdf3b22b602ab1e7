using Ronda.Platform.Ui;

namespace Ronda.Client.Core;

/// <summary>The kind of the single argument a bound operation takes.</summary>
public enum BindingArgument { None, Int, Float, Text, Bool, Node }

/// <summary>One named operation: the controller class that owns it and how to run it.</summary>
public sealed class BindingEntry
{
    internal BindingEntry(string name, Type owner, BindingArgument argument, Func<object, object?, Action> bind)
    {
        Name = name;
        Owner = owner;
        Argument = argument;
        Bind = bind;
    }

    public string Name { get; }
    public Type Owner { get; }
    public BindingArgument Argument { get; }

    /// <summary>Given the owning controller and the argument, the action a tap runs.</summary>
    internal Func<object, object?, Action> Bind { get; }
}

/// <summary>
/// The one explicit table from operation names (as the layout files write them: "showDirectorio",
/// "guardarPerfil(1)") to controller operations. Each subsystem adds its lines in its own
/// registration file (see <see cref="Bindings"/>).
/// </summary>
public sealed class BindingTable
{
    private readonly Dictionary<string, BindingEntry> _entries = new(StringComparer.Ordinal);

    public IReadOnlyCollection<BindingEntry> Entries => _entries.Values;

    public BindingEntry? Find(string name) => _entries.GetValueOrDefault(name);

    public void Add<T>(string name, Action<T> run) where T : class =>
        Register(name, typeof(T), BindingArgument.None, (c, _) => () => run((T)c));

    public void AddInt<T>(string name, Action<T, int> run) where T : class =>
        Register(name, typeof(T), BindingArgument.Int, (c, a) => () => run((T)c, (int)a!));

    public void AddFloat<T>(string name, Action<T, float> run) where T : class =>
        Register(name, typeof(T), BindingArgument.Float, (c, a) => () => run((T)c, (float)a!));

    public void AddText<T>(string name, Action<T, string> run) where T : class =>
        Register(name, typeof(T), BindingArgument.Text, (c, a) => () => run((T)c, (string)a!));

    public void AddBool<T>(string name, Action<T, bool> run) where T : class =>
        Register(name, typeof(T), BindingArgument.Bool, (c, a) => () => run((T)c, (bool)a!));

    public void AddNode<T>(string name, Action<T, UiNode> run) where T : class =>
        Register(name, typeof(T), BindingArgument.Node, (c, a) => () => run((T)c, (UiNode)a!));

    private void Register(string name, Type owner, BindingArgument argument, Func<object, object?, Action> bind)
    {
        if (!_entries.TryAdd(name, new BindingEntry(name, owner, argument, bind)))
            throw new ArgumentException($"Operation \"{name}\" is bound twice.");
    }
}

/// <summary>A parsed binding text: an operation name and at most one literal argument.</summary>
public sealed record BindingCall(string Name, string? ArgumentText)
{
    /// <summary>Reads "name", "name(3)", "name(-1.5)", "name('text')", "name(true)", "name(@node)".</summary>
    public static BindingCall? Parse(string text, out string error)
    {
        error = "";
        text = text.Trim();
        int open = text.IndexOf('(');
        string name = open < 0 ? text : text[..open].Trim();
        if (name.Length == 0 || !name.All(ch => char.IsLetterOrDigit(ch) || ch == '_'))
        {
            error = $"\"{text}\" is not an operation name";
            return null;
        }
        if (open < 0) return new BindingCall(name, null);
        if (!text.EndsWith(')'))
        {
            error = $"\"{text}\": missing \")\"";
            return null;
        }
        var arg = text[(open + 1)..^1].Trim();
        return new BindingCall(name, arg.Length == 0 ? null : arg);
    }
}
