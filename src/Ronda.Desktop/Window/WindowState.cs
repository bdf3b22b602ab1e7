using System.Text.Json;
using Ronda.Platform.Storage;

namespace Ronda.Desktop.Window;

/// <summary>
/// What the window remembers between runs: its place and size (of its normal state, also while
/// maximised) and the interface zoom. Kept in the data folder as a small private file, written whole.
/// </summary>
public sealed record WindowState(int X, int Y, int Width, int Height, float Zoom, bool Maximized = false)
{
    public const string FileName = "window.json";

    /// <summary>The remembered state; null when there is none or it cannot be read (the window then opens as new).</summary>
    public static WindowState? Load(DataFolder folder)
    {
        var bytes = folder.ReadAllBytes(FileName, maxBytes: 4096);
        if (bytes is null) return null;
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            var r = doc.RootElement;
            var state = new WindowState(r.GetProperty("x").GetInt32(), r.GetProperty("y").GetInt32(),
                r.GetProperty("width").GetInt32(), r.GetProperty("height").GetInt32(),
                r.GetProperty("zoom").GetSingle(), r.TryGetProperty("maximized", out var m) && m.GetBoolean());
            return state.Width > 0 && state.Height > 0 ? state with { Zoom = InterfaceZoom.Snap(state.Zoom) } : null;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or KeyNotFoundException)
        {
            return null;
        }
    }

    public bool Save(DataFolder folder)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteNumber("x", X);
            json.WriteNumber("y", Y);
            json.WriteNumber("width", Width);
            json.WriteNumber("height", Height);
            json.WriteNumber("zoom", Zoom);
            json.WriteBoolean("maximized", Maximized);
            json.WriteEndObject();
        }
        return folder.WriteAllBytes(FileName, buffer.ToArray());
    }
}
