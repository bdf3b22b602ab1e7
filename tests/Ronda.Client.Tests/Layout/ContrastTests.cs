using Ronda.Client.Activities;
using Ronda.Client.Chat;
using Ronda.Client.Navigation;
using Ronda.Client.Screens.Layout;
using Ronda.Client.Tests.Support;
using Ronda.Platform.Ui;

namespace Ronda.Client.Tests.Layout;

/// <summary>
/// Secondary texts (grey captions, dates, hints, placeholders, translucent captions) stay readable:
/// at least 4.5 : 1 against what they are drawn on, measured on the real layouts with every node
/// shown, so a row template or a toggle's highlight counts as the background it becomes.
/// </summary>
public sealed class ContrastTests
{
    private const double Minimum = 4.5, LargeTextMinimum = 3;

    public static TheoryData<ScreenId> Screens => new(Enum.GetValues<ScreenId>());

    [Theory]
    [MemberData(nameof(Screens))]
    public void Secondary_texts_reach_four_and_a_half_to_one_against_their_background(ScreenId id)
    {
        using var t = TestApp.Start();
        var screen = t.Screen(id);
        ShowAll(screen);
        t.Host.Tree.UpdateLayout();

        var texts = new List<(UiNode Node, UiColor Color, string What)>();
        foreach (var label in screen.GetComponentsInChildren<Label>())
            if (IsSecondary(label.Color)) texts.Add((label.Node, label.Color, "label"));
        foreach (var input in screen.GetComponentsInChildren<TextInput>())
            if (input.Placeholder.Length > 0) texts.Add((input.Node, input.PlaceholderColor, "placeholder"));

        var failures = new List<string>();
        foreach (var (node, color, what) in texts)
        {
            var background = Background(node);
            double ratio = Contrast(Over(color, background), background);
            if (ratio < Minimum) failures.Add($"{what} {node.Path}: {color} on {background} is {ratio:0.00} : 1");
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    /// <summary>Glyphs drawn as decoration, not as text to read (the camera mark of an empty viewfinder).</summary>
    private static readonly string[] Decorative = ["QRLector/visor/sincamara"];

    /// <summary>
    /// Every other text, large bold button labels included, reaches at least the 3 : 1 that large text
    /// needs, with each toggle measured off and on (its two graphics are never drawn together).
    /// </summary>
    [Theory]
    [MemberData(nameof(Screens))]
    public void Every_text_reaches_three_to_one_against_its_background(ScreenId id)
    {
        using var t = TestApp.Start();
        var screen = t.Screen(id);
        var failures = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var on in new[] { false, true })
        {
            ShowAll(screen);
            foreach (var toggle in screen.GetComponentsInChildren<Toggle>())
                (on ? toggle.OffGraphic : toggle.Graphic)?.SetActive(false);
            t.Host.Tree.UpdateLayout();
            foreach (var label in screen.GetComponentsInChildren<Label>())
            {
                if (!label.Node.ActiveInHierarchy || label.Color.A == 0 || Decorative.Any(d => label.Node.Path.EndsWith(d, StringComparison.Ordinal))) continue;
                var background = Background(label.Node);
                double ratio = Contrast(Over(label.Color, background), background);
                if (ratio < LargeTextMinimum) failures.Add($"label {label.Node.Path}: {label.Color} on {background} is {ratio:0.00} : 1");
            }
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    /// <summary>
    /// Colours the code gives secondary texts as things change (an own chat bubble's time and marks,
    /// an activity already over, from the installation's default), each on the fill its layout gives it.
    /// </summary>
    [Theory]
    [InlineData("chat sent")]
    [InlineData("chat read")]
    [InlineData("chat refused")]
    [InlineData("activity over")]
    public void Colours_the_code_gives_secondary_texts_reach_four_and_a_half_to_one(string text)
    {
        using var t = TestApp.Start();
        var bubble = t.Screen(ScreenId.ScreenChat).Require(ChatNodes.RowBaseSol + "/" + ChatNodes.BubbleBack);
        var activity = t.Screen(ScreenId.ScreenActividades).Require(ActividadesNodes.RowTemplate);
        var (color, on) = text switch
        {
            "chat sent" => (ChatClientBehavior.MarkColor, bubble),
            "chat read" => (ChatClientBehavior.ReadColor, bubble),
            "chat refused" => (ChatClientBehavior.RefusedColor, bubble),
            _ => (t.AppController.actividadesController.ColorBloqueo, activity),
        };
        var background = on.RequireComponent<Panel>().Fill;
        Assert.InRange(Contrast(Over(color, background), background), Minimum, 21);
    }

    [Theory]
    [InlineData("#FFFFFF", "#000000", 21.0)]
    [InlineData("#777777", "#FFFFFF", 4.48)]
    [InlineData("#FFFFFF80", "#000000", 5.32)]
    public void The_ratio_is_the_one_of_the_guidelines(string text, string background, double expected)
    {
        var back = UiColor.Parse(background);
        Assert.Equal(expected, Contrast(Over(UiColor.Parse(text), back), back), 2);
    }

    /// <summary>The grey of the theme and any translucent text colour (a caption dimmed over a picture or a colour).</summary>
    private static bool IsSecondary(UiColor c) => c == Theme.Colors["muted"] || c == Theme.Colors["placeholder"] || c.A is > 0 and < 255;

    private static void ShowAll(UiNode node)
    {
        node.SetActive(true);
        foreach (var child in node.Children) ShowAll(child);
    }

    /// <summary>
    /// What lies under the node's centre: its own panel or an ancestor's, or a sibling drawn before it
    /// (of the node or of an ancestor) that covers it; translucent fills are laid over what is beneath.
    /// </summary>
    private static UiColor Background(UiNode node)
    {
        var r = node.Rect;
        float x = r.X + r.W / 2, y = r.Y + r.H / 2;
        var layers = new List<UiColor>();
        if (node.GetComponent<Panel>() is { Fill.A: > 0 } own && node.GetComponent<Label>() is null) layers.Add(own.Fill);
        for (var current = node; current.Parent is { } parent && !Opaque(layers); current = parent)
        {
            var siblings = parent.Children;
            for (int i = IndexOf(siblings, current) - 1; i >= 0 && !Opaque(layers); i--)
                if (siblings[i].ActiveSelf && Fill(siblings[i]) is { A: > 0 } fill && siblings[i].Rect.Contains(x, y)) layers.Add(fill);
            if (!Opaque(layers) && parent.GetComponent<Panel>() is { Fill.A: > 0 } under) layers.Add(under.Fill);
        }
        var result = UiColor.White;
        for (int i = layers.Count - 1; i >= 0; i--) result = Over(layers[i], result);
        return result;
    }

    /// <summary>
    /// A panel's fill, or a tinted picture without pixels, which is drawn as a shape of its tint (a badge).
    /// An untinted one is a place for a picture (a camera frame, an avatar) and says nothing of it.
    /// </summary>
    private static UiColor? Fill(UiNode node) =>
        node.GetComponent<Panel>()?.Fill
        ?? (node.GetComponent<Picture>() is { Bitmap: null } shape && shape.Tint != UiColor.White ? shape.Tint : null);

    private static bool Opaque(List<UiColor> layers) => layers.Count > 0 && layers[^1].A == 255;

    private static int IndexOf(IReadOnlyList<UiNode> list, UiNode node)
    {
        for (int i = 0; i < list.Count; i++)
            if (list[i] == node) return i;
        return -1;
    }

    private static UiColor Over(UiColor top, UiColor below)
    {
        double a = top.A / 255.0;
        byte Mix(byte t, byte b) => (byte)Math.Round(t * a + b * (1 - a));
        return new UiColor(Mix(top.R, below.R), Mix(top.G, below.G), Mix(top.B, below.B));
    }

    private static double Contrast(UiColor a, UiColor b)
    {
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    private static double Luminance(UiColor c)
    {
        static double Channel(byte v)
        {
            double s = v / 255.0;
            return s <= 0.04045 ? s / 12.92 : Math.Pow((s + 0.055) / 1.055, 2.4);
        }
        return 0.2126 * Channel(c.R) + 0.7152 * Channel(c.G) + 0.0722 * Channel(c.B);
    }
}
