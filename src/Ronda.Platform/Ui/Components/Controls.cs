namespace Ronda.Platform.Ui;

public sealed class Button : UiComponent
{
    public bool Interactable { get; set; } = true;
    public UiEvent OnClick { get; } = new();

    /// <summary>The form's or dialog's main action, pressed by Enter.</summary>
    public bool IsDefault { get; set; }

    /// <summary>What a user's tap does: runs the click handlers when the button can be used.</summary>
    public void Click()
    {
        if (Interactable && Enabled) OnClick.Invoke();
    }

    protected internal override void CopyTo(UiComponent clone)
    {
        base.CopyTo(clone);
        var c = (Button)clone;
        c.Interactable = Interactable;
        c.IsDefault = IsDefault;
        c.OnClick.CopyFrom(OnClick);
    }
}

/// <summary>
/// An on/off control. In a <see cref="ToggleGroup"/> the toggles behave as radio buttons (tabs):
/// turning one on turns the others off, and the one that is on cannot be turned off by a tap
/// unless the group allows it.
/// </summary>
public sealed class Toggle : UiComponent
{
    private bool _isOn;
    private ToggleGroup? _group;

    public bool Interactable { get; set; } = true;
    public UiEvent<bool> OnValueChanged { get; } = new();

    private UiNode? _graphic, _offGraphic;

    /// <summary>Drawn only while the toggle is on (a check mark, a tab's underline).</summary>
    public UiNode? Graphic
    {
        get => _graphic;
        set
        {
            if (_graphic?.ShownWhenOnBy == this) _graphic.ShownWhenOnBy = null;
            _graphic = value;
            if (value != null) value.ShownWhenOnBy = this;
            Changed();
        }
    }

    /// <summary>Drawn only while the toggle is off, when set.</summary>
    public UiNode? OffGraphic
    {
        get => _offGraphic;
        set
        {
            if (_offGraphic?.ShownWhenOffBy == this) _offGraphic.ShownWhenOffBy = null;
            _offGraphic = value;
            if (value != null) value.ShownWhenOffBy = this;
            Changed();
        }
    }

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            _group?.Unregister(this);
            _group = value;
            _group?.Register(this);
        }
    }

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    /// <summary>What a user's tap does.</summary>
    public void Click()
    {
        if (!Interactable || !Enabled) return;
        if (_isOn && _group is { AllowSwitchOff: false }) return;
        IsOn = !_isOn;
    }

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        _isOn = value;
        Changed();
        if (value) _group?.OnToggleOn(this, notify);
        if (notify) OnValueChanged.Invoke(value);
    }

    protected internal override void CopyTo(UiComponent clone)
    {
        base.CopyTo(clone);
        var c = (Toggle)clone;
        c._isOn = _isOn;
        c.Interactable = Interactable;
        c.Graphic = UiCloneContext.Remap(Graphic);
        c.OffGraphic = UiCloneContext.Remap(OffGraphic);
        c.OnValueChanged.CopyFrom(OnValueChanged);
        // A group inside the cloned subtree belongs to the copy; one outside it is shared.
        c.Group = UiCloneContext.Remap(Group?.Node)?.GetComponent<ToggleGroup>();
    }
}

public sealed class ToggleGroup : UiComponent
{
    private readonly List<Toggle> _toggles = [];

    public bool AllowSwitchOff { get; set; }
    public IReadOnlyList<Toggle> Toggles => _toggles;

    internal void Register(Toggle t)
    {
        if (!_toggles.Contains(t)) _toggles.Add(t);
    }

    internal void Unregister(Toggle t) => _toggles.Remove(t);

    internal void OnToggleOn(Toggle on, bool notify)
    {
        foreach (var t in _toggles.ToArray())
        {
            if (t == on || !t.IsOn) continue;
            if (notify) t.IsOn = false;
            else t.SetIsOnWithoutNotify(false);
        }
    }

    protected internal override void CopyTo(UiComponent clone)
    {
        base.CopyTo(clone);
        ((ToggleGroup)clone).AllowSwitchOff = AllowSwitchOff;
    }
}

/// <summary>
/// A choice among text options. Setting a different <see cref="Value"/> from code runs the
/// value-changed handlers exactly as a user's choice does; setting the same value runs nothing.
/// </summary>
public sealed class Dropdown : UiComponent
{
    private readonly List<string> _options = [];
    private int _value;

    public bool Interactable { get; set; } = true;
    public UiEvent<int> OnValueChanged { get; } = new();
    public IReadOnlyList<string> Options => _options;

    /// <summary>The label showing the chosen option, when the layout names one.</summary>
    public Label? Caption { get; set; }

    /// <summary>Whether the option list is open (a user tapped the dropdown).</summary>
    public bool IsExpanded { get; internal set; }

    public int Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    public void SetValueWithoutNotify(int value) => Set(value, notify: false);

    public string CaptionText => _value >= 0 && _value < _options.Count ? _options[_value] : "";

    public void ClearOptions()
    {
        _options.Clear();
        _value = 0;
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<string> options)
    {
        _options.AddRange(options);
        RefreshShownValue();
    }

    public void RefreshShownValue()
    {
        if (Caption != null) Caption.Text = CaptionText;
        Changed();
    }

    private void Set(int value, bool notify)
    {
        value = _options.Count == 0 ? 0 : Math.Clamp(value, 0, _options.Count - 1);
        if (value == _value) return;
        _value = value;
        RefreshShownValue();
        if (notify) OnValueChanged.Invoke(value);
    }

    protected internal override void CopyTo(UiComponent clone)
    {
        base.CopyTo(clone);
        var c = (Dropdown)clone;
        c._options.AddRange(_options);
        c._value = _value;
        c.Interactable = Interactable;
        c.Caption = UiCloneContext.Remap(Caption?.Node)?.GetComponent<Label>();
        c.OnValueChanged.CopyFrom(OnValueChanged);
    }
}
