using System.Buffers;
using System.Text;
using System.Text.Json;

namespace Ronda.Platform.Net;

/// <summary>
/// Reads a JSON object into a record class by exact, case-sensitive key names. Keys without a
/// member are ignored, absent keys and JSON null keep the member's default, and a value of the
/// wrong kind (a string for an integer, a fraction for an integer, a number for text) fails the
/// whole read. Members: public fields and settable properties of int, long, float, double, bool,
/// string, nested record classes, and arrays or lists of those. Never throws.
/// </summary>
public static class JsonRecords
{
    public const int MaxDepth = 64;
    public const int DefaultMaxBytes = 16 * 1024 * 1024;

    public static bool TryRead<T>(string json, out T value, out string error) where T : new()
        => TryRead(json, out value, out error, DefaultMaxBytes);

    /// <summary>
    /// Builds what reading <typeparamref name="T"/> needs (its records' setters are compiled), ahead of
    /// a reply that must be read at once; any thread may call it.
    /// </summary>
    public static void Prepare<T>() where T : new() => RecordShape.Prepare(typeof(T));

    public static bool TryRead<T>(string json, out T value, out string error, int maxBytes) where T : new()
    {
        value = new T();
        if (string.IsNullOrEmpty(json)) { error = "Empty text"; return false; }
        // A UTF-8 byte count is at most three per UTF-16 unit, so this guard never encodes an oversized text.
        if ((long)json.Length > maxBytes || (json.Length * 3L > maxBytes && Encoding.UTF8.GetByteCount(json) > maxBytes))
        {
            error = $"Text larger than {maxBytes} bytes";
            return false;
        }
        var buffer = ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetMaxByteCount(json.Length));
        try
        {
            int length = Encoding.UTF8.GetBytes(json, buffer);
            return TryRead(buffer.AsSpan(0, length), out value, out error, maxBytes);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    public static bool TryRead<T>(ReadOnlySpan<byte> utf8, out T value, out string error, int maxBytes = DefaultMaxBytes) where T : new()
    {
        value = new T();
        if (utf8.Length == 0) { error = "Empty text"; return false; }
        if (utf8.Length > maxBytes) { error = $"Text larger than {maxBytes} bytes"; return false; }
        var shape = RecordShape.For(typeof(T));
        if (shape is null) { error = $"{typeof(T).Name} is not a record class"; return false; }

        if (utf8.StartsWith(Encoding.UTF8.Preamble)) utf8 = utf8[Encoding.UTF8.Preamble.Length..];
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { MaxDepth = MaxDepth });
        var context = new ReadContext();
        object target = value!;
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                error = "$: expected a JSON object";
                return false;
            }
            if (!shape.Fill(ref reader, target, context))
            {
                error = context.Describe();
                value = new T();
                return false;
            }
            if (reader.Read())
            {
                error = "$: unexpected content after the object";
                value = new T();
                return false;
            }
            error = "";
            return true;
        }
        catch (Exception e)
        {
            // Syntax errors, the depth limit, invalid UTF-8 and throwing setters all end here.
            error = $"{context.Describe()}{e.Message}";
            value = new T();
            return false;
        }
    }
}
