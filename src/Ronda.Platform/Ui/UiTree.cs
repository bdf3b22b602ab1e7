using System.Numerics;

namespace Ronda.Platform.Ui;

/// <summary>
/// The whole interface: one root that fills the canvas. The canvas is laid out at a reference width
/// (720 px); the window scales it to its own width.
/// </summary>
public sealed partial class UiTree
{
    public const float ReferenceWidth = 720, ReferenceHeight = 1280;

    public UiTree(ITextMeasurer textMeasurer)
    {
        TextMeasurer = textMeasurer;
        Root = new UiNode("Canvas");
        Root.Stretch();
        Root.SetTree(this);
    }

    public UiNode Root { get; }
    public ITextMeasurer TextMeasurer { get; }

    /// <summary>Where copy, cut and paste in text inputs go.</summary>
    public IClipboard Clipboard { get; set; } = new MemoryClipboard();

    /// <summary>
    /// How dropdowns show their options (the interface's language); null shows them as they are. The
    /// options themselves, which code reads, compares and sends, stay as they were set.
    /// </summary>
    public Func<string, string>? OptionDisplay { get; set; }

    /// <summary>Bumped by every layout pass that changed something; cached canvas rectangles compare against it.</summary>
    internal long LayoutStamp { get; private set; }

    /// <summary>
    /// Lays out the dirty parts of the tree now (the frame loop does this once per frame; input
    /// dispatch calls it first so that hit testing never reads a stale rectangle).
    /// </summary>
    public void UpdateLayout()
    {
        if (LayoutEngine.Run(this)) LayoutStamp++;
    }

    /// <summary>Canvas size in reference pixels (width 720; height follows the window's aspect).</summary>
    public Vector2 CanvasSize { get; private set; } = new(ReferenceWidth, ReferenceHeight);

    public void SetCanvasSize(Vector2 size)
    {
        if (size == CanvasSize) return;
        CanvasSize = size;
        Root.MarkLayoutDirty();
    }

    /// <summary>First node of that name anywhere in the tree (pre-order), inactive ones included.</summary>
    public UiNode? FindAnywhere(string name) => Root.Name == name ? Root : Root.FindDescendant(name);

    /// <summary>All nodes with the tag that are active in the hierarchy; hidden nodes are not found.</summary>
    public List<UiNode> FindActiveWithTag(string tag) => Root.FindActiveWithTag(tag);

    /// <summary>Every controller in the tree, in pre-order.</summary>
    public IEnumerable<Behaviour> Behaviours => Root.GetComponentsInChildren<Behaviour>();

    /// <summary>Raised just before a node leaves the tree by <see cref="UiNode.Destroy"/>.</summary>
    public event Action<UiNode>? NodeDestroying;

    internal void OnDestroying(UiNode node) => NodeDestroying?.Invoke(node);
}

/// <summary>Measures text with the font the renderer will use, so layout and drawing agree.</summary>
public interface ITextMeasurer
{
    float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold);
    float LineHeight(float fontSize);
}

/// <summary>A measurer for headless runs: a fixed advance per character, bold or not.</summary>
public sealed class FixedTextMeasurer : ITextMeasurer
{
    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold) => text.Length * fontSize * 0.5f;
    public float LineHeight(float fontSize) => fontSize * 1.25f;
}
