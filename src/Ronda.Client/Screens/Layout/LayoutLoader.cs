/*
 * Walks a layout file's XML depth first and builds its nodes. BuildElement makes a node, runs the
 * builder for its kind, applies the shared attributes and goes on to the children through
 * BuildChildren, which passes <Include> to Include. A template is expanded in place, with a new
 * Scope that holds its parameter values. The scopes of one Load share a single pending list, which
 * Load resolves when the tree is complete.
 */
using System.Xml;
using System.Xml.Linq;
using Ronda.Client.Core;
using Ronda.Platform.Ui;

namespace Ronda.Client.Screens.Layout;

/// <summary>
/// Builds layout files into the UI tree: each element becomes a node with the components its kind
/// and attributes name, then the file's bindings are resolved through the <see cref="BindingTable"/>.
/// Every problem is a <see cref="LayoutException"/> with the file and line.
/// </summary>
public sealed partial class LayoutLoader
{
    /// <summary>The tag of every fixed text; the translation pass looks for it.</summary>
    public const string TranslateTag = "Traducir";

    /// <summary>
    /// Stops templates that include themselves. The screen has depth 0, so eight nested templates
    /// are allowed and a ninth throws.
    /// </summary>
    private const int MaxIncludeDepth = 8;
    private readonly LayoutLibrary _library;
    private readonly BindingTable _bindings;
    /// <summary>
    /// Gives the controller for an operation's owner type; Resolve turns a null into an error.
    /// </summary>
    private readonly Func<Type, object?> _controllers;
    /// <summary>
    /// Kept from one Load to the next, so it covers all files loaded by this instance.
    /// </summary>
    private readonly List<BoundOperation> _bound = [];

    public LayoutLoader(LayoutLibrary library, BindingTable bindings, Func<Type, object?> controllers)
    {
        _library = library;
        _bindings = bindings;
        _controllers = controllers;
    }

    /// <summary>Every binding made so far, in load order.</summary>
    public IReadOnlyList<BoundOperation> Bound => _bound;

    /// <summary>Builds the screen file <paramref name="name"/> under <paramref name="parent"/> and returns its root node.</summary>
    public UiNode Load(string name, UiNode parent)
    {
        var root = _library.Root(name);
        var file = LayoutLibrary.FileOf(name);
        if (root.Name.LocalName != "Screen")
            throw new LayoutException(file, LineOf(root), $"the root element must be <Screen>, not <{root.Name.LocalName}>");
        var pending = new List<PendingBinding>();
        // A screen has no parameters, so any "{x}" in an attribute read outside a template fails.
        var scope = new Scope(file, null, new Dictionary<string, string>(), 0, pending);
        var node = BuildElement(root, parent, scope);
        foreach (var binding in pending) Resolve(binding, node);
        return node;
    }

    internal sealed record Scope(string File, string? IncludedFrom, IReadOnlyDictionary<string, string> Parameters, int Depth, List<PendingBinding> Pending)
    {
        /// <summary>
        /// Names the immediate includer only, as in "A (included from B:12)", because Include
        /// builds IncludedFrom from the outer File and not from its Where.
        /// </summary>
        public string Where => IncludedFrom is null ? File : $"{File} (included from {IncludedFrom})";
    }

    /// <summary>
    /// Gives 0 when the XML was loaded without line information.
    /// </summary>
    internal static int LineOf(XObject x) => x is IXmlLineInfo info && info.HasLineInfo() ? info.LineNumber : 0;

    private void BuildChildren(XElement element, UiNode parent, Scope scope)
    {
        foreach (var child in element.Elements())
        {
            if (child.Name.LocalName == "Include") Include(child, parent, scope);
            else if (child.Name.LocalName == "Param")
            {
                // At the top of a template a Param is skipped, because Include has already read
                // it.
                if (element.Name.LocalName != "Template") throw Error(scope, child, "<Param> belongs at the top of a <Template>");
            }
            else BuildElement(child, parent, scope);
        }
    }

    private void Include(XElement include, UiNode parent, Scope scope)
    {
        var attrs = new Attributes(include, scope, this);
        var name = attrs.Required("template");
        if (!_library.Contains(name) || !_library.IsTemplate(name))
            throw Error(scope, include, $"no template \"{name}\"");
        if (scope.Depth >= MaxIncludeDepth) throw Error(scope, include, $"templates nested more than {MaxIncludeDepth} deep");

        var template = _library.Root(name);
        var file = LayoutLibrary.FileOf(name);
        var declared = new Dictionary<string, string?>(StringComparer.Ordinal);
        foreach (var param in template.Elements("Param"))
        {
            // Errors in a Param name the template's file, but the parameters are still the
            // includer's, so a "{x}" in a default takes its value from there.
            var pattrs = new Attributes(param, scope with { File = file }, this);
            // A missing default stays null and marks the parameter as required, while default=""
            // makes it optional and empty. A repeated name overwrites the earlier one.
            declared[pattrs.Required("name")] = pattrs.Optional("default");
            pattrs.RejectUnknown();
        }
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var attribute in include.Attributes())
        {
            var key = attribute.Name.LocalName;
            if (key == "template") continue;
            if (!declared.ContainsKey(key))
                throw Error(scope, include, $"template \"{name}\" has no parameter \"{key}\" (it has: {string.Join(", ", declared.Keys)})");
            // Substituted in the includer's scope, so a template can hand its own parameter on to
            // a nested one with title="{title}".
            values[key] = attrs.Substitute(attribute.Value);
        }
        foreach (var (key, fallback) in declared)
        {
            if (values.ContainsKey(key)) continue;
            values[key] = fallback ?? throw Error(scope, include, $"template \"{name}\" needs the parameter \"{key}\"");
        }
        var inner = new Scope(file, $"{scope.File}:{LineOf(include)}", values, scope.Depth + 1, scope.Pending);
        // The <Template> element gets no node of its own: its children go straight under the node
        // that holds the <Include>.
        BuildChildren(template, parent, inner);
    }

    private UiNode BuildElement(XElement element, UiNode parent, Scope scope)
    {
        var kind = element.Name.LocalName;
        if (!Builders.TryGetValue(kind, out var build))
            throw Error(scope, element, $"unknown element <{kind}> (known: {string.Join(", ", Builders.Keys)}, Include)");
        var attrs = new Attributes(element, scope, this);
        var node = new UiNode(attrs.Optional("name") ?? kind);
        // Parented before the attributes are applied, so if a later step throws, the nodes built
        // so far remain under the parent.
        node.SetParent(parent);
        var context = new ElementContext(this, element, node, attrs, scope);
        // The order matters: the shared attributes override what the builder set, RejectUnknown
        // follows the last read, and the deferred work comes after the children it looks for.
        var container = build(context);
        ApplyPlacement(context);
        ApplyLayoutComponents(context, container);
        ApplyCommon(context);
        attrs.RejectUnknown();
        BuildChildren(element, container, scope);
        context.RunAfterChildren();
        return node;
    }

    internal LayoutException Error(Scope scope, XObject at, string problem) => new(scope.Where, LineOf(at), problem);
}

/// <summary>One resolved binding: where it was written and what it runs.</summary>
public sealed record BoundOperation(string File, int Line, string NodePath, string Event, string Text, BindingEntry Entry);
