/*
 * Maps each element kind to the function that builds its components. A builder gets an
 * ElementContext, reads attributes with their defaults, adds components and returns the container
 * for the child elements, which is the node itself except for a ScrollView. Work that needs the
 * children is queued with AfterChildren, and event attributes become pending bindings that are
 * attached once the whole file is built. Builders must read their attributes straight away, since
 * unread ones are rejected before the children are built.
 */
using System.Numerics;
using System.Xml.Linq;
using Ronda.Platform.Ui;

namespace Ronda.Client.Screens.Layout;

public sealed partial class LayoutLoader
{
    /// <summary>
    /// One element under construction. Its node already has a parent when the builder runs, but its
    /// child elements do not exist yet.
    /// </summary>
    internal sealed class ElementContext(LayoutLoader loader, XElement element, UiNode node, Attributes attrs, Scope scope)
    {
        private List<Action>? _afterChildren;

        public LayoutLoader Loader { get; } = loader;
        public XElement Element { get; } = element;
        public UiNode Node { get; } = node;
        public Attributes Attrs { get; } = attrs;
        public Scope Scope { get; } = scope;

        /// <summary>Work that needs the element's children (a toggle's graphic, a dropdown's caption).</summary>
        public void AfterChildren(Action action) => (_afterChildren ??= []).Add(action);

        /// <summary>
        /// Runs the actions in the order they were queued. They stay in the list, so a second call
        /// would repeat them, and an action must not queue another while the list is being walked.
        /// </summary>
        public void RunAfterChildren()
        {
            if (_afterChildren is null) return;
            foreach (var a in _afterChildren) a();
        }

        /// <summary>
        /// Only records the binding. Later, attach receives the callback to run and returns the
        /// action that adds the listener. The text passes through Optional, so a template can take
        /// an operation or its argument from a parameter.
        /// </summary>
        public void Bind(string attribute, string eventName, Func<Action<object?>, Action> attach)
        {
            var text = Attrs.Optional(attribute);
            if (text is null) return;
            Scope.Pending.Add(new PendingBinding(Scope.Where, LineOf(Element), Node, eventName, text, attach));
        }

        /// <summary>A descendant named by an attribute (a toggle's "graphic"), which must exist.</summary>
        public UiNode DescendantOf(string attribute, string name) =>
            Node.FindDescendant(name) ?? throw Attrs.Fail($"\"{attribute}\": no child node \"{name}\" inside \"{Node.Name}\"");
    }

    /// <summary>Builds an element's own components; returns the node its child elements go into.</summary>
    private delegate UiNode ElementBuilder(ElementContext c);

    /// <summary>
    /// Names are case-sensitive, and the keys are also the list shown in the "unknown element"
    /// error. Include and Param are missing because BuildChildren handles them itself.
    /// </summary>
    private static readonly Dictionary<string, ElementBuilder> Builders = new(StringComparer.Ordinal)
    {
        ["Screen"] = c => { c.Node.Stretch(); return c.Node; },
        ["Node"] = c => c.Node,
        ["Panel"] = c => { AddPanel(c, defaultFill: UiColor.White); return c.Node; },
        ["Label"] = c => { AddLabel(c, c.Node); return c.Node; },
        ["Picture"] = BuildPicture,
        ["Button"] = BuildButton,
        ["Toggle"] = BuildToggle,
        ["Dropdown"] = BuildDropdown,
        ["TextInput"] = BuildTextInput,
        ["ScrollView"] = BuildScrollView,
    };

    /// <summary>
    /// Without a fill and a default there is no panel, and null is returned before the other panel
    /// attributes are read. A Button with radius="8" but no fill is therefore rejected for an
    /// unknown attribute.
    /// </summary>
    private static Panel? AddPanel(ElementContext c, UiColor? defaultFill)
    {
        var a = c.Attrs;
        var fill = a.Color("fill") ?? defaultFill;
        if (fill is null) return null;
        var panel = c.Node.AddComponent<Panel>();
        panel.Fill = fill.Value;
        panel.CornerRadius = a.Float("radius") ?? 0;
        panel.Shadow = a.Float("shadow") ?? 0;
        panel.BorderColor = a.Color("borderColor") ?? UiColor.Transparent;
        panel.BorderWidth = a.Float("borderWidth") ?? 0;
        panel.BlocksInput = a.Bool("blocksInput") ?? true;
        return panel;
    }

    /// <summary>
    /// Reads the attributes of the element but puts the label on the node given, which for a
    /// caption is a child of the control. Assignments of the form "?? label.X" keep the component's
    /// own default.
    /// </summary>
    private static Label AddLabel(ElementContext c, UiNode on, string textAttribute = "text")
    {
        var a = c.Attrs;
        var label = on.AddComponent<Label>();
        // The file writes a line break as a backslash and an n, because an XML parser turns a real
        // line break inside an attribute into a space.
        label.Text = (a.Optional(textAttribute) ?? "").Replace("\\n", "\n");
        label.Color = a.Color("color") ?? label.Color;
        label.FontSize = a.Float("fontSize") ?? label.FontSize;
        label.MinFontSize = a.Float("minFontSize") ?? 0;
        label.Alignment = a.Choice("align", LayoutValues.Alignments) ?? label.Alignment;
        label.Wrap = a.Bool("wrap") ?? label.Wrap;
        label.Bold = a.Bool("bold") ?? false;
        label.Ellipsis = a.Bool("ellipsis") ?? true;
        // Read outside the condition below so that translate counts as used even when the text is
        // empty.
        var translate = a.Bool("translate") ?? true;
        // An explicit tag also stops this for a caption, although ApplyCommon then puts that tag
        // on the control and not on the caption.
        if (translate && label.Text.Length > 0 && !a.Has("tag")) on.Tag = TranslateTag;
        return label;
    }

    private static UiNode BuildPicture(ElementContext c)
    {
        var a = c.Attrs;
        var picture = c.Node.AddComponent<Picture>();
        picture.Tint = a.Color("tint") ?? UiColor.White;
        picture.CornerRadius = a.Float("radius") ?? 0;
        picture.PreserveAspect = a.Bool("preserveAspect") ?? true;
        // The opposite default to a panel's: a picture lets input through unless told otherwise.
        picture.BlocksInput = a.Bool("blocksInput") ?? false;
        picture.Enabled = a.Bool("enabled") ?? true;
        return c.Node;
    }

    /// <summary>A caption child "Text" filling the control, when the element has a "text" attribute.</summary>
    private static void AddCaption(ElementContext c)
    {
        // text="" still makes a caption, since only presence is tested. Without the attribute,
        // label attributes such as fontSize are not read here, and RejectUnknown reports them.
        if (!c.Attrs.Has("text")) return;
        var caption = new UiNode("Text");
        caption.SetParent(c.Node);
        caption.Stretch();
        var label = AddLabel(c, caption);
        // AddLabel has already applied align and wrap if they were given; these lines change the
        // defaults for captions only, to centred and on one line.
        if (!c.Attrs.Has("align")) label.Alignment = TextAlign.Center;
        if (!c.Attrs.Has("wrap")) label.Wrap = false;
    }

    private static UiNode BuildButton(ElementContext c)
    {
        AddPanel(c, defaultFill: null);
        var button = c.Node.AddComponent<Button>();
        button.Interactable = c.Attrs.Bool("interactable") ?? true;
        button.IsDefault = c.Attrs.Bool("default") ?? false;
        AddCaption(c);
        // A click carries no value, so the callback gets null; an operation that takes an argument
        // must have it written in the binding.
        c.Bind("onClick", "click", run => () => button.OnClick.AddListener(() => run(null)));
        return c.Node;
    }

    private static UiNode BuildToggle(ElementContext c)
    {
        var a = c.Attrs;
        AddPanel(c, defaultFill: null);
        var toggle = c.Node.AddComponent<Toggle>();
        toggle.SetIsOnWithoutNotify(a.Bool("isOn") ?? false);
        toggle.Interactable = a.Bool("interactable") ?? true;
        AddCaption(c);
        // Read here and not inside the deferred action: by the time that runs, RejectUnknown has
        // already thrown for any attribute not yet read.
        var group = a.Optional("group");
        var graphic = a.Optional("graphic");
        var offGraphic = a.Optional("offGraphic");
        // The graphics are child elements, so they can be found only after the children are built.
        // The group's holder is an ancestor and already has its ToggleGroup by then.
        c.AfterChildren(() =>
        {
            if (graphic != null) toggle.Graphic = c.DescendantOf("graphic", graphic);
            if (offGraphic != null) toggle.OffGraphic = c.DescendantOf("offGraphic", offGraphic);
            if (group != null)
            {
                UiNode? holder = null;
                // The nearest ancestor with the name wins, and the toggle itself is not
                // considered. If that node has no ToggleGroup the search does not go on further
                // up; it fails.
                for (var n = c.Node.Parent; n != null && holder is null; n = n.Parent)
                    if (n.Name == group) holder = n;
                toggle.Group = holder?.GetComponent<ToggleGroup>()
                    ?? throw a.Fail($"\"group\": no enclosing node \"{group}\" with toggleGroup=\"true\"");
            }
        });
        c.Bind("onValueChanged", "valueChanged", run => () => toggle.OnValueChanged.AddListener(v => run(v)));
        return c.Node;
    }

    private static UiNode BuildDropdown(ElementContext c)
    {
        var a = c.Attrs;
        AddPanel(c, defaultFill: UiColor.White);
        var dropdown = c.Node.AddComponent<Dropdown>();
        var options = a.Optional("options");
        // "A|B|C" gives three options. The empty check matters because splitting an empty string
        // would add one blank option.
        if (!string.IsNullOrEmpty(options)) dropdown.AddOptions(options.Split('|'));
        var caption = new UiNode("Label");
        caption.SetParent(c.Node);
        caption.AnchorMin = Vector2.Zero;
        caption.AnchorMax = Vector2.One;
        // With anchors stretched over the parent, a negative size is a reduction: in a control 400
        // wide the caption is 328 wide, which leaves room for the arrow.
        caption.Size = new Vector2(-72, 0);
        caption.AnchoredPosition = new Vector2(-20, 0);
        // Made without AddLabel, so the caption gets no translation tag, and align and wrap are
        // not attributes of a dropdown.
        var label = caption.AddComponent<Label>();
        label.FontSize = a.Float("fontSize") ?? label.FontSize;
        label.Color = a.Color("color") ?? label.Color;
        label.Alignment = TextAlign.Left;
        label.Wrap = false;
        var arrow = new UiNode("Arrow");
        arrow.SetParent(c.Node);
        // Anchors and pivot share the middle of the right edge, so the 56-wide arrow lies between
        // 64 and 8 units from that edge.
        arrow.AnchorMin = arrow.AnchorMax = arrow.Pivot = new Vector2(1, 0.5f);
        arrow.Size = new Vector2(56, 56);
        arrow.AnchoredPosition = new Vector2(-8, 0);
        var glyph = arrow.AddComponent<Label>();
        glyph.Text = "▼";
        glyph.Alignment = TextAlign.Center;
        // The arrow follows a coloured caption (white on the entry screen's green), else the theme's grey.
        glyph.Color = a.Color("color") ?? Theme.Colors["muted"];
        // Options, caption and value are set before the refresh, so that it has all three to work
        // with.
        dropdown.Caption = label;
        dropdown.Value = a.Int("value") ?? 0;
        dropdown.RefreshShownValue();
        c.Bind("onValueChanged", "valueChanged", run => () => dropdown.OnValueChanged.AddListener(v => run(v)));
        return c.Node;
    }

    private static UiNode BuildTextInput(ElementContext c)
    {
        var a = c.Attrs;
        AddPanel(c, defaultFill: Theme.Colors["field"]);
        var input = c.Node.AddComponent<TextInput>();
        input.Placeholder = a.Optional("placeholder") ?? "";
        input.ContentType = a.Choice("contentType", LayoutValues.ContentTypes) ?? InputContent.Standard;
        input.Multiline = a.Bool("multiline") ?? false;
        input.CharacterLimit = a.Int("limit") ?? 0;
        input.FontSize = a.Float("fontSize") ?? input.FontSize;
        input.TextColor = a.Color("color") ?? input.TextColor;
        input.PlaceholderColor = Theme.Colors["placeholder"];
        input.Interactable = a.Bool("interactable") ?? true;
        // Taken as written: unlike a label's text, it has no line breaks replaced and gets no
        // translation tag.
        input.SetTextWithoutNotify(a.Optional("text") ?? "");
        c.Bind("onValueChanged", "valueChanged", run => () => input.OnValueChanged.AddListener(v => run(v)));
        c.Bind("onEndEdit", "endEdit", run => () => input.OnEndEdit.AddListener(v => run(v)));
        return c.Node;
    }

    /// <summary>A scroll view "name/Viewport/Content"; the element's children go into Content.</summary>
    private static UiNode BuildScrollView(ElementContext c)
    {
        var a = c.Attrs;
        AddPanel(c, defaultFill: null);
        var scroll = c.Node.AddComponent<ScrollView>();
        scroll.Vertical = a.Bool("vertical") ?? true;
        scroll.Horizontal = a.Bool("horizontal") ?? false;
        scroll.ShowScrollBar = a.Bool("scrollBar") ?? true;
        var viewport = new UiNode("Viewport");
        viewport.SetParent(c.Node);
        viewport.Stretch();
        var content = new UiNode("Content");
        content.SetParent(viewport);
        // Anchored along the viewport's top edge with its pivot at the top, so the content has the
        // viewport's width and grows downwards as the SizeFitter sets its height.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.Size = new Vector2(0, 0);
        // vertical is on by default, so a sideways view needs horizontal="true" and
        // vertical="false"; with both on, the content keeps the viewport's width.
        bool sideways = scroll.Horizontal && !scroll.Vertical;
        // Sideways, the content is as wide as its children and starts at the viewport's left edge.
        if (sideways) content.Pivot = new Vector2(0, 1);
        content.AddComponent(new SizeFitter { FitHeight = true, FitWidth = sideways });
        scroll.Viewport = viewport;
        scroll.Content = content;
        return content;
    }
}
