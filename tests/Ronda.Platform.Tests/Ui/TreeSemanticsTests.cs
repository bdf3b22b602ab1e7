/*
 * Checks how a UI tree behaves when nodes are searched, hidden, cloned and destroyed, and how
 * button handlers, dropdowns and toggle groups react to code and to taps. Each test builds its own
 * nodes, so no state passes from one to another. The search tests share the small tree from
 * TaggedTree, tests that tap go through a host from the fixture, and the dropdown test uses a lone
 * node with no tree. Searching by tag sees only active nodes, while looking up by path or name
 * also sees hidden ones.
 */
using System.Numerics;
using Ronda.Platform.Ui;
using static Ronda.Platform.Tests.Ui.UiFixture;

namespace Ronda.Platform.Tests.Ui;

public class TreeSemanticsTests
{
    /// <summary>
    /// Builds Screen/List with children a, b and c, and inner below b; those four carry the tag.
    /// The nesting under b lets a test tell a hidden node from a node hidden through its parent.
    /// </summary>
    private static UiTree TaggedTree()
    {
        var tree = new UiTree(new FixedTextMeasurer());
        var screen = tree.Root.AddChild("Screen");
        var list = screen.AddChild("List");
        foreach (var name in new[] { "a", "b", "c" })
            list.AddChild(name).Tag = "Row";
        list.Find("b")!.AddChild("inner").Tag = "Row";
        return tree;
    }

    /// <summary>
    /// An empty path hides nothing, which also fixes the order: inner comes right after its parent
    /// b and before c. Hiding b loses two names, b and inner; hiding List or Screen loses all four,
    /// although the rows themselves were never switched off.
    /// </summary>
    [Theory]
    [InlineData("", "a,b,inner,c")]
    [InlineData("Screen/List/b", "a,c")]
    [InlineData("Screen/List/b/inner", "a,b,c")]
    [InlineData("Screen/List", "")]
    [InlineData("Screen", "")]
    public void Tag_search_skips_inactive_nodes_and_their_subtrees(string hidden, string expected)
    {
        var tree = TaggedTree();
        if (hidden != "") tree.Root.Require(hidden).SetActive(false);
        var found = string.Join(",", tree.FindActiveWithTag("Row").Select(n => n.Name));
        Assert.Equal(expected, found);
    }

    [Fact]
    public void Finds_by_path_name_anywhere_and_child_include_inactive_nodes()
    {
        var tree = TaggedTree();
        // List is switched off above everything looked up below, so a lookup that skipped inactive
        // branches would return null here.
        tree.Root.Require("Screen/List").SetActive(false);
        Assert.NotNull(tree.Root.Find("Screen/List/b/inner"));
        Assert.Equal("inner", tree.FindAnywhere("inner")?.Name);
        Assert.Null(tree.Root.Find("Screen/List/zz"));
    }

    /// <summary>
    /// Runs with the template both shown and hidden, since a clone takes over the template's own
    /// flag instead of always starting active.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Clone_keeps_the_templates_active_state_size_scale_and_components(bool templateActive)
    {
        var host = Host();
        var parent = host.Tree.Root.AddChild("Parent");
        var template = Box(parent, "Template", 0, 0, 300, 80);
        template.Scale = new Vector3(0.5f, 0.5f, 1);
        template.Tag = "Row";
        var label = template.AddChild("nombre").AddComponent(new Label { Text = "x", FontSize = 22 });
        var mark = template.AddChild("mark");
        var toggle = template.AddComponent<Toggle>();
        toggle.Graphic = mark;
        template.SetActive(templateActive);

        var clone = template.Clone(parent, "Perfil_7");

        Assert.Equal(templateActive, clone.ActiveSelf);
        Assert.Equal(template.Size, clone.Size);
        Assert.Equal(template.Scale, clone.Scale);
        Assert.Equal("Row", clone.Tag);
        Assert.Equal(22, clone.Require("nombre").RequireComponent<Label>().FontSize);
        var cloneToggle = clone.RequireComponent<Toggle>();
        // The toggle's Graphic must point at the clone's own mark. Had the reference been copied
        // as it stands, toggling the clone would act on the template's node.
        Assert.Same(clone.Require("mark"), cloneToggle.Graphic);
        Assert.NotSame(label, clone.Require("nombre").RequireComponent<Label>());
        // A clone goes in as the parent's last child, after the template.
        Assert.Same(parent.Children[^1], clone);
    }

    [Fact]
    public void A_destroyed_node_is_gone_from_finds_at_once()
    {
        var tree = TaggedTree();
        var b = tree.Root.Require("Screen/List/b");
        b.Destroy();
        Assert.True(b.IsDestroyed);
        Assert.Null(tree.Root.Find("Screen/List/b"));
        // inner was never destroyed by name; it disappears because its parent b did.
        Assert.Null(tree.FindAnywhere("inner"));
        Assert.Equal("a,c", string.Join(",", tree.FindActiveWithTag("Row").Select(n => n.Name)));
    }

    [Fact]
    public void Destroying_while_iterating_a_find_result_or_a_handler_list_is_safe()
    {
        var host = Host();
        var tree = host.Tree;
        var content = tree.Root.AddChild("Content");
        for (int i = 0; i < 5; i++) content.AddChild($"r{i}").Tag = "Row";
        // Each pass removes a node from the tree being searched, so the result must not be a live
        // view of it: all five rows have to be reached for Content to end up empty.
        foreach (var row in tree.FindActiveWithTag("Row")) row.Destroy();
        Assert.Empty(content.Children);

        int ran = 0;
        var button = Button(tree.Root, "b", 0, 0, 100, 100);
        // The first handler destroys the button's own node, yet the second must still run in the
        // same tap, hence a count of 2.
        button.OnClick.AddListener(() => { ran++; button.Node.Destroy(); });
        button.OnClick.AddListener(() => ran++);
        Assert.True(host.Tap(button.Node));
        Assert.Equal(2, ran);
        Assert.Null(tree.Root.Find("b"));
        Assert.False(host.Tap(tree.Root)); // nothing there any more, and no crash
    }

    [Fact]
    public void Remove_all_then_add_leaves_exactly_one_handler()
    {
        var host = Host();
        int first = 0, second = 0;
        var button = Button(host.Tree.Root, "b", 0, 0, 100, 100, () => first++);
        button.OnClick.AddListener(() => first++);
        // Clears both the handler given to the builder and the one added after it, so first stays
        // 0. The first tap then runs one handler, Set replaces it with another, and the second tap
        // runs that one, giving 2.
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(() => second++);
        host.Tap("b");
        button.OnClick.Set(() => second++);
        host.Tap("b");
        Assert.Equal((0, 2), (first, second));
        Assert.Equal(1, button.OnClick.Count);
    }

    /// <summary>
    /// The new value is compared after clamping: from 1, setting 9 becomes 3 and counts as a
    /// change, while from 3 it becomes 3 again and nothing fires.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(0, 2, 1)]
    [InlineData(2, 2, 0)]
    [InlineData(1, 9, 1)] // clamped to the last option
    [InlineData(3, 9, 0)] // already the last option
    public void Dropdown_value_from_code_fires_only_on_change(int start, int set, int expectedCalls)
    {
        var dd = new UiNode("dd").AddComponent<Dropdown>();
        dd.AddOptions(["Seleccionar...", "Uno", "Dos", "Tres"]);
        dd.SetValueWithoutNotify(start);
        var seen = new List<int>();
        dd.OnValueChanged.Set(seen.Add);
        dd.Value = set;
        Assert.Equal(expectedCalls, seen.Count);
        // Four options make 3 the highest index.
        Assert.Equal(Math.Min(set, 3), dd.Value);
    }

    [Fact]
    public void Toggles_in_a_group_behave_as_tabs()
    {
        var host = Host();
        var bar = Box(host.Tree.Root, "bar", 0, 1100, 720, 100);
        var group = bar.AddComponent<ToggleGroup>();
        var toggles = new List<Toggle>();
        for (int i = 0; i < 3; i++)
        {
            // Tabs are 180 wide at steps of 200, so they don't overlap and a tap on t2 can't land
            // on a neighbour.
            var n = Box(bar, $"t{i}", i * 200, 0, 180, 80);
            n.AddComponent<Panel>();
            var t = n.AddComponent<Toggle>();
            t.Group = group;
            toggles.Add(t);
        }
        toggles[0].IsOn = true;
        host.Tap("bar/t2");
        Assert.Equal([false, false, true], toggles.Select(t => t.IsOn));
        host.Tap("bar/t2"); // the one that is on stays on
        Assert.True(toggles[2].IsOn);
    }
}
