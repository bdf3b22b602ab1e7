using System.Globalization;
using Ronda.Client.Core;
using Ronda.Platform.Ui;

namespace Ronda.Client.Screens.Layout;

public sealed partial class LayoutLoader
{
    /// <summary>A binding read from a file, resolved once the whole file is built (so "@node" may point forward).</summary>
    internal sealed record PendingBinding(string File, int Line, UiNode Node, string Event, string Text, Func<Action<object?>, Action> Attach);

    /// <summary>
    /// Resolves "name" or "name(argument)". The argument is a literal of the operation's kind (3, 1.5,
    /// 'text', true, @nodeName for a node of the same file); with none, an operation that takes one
    /// receives the event's own value (a toggle's state, a dropdown's index, an input's text).
    /// </summary>
    private void Resolve(PendingBinding p, UiNode fileRoot)
    {
        LayoutException Fail(string problem) => new(p.File, p.Line, problem);

        var call = BindingCall.Parse(p.Text, out var syntaxError) ?? throw Fail(syntaxError);
        var entry = _bindings.Find(call.Name) ?? throw Fail($"{p.Event} binding \"{call.Name}\" names no operation of the binding table");
        // Looked up once, at load time; the listener below captures this instance and uses it for
        // each event.
        var controller = _controllers(entry.Owner) ?? throw Fail($"operation \"{call.Name}\" needs a {entry.Owner.Name}, which the app does not have");

        bool useEventValue = call.ArgumentText is null && entry.Argument != BindingArgument.None;
        object? literal = null;
        if (call.ArgumentText is { } text)
        {
            // Numbers are read with the invariant culture, so 1.5 means the same on every machine.
            // For text, 'ok' loses its first and last character and gives ok; the length test
            // keeps a lone quote from counting as both ends.
            literal = entry.Argument switch
            {
                BindingArgument.None => throw Fail($"operation \"{call.Name}\" takes no argument"),
                BindingArgument.Int => int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : throw Fail($"operation \"{call.Name}\" takes a whole number, not {text}"),
                BindingArgument.Float => float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : throw Fail($"operation \"{call.Name}\" takes a number, not {text}"),
                BindingArgument.Bool => LayoutValues.TryBool(text, out var b) ? b : throw Fail($"operation \"{call.Name}\" takes true or false, not {text}"),
                BindingArgument.Text => text.Length >= 2 && text[0] == '\'' && text[^1] == '\'' ? text[1..^1] : throw Fail($"operation \"{call.Name}\" takes a 'quoted text', not {text}"),
                BindingArgument.Node => text.StartsWith('@') ? FindInFile(fileRoot, text[1..]) ?? throw Fail($"operation \"{call.Name}\": no node \"{text[1..]}\" in this file") : throw Fail($"operation \"{call.Name}\" takes a node as @name, not {text}"),
                _ => null,
            };
        }

        Type? expected = entry.Argument switch
        {
            BindingArgument.Int => typeof(int),
            BindingArgument.Float => typeof(float),
            BindingArgument.Text => typeof(string),
            BindingArgument.Bool => typeof(bool),
            BindingArgument.Node => typeof(UiNode),
            _ => null,
        };
        // The types must match exactly: a dropdown gives an int, so a Float operation without an
        // argument is refused here, at load time, instead of failing when the event fires.
        if (useEventValue && expected != EventValueType(p.Event, p.Node))
            throw Fail($"operation \"{call.Name}\" needs a {entry.Argument} argument, which this {p.Event} event does not give; write {call.Name}(value)");

        // The last pair of parentheses runs the action that Attach returns, which adds the
        // listener now. The inner pair runs the operation, bound afresh with its argument at each
        // event.
        p.Attach(value => entry.Bind(controller, useEventValue ? value : literal)())();
        _bound.Add(new BoundOperation(p.File, p.Line, p.Node.Path, p.Event, p.Text, entry));
    }

    /// <summary>
    /// Whatever is not matched above the last arm counts as text, so a control whose event carries
    /// another type needs its own arm here.
    /// </summary>
    private static Type? EventValueType(string eventName, UiNode node) => eventName switch
    {
        "click" => null,
        "valueChanged" when node.GetComponent<Toggle>() != null => typeof(bool),
        "valueChanged" when node.GetComponent<Dropdown>() != null => typeof(int),
        _ => typeof(string),
    };

    private static UiNode? FindInFile(UiNode root, string name) => root.Name == name ? root : root.FindDescendant(name);
}
