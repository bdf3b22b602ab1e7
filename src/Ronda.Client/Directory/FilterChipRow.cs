using System.Numerics;
using Ronda.Platform.Ui;

namespace Ronda.Client.Directories;

/// <summary>
/// One active filter as its chip shows it: the text and what its ✕ does. A <paramref name="Translated"/>
/// text is the interface's own Spanish, shown in the current language.
/// </summary>
public sealed record FilterChip(string Key, string Text, Action Remove, bool Translated = false);

/// <summary>
/// The active filters of a list, one chip each with its ✕, in the row "chips" above the list. The
/// row shows only while a filter is set, and meanwhile the list and its empty-state notice move down
/// by the row's height; many chips scroll sideways.
/// </summary>
public sealed class FilterChipRow
{
    public const string Tag = "FiltroChip";
    public const string ChipPrefix = "chip_";

    private readonly UiNode _row, _template;
    private readonly (UiNode Node, Vector2 Size, Vector2 Position)[] _below;
    private readonly Func<string, string> _translate;
    private readonly Func<string> _language;
    private IReadOnlyList<FilterChip> _shown = [];
    private string _shownIn = "";

    /// <param name="screen">The list's screen, holding <see cref="ListNodes.Chips"/>.</param>
    /// <param name="below">Paths of the nodes the row pushes down while shown.</param>
    public FilterChipRow(UiNode screen, Func<string, string> translate, Func<string> language, params string[] below)
    {
        _translate = translate;
        _language = language;
        _row = screen.Require(ListNodes.Chips);
        _template = screen.Require(ListNodes.ChipTemplate);
        _below = below.Select(p => screen.Require(p)).Select(n => (n, n.Size, n.AnchoredPosition)).ToArray();
    }

    public UiNode Row => _row;

    /// <summary>The chips shown now, in order.</summary>
    public IEnumerable<UiNode> Chips => _template.Parent!.Children.Where(c => c.Tag == Tag);

    /// <summary>Shows the chips again when the language changed since they were made.</summary>
    public void FollowLanguage()
    {
        if (_shown.Count > 0 && _shownIn != _language()) Show(_shown);
    }

    public void Show(IReadOnlyList<FilterChip> chips)
    {
        _shown = chips;
        _shownIn = _language();
        foreach (var old in Chips.ToList()) old.Destroy();
        var parent = _template.Parent!;
        var label = _template.Require(ListNodes.ChipTexto).RequireComponent<Label>();
        var measurer = _template.Tree!.TextMeasurer;
        // The label's insets (its negative size in the stretched chip) leave room for the padding and the ✕.
        float around = -label.Node.Size.X;
        _template.SetActive(true);
        foreach (var chip in chips)
        {
            var node = _template.Clone(parent, ChipPrefix + chip.Key);
            node.Tag = Tag;
            var text = chip.Translated ? _translate(chip.Text) : chip.Text;
            node.Require(ListNodes.ChipTexto).RequireComponent<Label>().Text = text;
            node.RequireComponent<LayoutElement>().PreferredWidth = MathF.Ceiling(measurer.MeasureWidth(text, label.FontSize, label.Bold) + around);
            var remove = chip.Remove;
            node.Require(ListNodes.ChipQuitar).RequireComponent<Button>().OnClick.Set(() => remove());
        }
        _template.SetActive(false);

        bool shown = chips.Count > 0;
        if (shown && !_row.ActiveSelf) parent.AnchoredPosition = Vector2.Zero; // a row shown anew starts at its first chip
        _row.SetActive(shown);
        float push = shown ? _row.Size.Y : 0;
        foreach (var (node, size, position) in _below)
        {
            if (node.AnchorMin.Y == 0 && node.AnchorMax.Y == 1)
            {
                // Stretched: its top edge comes down, its bottom stays.
                node.Size = size with { Y = size.Y - push };
                node.AnchoredPosition = position with { Y = position.Y - push / 2 };
            }
            else node.AnchoredPosition = position with { Y = position.Y - push };
        }
    }
}
