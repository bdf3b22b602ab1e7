namespace Ronda.Client.Installation;

public enum SettingKind
{
    Text,

    /// <summary>An endpoint path, appended directly to the backend's base address.</summary>
    Path,

    /// <summary>An absolute address, or one that starts with "/" and is taken relative to "AppController.UrlGlobal".</summary>
    Address,
    Int,
    Float,
    Bool,

    /// <summary>A key of the same file that another part of the program reads (the window's fonts).</summary>
    External,
}

/// <summary>One per-installation value: its key ("Controller.field" or "Client.name"), kind, default and meaning.</summary>
public sealed record SettingDefinition(string Key, SettingKind Kind, object Default, string Meaning)
{
    /// <summary>The controller class the setting fills, or "Client" for the app's own values.</summary>
    public string Owner => Kind == SettingKind.External ? "" : Key[..Key.IndexOf('.')];

    public string Field => Kind == SettingKind.External ? Key : Key[(Key.IndexOf('.') + 1)..];
}

/// <summary>The documented defaults, filled by each subsystem's settings file.</summary>
public sealed class SettingsTable
{
    private readonly Dictionary<string, SettingDefinition> _byKey = new(StringComparer.Ordinal);
    private readonly List<SettingDefinition> _ordered = [];

    public IReadOnlyList<SettingDefinition> All => _ordered;

    public SettingDefinition? Find(string key) => _byKey.GetValueOrDefault(key);

    public void Text(string key, string value, string meaning) => Add(new(key, SettingKind.Text, value, meaning));
    public void Path(string key, string value, string meaning) => Add(new(key, SettingKind.Path, value, meaning));
    public void Address(string key, string value, string meaning) => Add(new(key, SettingKind.Address, value, meaning));
    public void Int(string key, int value, string meaning) => Add(new(key, SettingKind.Int, value, meaning));
    public void Float(string key, float value, string meaning) => Add(new(key, SettingKind.Float, value, meaning));
    public void Bool(string key, bool value, string meaning) => Add(new(key, SettingKind.Bool, value, meaning));
    public void External(string key, string meaning) => Add(new(key, SettingKind.External, "", meaning));

    private void Add(SettingDefinition definition)
    {
        if (definition.Kind != SettingKind.External && definition.Key.IndexOf('.') <= 0)
            throw new ArgumentException($"Setting key \"{definition.Key}\" must be \"Owner.field\".");
        if (!_byKey.TryAdd(definition.Key, definition))
            throw new ArgumentException($"Setting \"{definition.Key}\" is defined twice.");
        _ordered.Add(definition);
    }
}
