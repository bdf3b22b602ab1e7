/*
 * Turns the JSON value under a Utf8JsonReader into a typed .NET value, with a reader class for
 * each kind of bindable type. ValueReaders.For looks up or builds the reader of a type: arrays and
 * lists wrap the reader of their element type, and record types go to RecordReader, which creates
 * and fills the object through its RecordShape. TryRead starts with the reader already on the
 * value's first token and reports a mismatch to the ReadContext. The list reader handles nulls
 * among its elements itself, putting NullElement in their place.
 */
using System.Collections.Concurrent;
using System.Text.Json;

namespace Ronda.Platform.Net;

internal abstract class ValueReader<T>
{
    /// <summary>Reads the value the reader is on (never a JSON null).</summary>
    public abstract bool TryRead(ref Utf8JsonReader reader, ReadContext context, out T value);

    /// <summary>What a JSON null becomes inside an array.</summary>
    public abstract T NullElement();
}

internal static class ValueReaders
{
    /// <summary>
    /// Holds null results too, so a type that cannot be bound is examined once and remembered.
    /// Cached readers are shared by all callers, possibly on several threads, so anything belonging
    /// to a single read must stay in the ReadContext and not in a reader's fields.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, object?> Cache = new();

    /// <summary>The reader of a bindable type, or null when members of that type are not bound.</summary>
    public static object? For(Type type) => Cache.GetOrAdd(type, Create);

    private static object? Create(Type type)
    {
        if (type == typeof(int)) return new Int32Reader();
        if (type == typeof(long)) return new Int64Reader();
        if (type == typeof(double)) return new DoubleReader();
        if (type == typeof(float)) return new SingleReader();
        if (type == typeof(bool)) return new BooleanReader();
        if (type == typeof(string)) return new StringReader();
        // Containers are built from the inside out: for int[][] this asks For(int[]), which asks
        // For(int), giving an ArrayReader<int[]> around an ArrayReader<int>. Calling For from
        // within Create works because GetOrAdd runs its factory outside the dictionary's locks.
        if (ElementType(type) is { } element)
        {
            var elementReader = For(element);
            // A container is only as bindable as its element, so the refusal passes outwards
            // through any nesting.
            if (elementReader is null) return null;
            var readerType = (type.IsArray ? typeof(ArrayReader<>) : typeof(ListReader<>)).MakeGenericType(element);
            return Activator.CreateInstance(readerType, elementReader);
        }
        return RecordShape.IsRecordType(type) ? Activator.CreateInstance(typeof(RecordReader<>).MakeGenericType(type)) : null;
    }

    /// <summary>The element type of an array or a <see cref="List{T}"/>; null for any other type.</summary>
    public static Type? ElementType(Type type) =>
        type.IsSZArray ? type.GetElementType()
        : type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) ? type.GetGenericArguments()[0]
        : null;
}

internal sealed class Int32Reader : ValueReader<int>
{
    public override bool TryRead(ref Utf8JsonReader reader, ReadContext context, out int value)
    {
        value = 0;
        // The token test must come first, because TryGetInt32 throws on a token that is not a
        // number. It answers false for a number that does not fit, such as 2147483648 or 1.5, and
        // that ends in the same failure message.
        return reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out value)
            || context.Fail($"expected a 32-bit integer, found {Describe(ref reader)}");
    }

    public override int NullElement() => 0;

    /// <summary>
    /// Quotes a number's own text, so that a message about an out-of-range value shows that value;
    /// other tokens are named by kind only, without their content.
    /// </summary>
    internal static string Describe(ref Utf8JsonReader reader) => reader.TokenType switch
    {
        JsonTokenType.Number => "the number " + System.Text.Encoding.UTF8.GetString(reader.ValueSpan),
        JsonTokenType.String => "a string",
        JsonTokenType.True or JsonTokenType.False => "a boolean",
        JsonTokenType.StartObject => "an object",
        JsonTokenType.StartArray => "an array",
        _ => reader.TokenType.ToString(),
    };
}

internal sealed class Int64Reader : ValueReader<long>
{
    public override bool TryRead(ref Utf8JsonReader reader, ReadContext context, out long value)
    {
        value = 0;
        return reader.TokenType == JsonTokenType.Number && reader.TryGetInt64(out value)
            || context.Fail($"expected a 64-bit integer, found {Int32Reader.Describe(ref reader)}");
    }

    public override long NullElement() => 0;
}

internal sealed class DoubleReader : ValueReader<double>
{
    public override bool TryRead(ref Utf8JsonReader reader, ReadContext context, out double value)
    {
        value = 0;
        // A number too large for a double, such as 1e400, can parse to infinity instead of
        // failing, hence the separate finiteness test.
        return reader.TokenType == JsonTokenType.Number && reader.TryGetDouble(out value) && double.IsFinite(value)
            || context.Fail($"expected a number, found {Int32Reader.Describe(ref reader)}");
    }

    public override double NullElement() => 0;
}

internal sealed class SingleReader : ValueReader<float>
{
    public override bool TryRead(ref Utf8JsonReader reader, ReadContext context, out float value)
    {
        value = 0;
        // The range is that of float: 1e39 is a fine double but becomes infinity here and is
        // refused.
        return reader.TokenType == JsonTokenType.Number && reader.TryGetSingle(out value) && float.IsFinite(value)
            || context.Fail($"expected a number, found {Int32Reader.Describe(ref reader)}");
    }

    public override float NullElement() => 0;
}

internal sealed class BooleanReader : ValueReader<bool>
{
    public override bool TryRead(ref Utf8JsonReader reader, ReadContext context, out bool value)
    {
        value = reader.TokenType == JsonTokenType.True;
        return reader.TokenType is JsonTokenType.True or JsonTokenType.False
            || context.Fail($"expected true or false, found {Int32Reader.Describe(ref reader)}");
    }

    public override bool NullElement() => false;
}

internal sealed class StringReader : ValueReader<string>
{
    public override bool TryRead(ref Utf8JsonReader reader, ReadContext context, out string value)
    {
        if (reader.TokenType != JsonTokenType.String)
        {
            value = "";
            return context.Fail($"expected a string, found {Int32Reader.Describe(ref reader)}");
        }
        value = reader.GetString()!;
        return true;
    }

    public override string NullElement() => "";
}

internal sealed class RecordReader<T> : ValueReader<T> where T : class
{
    private RecordShape? _shape;

    // Resolved on first use so that a record type may contain itself.
    private RecordShape Shape => _shape ??= RecordShape.For(typeof(T))!;

    public override bool TryRead(ref Utf8JsonReader reader, ReadContext context, out T value)
    {
        value = null!;
        if (reader.TokenType != JsonTokenType.StartObject)
            return context.Fail($"expected an object, found {Int32Reader.Describe(ref reader)}");
        var record = (T)Shape.Create();
        // The out value stays null until Fill succeeds, so a half-filled record is not handed to
        // the caller.
        if (!Shape.Fill(ref reader, record, context)) return false;
        value = record;
        return true;
    }

    /// <summary>
    /// Calls Create for each null, so null elements of one array need not share an object.
    /// </summary>
    public override T NullElement() => (T)Shape.Create();
}

internal sealed class ListReader<T> : ValueReader<List<T>>
{
    private readonly ValueReader<T> _element;

    public ListReader(ValueReader<T> element) => _element = element;

    public override bool TryRead(ref Utf8JsonReader reader, ReadContext context, out List<T> value)
    {
        value = [];
        if (reader.TokenType != JsonTokenType.StartArray)
            return context.Fail($"expected an array, found {Int32Reader.Describe(ref reader)}");
        // Each pass must begin on the first token of an element, so an element reader has to stop
        // on the last token of its value. On success the loop itself stops on EndArray, which
        // keeps the same rule for nested lists.
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            if (reader.TokenType == JsonTokenType.Null)
            {
                value.Add(_element.NullElement());
                continue;
            }
            if (!_element.TryRead(ref reader, context, out var item))
            {
                // Count is the index of the failing element, because each earlier one was added,
                // nulls included: in [7, null, "x"] read as integers the segment is [2]. Segments
                // are added while the failure travels outwards, so the innermost comes first.
                context.AddSegment($"[{value.Count}]");
                return false;
            }
            value.Add(item);
        }
        return true;
    }

    public override List<T> NullElement() => [];
}

internal sealed class ArrayReader<T> : ValueReader<T[]>
{
    private readonly ListReader<T> _list;

    public ArrayReader(ValueReader<T> element) => _list = new ListReader<T>(element);

    public override bool TryRead(ref Utf8JsonReader reader, ReadContext context, out T[] value)
    {
        bool ok = _list.TryRead(ref reader, context, out var list);
        // Elements read before a failure are dropped here, whereas ListReader leaves them in its
        // out value.
        value = ok ? list.ToArray() : [];
        return ok;
    }

    public override T[] NullElement() => [];
}
