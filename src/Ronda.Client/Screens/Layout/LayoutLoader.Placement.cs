/*
 * Applies the attributes that BuildElement offers to every element kind, after the kind's own
 * builder and before the children. Placement, tag and active go to the element's node, while child
 * layout, fit and toggle group go to the container, which for a ScrollView is its inner Content.
 * An attribute read only in one branch is rejected as unknown when that branch is not taken:
 * columns, for instance, needs layout="grid".
 */
using System.Numerics;
using Ronda.Platform.Ui;

namespace Ronda.Client.Screens.Layout;

public sealed partial class LayoutLoader
{
    /// <summary>
    /// anchor (a preset), anchorMin, anchorMax, pivot, size, pos, inset ("l,t,r,b" margins inside a
    /// stretched parent), scale, rotation.
    /// </summary>
    private static void ApplyPlacement(ElementContext c)
    {
        var a = c.Attrs;
        var n = c.Node;
        // The preset comes first so that anchorMin, anchorMax and pivot can each override part of
        // it. Whatever is absent keeps the value the builder gave the node.
        if (a.Choice("anchor", LayoutValues.Anchors) is { } preset)
            (n.AnchorMin, n.AnchorMax, n.Pivot) = (preset.Min, preset.Max, preset.Pivot);
        if (a.Vector("anchorMin") is { } min) n.AnchorMin = min;
        if (a.Vector("anchorMax") is { } max) n.AnchorMax = max;
        if (a.Vector("pivot") is { } pivot) n.Pivot = pivot;
        if (a.Edges("inset") is { } e)
        {
            // Checked with Has before size and pos are read below, because they would otherwise
            // silently overwrite what inset computes.
            if (a.Has("size") || a.Has("pos")) throw a.Fail("\"inset\" replaces \"size\" and \"pos\"; give one or the other");
            n.AnchorMin = Vector2.Zero;
            n.AnchorMax = Vector2.One;
            n.Pivot = new Vector2(0.5f);
            // inset="10,20,30,40" gives size (-40, -60) and position (-10, 10): the stretched node
            // shrinks by both margins, then its centre moves by half their difference, with y
            // pointing up. This also replaces any anchors and pivot set above.
            n.Size = new Vector2(-(e.Left + e.Right), -(e.Top + e.Bottom));
            n.AnchoredPosition = new Vector2((e.Left - e.Right) / 2, (e.Bottom - e.Top) / 2);
        }
        if (a.Vector("size") is { } size) n.Size = size;
        if (a.Vector("pos") is { } pos) n.AnchoredPosition = pos;
        if (a.Vector("scale") is { } scale) n.Scale = new Vector3(scale, 1);
        if (a.Float("rotation") is { } rotation) n.Rotation = rotation;
    }

    /// <summary>
    /// On the container: layout="vertical|horizontal|grid" with spacing, padding, cell, columns,
    /// childWidth, childHeight; fit="height|width|both"; toggleGroup. On the node: prefWidth,
    /// prefHeight, flexWidth, flexHeight, ignoreLayout.
    /// </summary>
    private static void ApplyLayoutComponents(ElementContext c, UiNode container)
    {
        var a = c.Attrs;
        var layout = a.Optional("layout");
        var spacing = a.Vector("spacing");
        // The edges are written left, top, right, bottom but passed on as left, right, top,
        // bottom, so padding="1,2,3,4" becomes (1, 3, 2, 4).
        var padding = a.Edges("padding") is { } p ? new Padding(p.Left, p.Right, p.Top, p.Bottom) : default;
        switch (layout)
        {
            case null:
                break;
            // Vertical and horizontal layouts use only the first number of spacing, even here
            // where the gap runs downwards; the grid uses both.
            case "vertical":
                container.AddComponent(new VerticalLayout
                {
                    Spacing = spacing?.X ?? 0,
                    Padding = padding,
                    ControlChildWidth = a.Bool("childWidth") ?? true,
                });
                break;
            case "horizontal":
                container.AddComponent(new HorizontalLayout
                {
                    Spacing = spacing?.X ?? 0,
                    Padding = padding,
                    ControlChildWidth = a.Bool("childWidth") ?? false,
                    ControlChildHeight = a.Bool("childHeight") ?? true,
                });
                break;
            case "grid":
                container.AddComponent(new GridLayout
                {
                    CellSize = a.Vector("cell") ?? new Vector2(200, 200),
                    Spacing = spacing ?? Vector2.Zero,
                    Padding = padding,
                    Columns = a.Int("columns") ?? 0,
                });
                break;
            default:
                throw a.Fail($"\"layout\" must be vertical, horizontal or grid, not \"{layout}\"");
        }
        // Both attributes were read above and so count as used; RejectUnknown would not notice
        // that they have no effect without a layout.
        if (layout is null && (spacing != null || a.Has("padding")))
            throw a.Fail("\"spacing\" and \"padding\" need a \"layout\"");

        switch (a.Optional("fit"))
        {
            case null: break;
            case "height": container.AddComponent(new SizeFitter { FitHeight = true }); break;
            case "width": container.AddComponent(new SizeFitter { FitHeight = false, FitWidth = true }); break;
            case "both": container.AddComponent(new SizeFitter { FitHeight = true, FitWidth = true }); break;
            case var other: throw a.Fail($"\"fit\" must be height, width or both, not \"{other}\"");
        }

        // On a ScrollView the group lands on the inner node, so its toggles must name it as
        // "Content". allowSwitchOff is accepted only together with toggleGroup="true".
        if (a.Bool("toggleGroup") == true)
            container.AddComponent(new ToggleGroup { AllowSwitchOff = a.Bool("allowSwitchOff") ?? false });

        // One given value is enough to add a LayoutElement. A preferred size left out is passed as
        // -1, which keeps it distinct from an explicit 0.
        float? prefWidth = a.Float("prefWidth"), prefHeight = a.Float("prefHeight");
        float? flexWidth = a.Float("flexWidth"), flexHeight = a.Float("flexHeight");
        bool? ignore = a.Bool("ignoreLayout");
        if (prefWidth != null || prefHeight != null || flexWidth != null || flexHeight != null || ignore != null)
        {
            c.Node.AddComponent(new LayoutElement
            {
                PreferredWidth = prefWidth ?? -1,
                PreferredHeight = prefHeight ?? -1,
                FlexibleWidth = flexWidth ?? 0,
                FlexibleHeight = flexHeight ?? 0,
                IgnoreLayout = ignore ?? false,
            });
        }
    }

    /// <summary>tag and active.</summary>
    private static void ApplyCommon(ElementContext c)
    {
        // An empty tag attribute is still present, so it sets an empty tag.
        if (c.Attrs.Optional("tag") is { } tag) c.Node.Tag = tag;
        if (c.Attrs.Bool("active") is { } active) c.Node.SetActive(active);
    }
}
