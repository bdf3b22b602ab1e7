using Ronda.Client.Core;
using Ronda.Platform.Ui;

namespace Ronda.Client.Map;

/// <summary>
/// The plan's search suggestions: one option button per stand name, shown while the typed text is
/// part of it (case ignored). The drop-down grows downwards one option height per match, up to
/// <see cref="m_OptionsOnDisplay"/>; further matches are reached by scrolling it. Choosing an
/// option selects that stand on the plan. Up and Down move a highlight over the shown options and
/// Enter chooses it.
/// </summary>
public sealed class AutoCompleteScrollRect : Behaviour
{
    public const string NoOptionsLog = "Options lists is null or the list is == 0, please ensure it has something in it!";

    public TextInput m_InputField = null!;
    public UiNode ScrollRect = null!;
    public UiNode OptionTemplate = null!;
    public UiNode m_OptionsParent = null!;
    public List<string> m_Options = [];
    public Dictionary<string, UiNode> m_OptionObjectSpawnedDict = new(StringComparer.Ordinal);
    public float m_OriginalOffsetMinY;
    public int m_ComponentsHeight = 50;
    public int m_OptionsOnDisplay = 3;

    /// <summary>The option that Enter chooses, moved by the arrow keys; -1 when none.</summary>
    public int Highlighted { get; private set; } = -1;

    /// <summary>Where a chosen name goes (the plan's stand selection); set by the plan's controller.</summary>
    public Action<string> Choose = _ => { };

    public Action<string> Log = _ => { };

    private bool _started;

    /// <summary>Takes the laid-out drop-down and builds the buttons; again after the names were replaced.</summary>
    public void Activate()
    {
        if (!_started)
        {
            _started = true;
            m_OriginalOffsetMinY = BottomOffset;
            m_InputField.OnValueChanged.Set(_ => OnValueChanged());
        }
        ScrollRect.SetActive(false);
        SpawnClickableOptions(m_Options);
    }

    public void SpawnClickableOptions(List<string> options)
    {
        _ = options;
        ResetDictionaryAndCleanupSceneObjects();
        if (m_Options is not { Count: > 0 })
        {
            Log(NoOptionsLog);
            return;
        }
        OptionTemplate.SetActive(true);
        foreach (var text in m_Options)
        {
            if (m_OptionObjectSpawnedDict.ContainsKey(text)) continue;
            var option = OptionTemplate.Clone(m_OptionsParent, "Opcion_" + m_OptionObjectSpawnedDict.Count);
            option.LocalPosition = default;
            option.Scale = System.Numerics.Vector3.One;
            m_OptionObjectSpawnedDict[text] = option;
            var chosen = text;
            OptionButton.Setup(option, text, m_ComponentsHeight, () => Choose(chosen));
        }
        OptionTemplate.SetActive(false);
    }

    public void ResetDictionaryAndCleanupSceneObjects()
    {
        foreach (var option in m_OptionObjectSpawnedDict.Values) option.Destroy();
        m_OptionObjectSpawnedDict.Clear();
        Highlighted = -1;
    }

    public void OnValueChanged()
    {
        Highlighted = -1;
        var typed = m_InputField.Text;
        if (typed.Length == 0)
        {
            ScrollRect.SetActive(false);
            return;
        }
        var needle = typed.ToLowerInvariant();
        int matches = 0;
        foreach (var (text, option) in m_OptionObjectSpawnedDict)
        {
            bool match = text.ToLowerInvariant().Contains(needle, StringComparison.Ordinal);
            option.SetActive(match);
            OptionButton.SetHighlight(option, false);
            if (match) matches++;
        }
        if (matches == 0)
        {
            ScrollRect.SetActive(false);
            return;
        }
        int shown = Math.Min(m_OptionsOnDisplay, matches);
        BottomOffset = m_OriginalOffsetMinY - m_ComponentsHeight * shown;
        ScrollRect.SetActive(true);
        ScrollRect.GetComponent<ScrollView>()?.ScrollToTop();
    }

    /// <summary>The shown options in their order.</summary>
    public List<(string Text, UiNode Option)> ShownOptions() =>
        ScrollRect.ActiveSelf ? m_OptionObjectSpawnedDict.Where(p => p.Value.ActiveSelf).Select(p => (p.Key, p.Value)).ToList() : [];

    /// <summary>Arrow keys and Enter while the search field has the focus.</summary>
    public bool Key(UiKey key)
    {
        var shown = ShownOptions();
        if (shown.Count == 0) return false;
        switch (key)
        {
            case UiKey.Down: Highlighted = Math.Min(shown.Count - 1, Highlighted + 1); break;
            case UiKey.Up: Highlighted = Math.Max(0, Highlighted - 1); break;
            case UiKey.Enter:
                Choose(shown[Math.Max(0, Highlighted)].Text);
                return true;
            default: return false;
        }
        for (int i = 0; i < shown.Count; i++) OptionButton.SetHighlight(shown[i].Option, i == Highlighted);
        var scroll = ScrollRect.GetComponent<ScrollView>();
        if (scroll != null)
        {
            float top = Highlighted * m_ComponentsHeight, bottom = top + m_ComponentsHeight, view = m_ComponentsHeight * Math.Min(m_OptionsOnDisplay, shown.Count);
            if (top < scroll.Offset) scroll.ScrollTo(top);
            else if (bottom > scroll.Offset + view) scroll.ScrollTo(bottom - view);
        }
        return true;
    }

    /// <summary>The drop-down's bottom edge relative to its top anchor (negative downwards); its top edge stays.</summary>
    private float BottomOffset
    {
        get => ScrollRect.AnchoredPosition.Y - ScrollRect.Pivot.Y * ScrollRect.Size.Y;
        set
        {
            float top = ScrollRect.AnchoredPosition.Y + (1 - ScrollRect.Pivot.Y) * ScrollRect.Size.Y;
            float height = top - value;
            ScrollRect.Size = new System.Numerics.Vector2(ScrollRect.Size.X, height);
            ScrollRect.AnchoredPosition = new System.Numerics.Vector2(ScrollRect.AnchoredPosition.X, top - (1 - ScrollRect.Pivot.Y) * height);
        }
    }

    /// <summary>The drop-down's height as laid out now.</summary>
    public float DropDownHeight => ScrollRect.Size.Y;
}

/// <summary>One suggestion: its label, its action and its height.</summary>
public static class OptionButton
{
    public const string LabelNode = "Text";

    public static void Setup(UiNode option, string label, int height, Action action)
    {
        if (option.FindDescendant(LabelNode)?.GetComponent<Label>() is { } text) text.Text = label;
        option.RequireComponent<Button>().OnClick.Set(action);
        var element = option.GetComponent<LayoutElement>() ?? option.AddComponent(new LayoutElement());
        element.PreferredHeight = height;
        option.Size = new System.Numerics.Vector2(option.Size.X, height);
    }

    public static void SetHighlight(UiNode option, bool on)
    {
        if (option.GetComponent<Panel>() is { } panel) panel.Fill = on ? Screens.Layout.Theme.Colors["brandSoft"] : Screens.Layout.Theme.Colors["card"];
    }
}
