using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.Json;

namespace Ronda.Client.Installation;

/// <summary>A settings file that cannot be used: the message names the file and the setting.</summary>
public sealed class SettingsException(string message) : Exception(message);

/// <summary>
/// The per-installation values. A settings file ("ronda.json") is one JSON object whose keys are
/// setting keys ("AppController.UrlGlobal", "DirectorioController.ApiName", "Client.MaxReplyBytes");
/// every key it leaves out keeps its documented default (<see cref="InstallationDefaults"/>).
/// Comments and trailing commas are allowed; an unknown key or a value of the wrong kind is an error.
/// </summary>
public sealed class InstallationSettings
{
    // Keys and texts with accents ("TamañoReal") are written as they read, not as \u escapes.
    private static readonly JsonSerializerOptions ReadableJson = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.Create(System.Text.Unicode.UnicodeRanges.All) };

    public const string FileName = "ronda.json";
    private readonly Dictionary<string, object> _values;

    private InstallationSettings(Dictionary<string, object> values, string source)
    {
        _values = values;
        Source = source;
    }

    /// <summary>Where the values came from ("defaults" or the file's path).</summary>
    public string Source { get; }

    public static SettingsTable Table => InstallationDefaults.Table;

    public static InstallationSettings Defaults() =>
        new(Table.All.ToDictionary(d => d.Key, d => d.Default, StringComparer.Ordinal), "defaults");

    /// <summary>
    /// The settings of this run: <paramref name="explicitPath"/> (--settings) when given, which must
    /// exist; else "ronda.json" beside the executable; else in the data folder; else the defaults.
    /// </summary>
    public static InstallationSettings Load(string? explicitPath, string executableFolder, string dataFolder)
    {
        if (!string.IsNullOrEmpty(explicitPath))
        {
            if (!File.Exists(explicitPath)) throw new SettingsException($"{explicitPath}: settings file not found.");
            return LoadFile(explicitPath);
        }
        foreach (var folder in new[] { executableFolder, dataFolder })
        {
            if (string.IsNullOrEmpty(folder)) continue;
            var path = System.IO.Path.Combine(folder, FileName);
            if (File.Exists(path)) return LoadFile(path);
        }
        return Defaults();
    }

    public static InstallationSettings LoadFile(string path)
    {
        string json;
        try
        {
            json = File.ReadAllText(path, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SettingsException($"{path}: cannot be read ({e.Message}).");
        }
        return Parse(json, path);
    }

    public static InstallationSettings Parse(string json, string source)
    {
        var values = Defaults()._values;
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions
            {
                CommentHandling = JsonCommentHandling.Skip,
                AllowTrailingCommas = true,
                MaxDepth = 4,
            });
        }
        catch (JsonException e)
        {
            throw new SettingsException($"{source}: not valid JSON (line {e.LineNumber + 1}): {e.Message}");
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new SettingsException($"{source}: expected one JSON object of \"Owner.field\": value pairs.");
            foreach (var property in doc.RootElement.EnumerateObject())
            {
                var definition = Table.Find(property.Name)
                    ?? throw new SettingsException($"{source}: unknown setting \"{property.Name}\".{Suggest(property.Name)}");
                values[definition.Key] = Convert(definition, property.Value, source);
            }
        }
        return new InstallationSettings(values, source);
    }

    private static string Suggest(string key)
    {
        var field = key.Contains('.') ? key[(key.IndexOf('.') + 1)..] : key;
        var near = Table.All.Where(d => d.Field.Equals(field, StringComparison.OrdinalIgnoreCase) || d.Key.Equals(key, StringComparison.OrdinalIgnoreCase))
            .Select(d => d.Key).Take(3).ToArray();
        return near.Length == 0 ? "" : $" Did you mean {string.Join(" or ", near.Select(k => $"\"{k}\""))}?";
    }

    private static object Convert(SettingDefinition d, JsonElement v, string source)
    {
        string Fail(string expected) =>
            throw new SettingsException($"{source}: setting \"{d.Key}\" must be {expected}, not {v.GetRawText()}.");
        switch (d.Kind)
        {
            case SettingKind.Bool:
                return v.ValueKind switch { JsonValueKind.True => true, JsonValueKind.False => false, _ => Fail("true or false") };
            case SettingKind.Int:
                return v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : Fail("a whole number");
            case SettingKind.Float:
                return v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out var f) && float.IsFinite(f) ? f : Fail("a number");
            case SettingKind.Path:
                if (v.ValueKind != JsonValueKind.String) return Fail("a text");
                var path = v.GetString()!;
                return path.Length == 0 || path.StartsWith('/') ? path : Fail("empty or a path that starts with \"/\"");
            case SettingKind.Address:
                if (v.ValueKind != JsonValueKind.String) return Fail("a text");
                var address = v.GetString()!;
                if (address.Length == 0 || address.StartsWith('/')) return address;
                return Uri.TryCreate(address, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
                    ? address
                    : Fail("an http(s) address or a path that starts with \"/\"");
            case SettingKind.External:
                return v.ValueKind == JsonValueKind.String ? v.GetString()! : v.GetRawText();
            default:
                return v.ValueKind == JsonValueKind.String ? v.GetString()! : Fail("a text");
        }
    }

    /// <summary>A copy with one value replaced (the desktop points the addresses at the server it started).</summary>
    public InstallationSettings With(string key, object value)
    {
        var definition = Table.Find(key) ?? throw new SettingsException($"unknown setting \"{key}\".");
        var copy = new Dictionary<string, object>(_values, StringComparer.Ordinal);
        copy[key] = definition.Kind switch
        {
            SettingKind.Int => System.Convert.ToInt32(value, CultureInfo.InvariantCulture),
            SettingKind.Float => System.Convert.ToSingle(value, CultureInfo.InvariantCulture),
            SettingKind.Bool => System.Convert.ToBoolean(value, CultureInfo.InvariantCulture),
            _ => System.Convert.ToString(value, CultureInfo.InvariantCulture) ?? "",
        };
        return new InstallationSettings(copy, Source);
    }

    public object this[string key] =>
        _values.TryGetValue(key, out var v) ? v : throw new KeyNotFoundException($"No setting \"{key}\".");

    public string Text(string key) => (string)this[key];
    public int Int(string key) => (int)this[key];
    public float Float(string key) => (float)this[key];
    public bool Bool(string key) => (bool)this[key];

    /// <summary>The value as the controller field receives it: addresses that start with "/" follow the backend's base.</summary>
    public object Resolved(string key)
    {
        var definition = Table.Find(key)!;
        var value = this[key];
        if (definition.Kind == SettingKind.Address && value is string s && s.StartsWith('/') && key != "AppController.UrlGlobal")
            return Text("AppController.UrlGlobal").TrimEnd('/') + s;
        return value;
    }

    /// <summary>
    /// Fills each controller's setting fields. Every key of an owner class must name a public field
    /// or settable property of a matching type, so a renamed field fails loudly at start.
    /// </summary>
    public void ApplyTo(IEnumerable<object> controllers)
    {
        var byClass = controllers.ToDictionary(c => c.GetType().Name, StringComparer.Ordinal);
        foreach (var definition in Table.All)
        {
            if (definition.Owner is "Client" or "") continue;
            if (!byClass.TryGetValue(definition.Owner, out var target))
                throw new SettingsException($"setting \"{definition.Key}\": no controller {definition.Owner}.");
            var type = target.GetType();
            var value = Resolved(definition.Key);
            if (type.GetField(definition.Field, BindingFlags.Public | BindingFlags.Instance) is { } field && field.FieldType == value.GetType())
                field.SetValue(target, value);
            else if (type.GetProperty(definition.Field, BindingFlags.Public | BindingFlags.Instance) is { CanWrite: true } property && property.PropertyType == value.GetType())
                property.SetValue(target, value);
            else
                throw new SettingsException($"setting \"{definition.Key}\": {definition.Owner} has no {value.GetType().Name} field \"{definition.Field}\".");
        }
    }

    /// <summary>The settings as a documented file: every key with its meaning and current value.</summary>
    public string ToDocumentedJson()
    {
        var sb = new StringBuilder("{\n");
        var all = Table.All;
        for (int i = 0; i < all.Count; i++)
        {
            var d = all[i];
            sb.Append("  // ").Append(d.Meaning).Append('\n');
            sb.Append("  ").Append(JsonSerializer.Serialize(d.Key, ReadableJson)).Append(": ")
              .Append(this[d.Key] switch
              {
                  bool b => b ? "true" : "false",
                  int n => n.ToString(CultureInfo.InvariantCulture),
                  float f => f.ToString(CultureInfo.InvariantCulture),
                  var o => JsonSerializer.Serialize(o.ToString(), ReadableJson),
              })
              .Append(i < all.Count - 1 ? ",\n" : "\n");
        }
        return sb.Append("}\n").ToString();
    }
}
