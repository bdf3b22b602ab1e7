/*
 * Builds the hosts and nodes that the UI tests work on, so that positions and sizes in a test are
 * plain numbers. Box is the base: Button and List place their outer node with it and add
 * components, while Row makes entries to go under a list's Content. Nothing is kept between calls;
 * the caller owns what is returned.
 */
using System.Numerics;
using Ronda.Platform.Hosting;
using Ronda.Platform.Ui;

namespace Ronda.Platform.Tests.Ui;

/// <summary>Small builders for trees under test: a 720 x 1280 canvas with a fixed-advance font.</summary>
internal static class UiFixture
{
    public static AppHost Host() => new(new FixedTextMeasurer(), new MemoryClipboard());

    /// <summary>A node at a top-left position of its parent (y down), with a fixed size.</summary>
    public static UiNode Box(UiNode parent, string name, float x, float y, float w, float h)
    {
        var n = parent.AddChild(name);
        // Both anchors and the pivot sit at the top left, where y is 1 because the tree's y runs
        // upwards. That is why y is negated: a box given y 1100 is anchored at -1100.
        n.AnchorMin = n.AnchorMax = new Vector2(0, 1);
        n.Pivot = new Vector2(0, 1);
        n.AnchoredPosition = new Vector2(x, -y);
        n.Size = new Vector2(w, h);
        return n;
    }

    public static UiNode Fill(UiNode parent, string name)
    {
        var n = parent.AddChild(name);
        n.Stretch();
        return n;
    }

    public static Button Button(UiNode parent, string name, float x, float y, float w, float h, Action? onClick = null)
    {
        var n = Box(parent, name, x, y, w, h);
        n.AddComponent<Panel>();
        var b = n.AddComponent<Button>();
        // With no handler given, the button starts with an empty handler list.
        if (onClick != null) b.OnClick.Set(onClick);
        return b;
    }

    /// <summary>scroll/Viewport/Content with a vertical layout and a height fitter, as the lists use.</summary>
    public static ScrollView List(UiNode parent, string name, float x, float y, float w, float h, float spacing = 0)
    {
        var scroll = Box(parent, name, x, y, w, h);
        var sv = scroll.AddComponent<ScrollView>();
        var viewport = Fill(scroll, "Viewport");
        var content = viewport.AddChild("Content");
        // Anchored across the full width of the viewport's top edge, so a width of 0 adds nothing
        // to that span; with the pivot at the top, content grows downwards.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.Size = new Vector2(0, 0);
        content.AddComponent(new VerticalLayout { Spacing = spacing });
        content.AddComponent<SizeFitter>();
        sv.Viewport = viewport;
        sv.Content = content;
        return sv;
    }

    public static UiNode Row(UiNode content, string name, float height, Action? onClick = null)
    {
        var row = content.AddChild(name);
        row.Size = new Vector2(0, height);
        row.AddComponent<Panel>();
        var b = row.AddComponent<Button>();
        if (onClick != null) b.OnClick.Set(onClick);
        return row;
    }

    /// <summary>
    /// Half the size is added to the rectangle's corner: X 100 and W 50 give 125.
    /// </summary>
    public static Vector2 Centre(UiNode n)
    {
        var r = n.Rect;
        return new Vector2(r.X + r.W / 2, r.Y + r.H / 2);
    }
}
