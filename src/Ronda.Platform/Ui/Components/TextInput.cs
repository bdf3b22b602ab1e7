using System.Globalization;

namespace Ronda.Platform.Ui;

public enum InputContent { Standard, Password, Email, Integer, Decimal }

/// <summary>
/// An editable text field. Setting <see cref="Text"/> from code runs the value-changed handlers
/// when the text differs; editing keys, caret, selection and clipboard are handled by the tree's input.
/// </summary>
public sealed class TextInput : UiComponent
{
    private string _text = "";

    public bool Interactable { get; set; } = true;
    public InputContent ContentType { get; set; } = InputContent.Standard;
    public bool Multiline { get; set; }

    /// <summary>Maximum length in characters; 0 means no limit.</summary>
    public int CharacterLimit { get; set; }

    public string Placeholder { get; set; } = "";
    public float FontSize { get; set; } = 30;
    public UiColor TextColor { get; set; } = new(33, 33, 33);
    public UiColor PlaceholderColor { get; set; } = new(150, 150, 150);

    public UiEvent<string> OnValueChanged { get; } = new();
    public UiEvent<string> OnEndEdit { get; } = new();

    /// <summary>Sees each key first while the input has the focus; true when it used the key (a suggestion list's arrows and Enter).</summary>
    public Func<UiKey, bool>? KeyFilter { get; set; }

    /// <summary>The screen's search field: Ctrl+F puts the focus here.</summary>
    public bool IsSearchField { get; set; }

    public bool IsFocused { get; internal set; }

    /// <summary>Caret and selection as character indices into <see cref="Text"/> (anchor == caret: no selection).</summary>
    public int CaretPosition { get; internal set; }
    public int SelectionAnchor { get; internal set; }

    public string Text
    {
        get => _text;
        set => Set(value, notify: true);
    }

    public void SetTextWithoutNotify(string value) => Set(value, notify: false);

    /// <summary>What is drawn: the text, or one bullet per character (text element) for passwords.</summary>
    public string DisplayText => ContentType == InputContent.Password ? new string('•', new StringInfo(_text).LengthInTextElements) : _text;

    /// <summary>The selected text (empty when nothing is selected).</summary>
    public string SelectedText
    {
        get
        {
            int a = Math.Min(CaretPosition, SelectionAnchor), b = Math.Max(CaretPosition, SelectionAnchor);
            return b > a && b <= _text.Length ? _text[a..b] : "";
        }
    }

    // Editing state kept between frames: scroll of the visible text, caret blink, undo steps.
    internal float ScrollX, ScrollY, BlinkTime;
    internal readonly List<(string Text, int Caret, int Anchor)> UndoSteps = [];

    /// <summary>Whether the caret is in the visible half of its blink.</summary>
    internal bool CaretVisible => IsFocused && BlinkTime % 1.0f < 0.55f;

    protected internal override void OnUpdate(float deltaSeconds)
    {
        if (IsFocused) BlinkTime += deltaSeconds;
    }

    internal void Set(string? value, bool notify)
    {
        value ??= "";
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = TextLayout.CutAtElement(value, CharacterLimit);
        if (value == _text) return;
        _text = value;
        CaretPosition = Math.Min(CaretPosition, _text.Length);
        SelectionAnchor = Math.Min(SelectionAnchor, _text.Length);
        Changed();
        if (notify) OnValueChanged.Invoke(value);
    }

    protected internal override void CopyTo(UiComponent clone)
    {
        base.CopyTo(clone);
        var c = (TextInput)clone;
        c._text = _text;
        c.Interactable = Interactable;
        c.ContentType = ContentType;
        c.Multiline = Multiline;
        c.IsSearchField = IsSearchField;
        c.CharacterLimit = CharacterLimit;
        c.Placeholder = Placeholder;
        c.FontSize = FontSize;
        c.TextColor = TextColor;
        c.PlaceholderColor = PlaceholderColor;
        c.OnValueChanged.CopyFrom(OnValueChanged);
        c.OnEndEdit.CopyFrom(OnEndEdit);
    }
}
