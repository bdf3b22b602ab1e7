/*
 * Decodes an MS-NRBF payload into records and copies the root record onto a new T, guided by the
 * NrbfShape of T. TryRead checks size and header before decoding, then hands the root to a Mapper,
 * which goes through the shape's members and recurses into nested records and arrays of records. A
 * Mapper serves one read and carries its state: the records now being mapped and the error text.
 * The first failure ends the whole read.
 */
using System.Formats.Nrbf;

namespace Ronda.Platform.Storage;

/// <summary>
/// Reads one record from MS-NRBF bytes with the safe decoder (no type is loaded, no code runs)
/// and maps it onto a record class by class name and member names, so a file written by any
/// implementation of the format reads. Members absent from the file keep their defaults; a wrong
/// class, a member of another type, or damaged bytes give no record and an error text.
/// </summary>
public static class NrbfReader
{
    public const int MaxBytes = 16 * 1024 * 1024;
    /// <summary>
    /// The root is at depth 0 and depth 32 is still accepted, so 33 records can be nested inside
    /// one another. An array adds no level of its own; its elements count one deeper than the
    /// record holding it.
    /// </summary>
    private const int MaxDepth = 32;

    public static bool TryRead<T>(byte[] bytes, out T value, out string error) where T : class, new()
    {
        // Gives callers a default instance even on failure; it is replaced only once the whole
        // record has been mapped, so a partly mapped object does not get out.
        value = new T();
        var shape = NrbfShape.For(typeof(T));
        if (shape is null) { error = $"{typeof(T).Name} is not a record class"; return false; }
        if (bytes.Length == 0) { error = "Empty file"; return false; }
        if (bytes.Length > MaxBytes) { error = $"File larger than {MaxBytes} bytes"; return false; }
        if (!NrbfDecoder.StartsWithPayloadHeader(bytes)) { error = "Not an MS-NRBF payload"; return false; }
        // Covers the mapping as well as the decoding, so an exception thrown while a member is
        // being set also ends as false with an error text.
        try
        {
            var root = NrbfDecoder.Decode(new MemoryStream(bytes, writable: false));
            if (root is not ClassRecord record) { error = $"The root is a {root.RecordType} record, not a class"; return false; }
            var mapper = new Mapper();
            if (!mapper.TryMap(record, shape, 0, out var mapped)) { error = mapper.Error; return false; }
            value = (T)mapped;
            error = "";
            return true;
        }
        catch (Exception e)
        {
            // Truncation, garbage, dangling references and unsupported records all surface as exceptions of the decoder.
            error = $"Unreadable MS-NRBF data: {e.GetType().Name}: {e.Message}";
            return false;
        }
    }

    private sealed class Mapper
    {
        /// <summary>
        /// Holds the records between the root and the current one, not all those seen. A record
        /// referenced from two members is therefore legal and is mapped twice, into separate
        /// objects; only a cycle is refused.
        /// </summary>
        private readonly HashSet<SerializationRecordId> _path = [];

        public string Error { get; private set; } = "";

        public bool TryMap(ClassRecord record, NrbfShape shape, int depth, out object result)
        {
            result = null!;
            if (depth > MaxDepth) return Fail("Records nested too deeply");
            if (!ClassNameMatches(record, shape)) return Fail($"Class {record.TypeName.FullName} where {shape.ClassName} was expected");
            // Must stay outside the try: when the id is already present it belongs to an enclosing
            // call, and the finally would remove that call's entry.
            if (!_path.Add(record.Id)) return Fail($"Record {shape.ClassName} contains itself");
            try
            {
                result = shape.Create();
                foreach (var member in shape.Members)
                {
                    // Tries the plain name first, then the name the C# compiler gives to the field
                    // behind an auto-property: Count is also found as <Count>k__BackingField.
                    string? name = record.HasMember(member.Name) ? member.Name
                        : record.HasMember($"<{member.Name}>k__BackingField") ? $"<{member.Name}>k__BackingField"
                        : null;
                    if (name is null) continue;
                    if (!TryReadMember(record, name, member, depth, out var value))
                    {
                        // The path is built from the inside out as calls return. A bad Count in
                        // the third element of Lines could read "Order.Lines: [2] Line.Count: a
                        // Int64 where Int32 was expected".
                        Error = $"{shape.ClassName}.{member.Name}: {Error}";
                        return false;
                    }
                    if (value is not null) member.Set(result, value);
                }
                return true;
            }
            finally
            {
                _path.Remove(record.Id);
            }
        }

        private bool TryReadMember(ClassRecord record, string name, NrbfMember member, int depth, out object? value)
        {
            value = null;
            object? raw = record.GetRawValue(name);
            if (raw is null) return true; // null keeps the record's default
            switch (member.Kind)
            {
                case NrbfKind.Primitive:
                    // A primitive can arrive bare or wrapped in a record; unwrapping first lets
                    // one type test serve both.
                    if (raw is PrimitiveTypeRecord p) raw = p.Value;
                    value = raw;
                    // The types must be identical, with no widening: an Int32 in the file is
                    // refused for a long member.
                    return raw.GetType() == member.Type || Fail($"{Describe(raw)} where {member.Type.Name} was expected");
                case NrbfKind.String:
                    if (raw is PrimitiveTypeRecord ps) raw = ps.Value;
                    value = raw as string;
                    return value is not null || Fail($"{Describe(raw)} where String was expected");
                case NrbfKind.Class:
                    if (raw is not ClassRecord nested) return Fail($"{Describe(raw)} where a {member.Class!.ClassName} record was expected");
                    if (!TryMap(nested, member.Class!, depth + 1, out var obj)) return false;
                    value = obj;
                    return true;
                case NrbfKind.ClassArray:
                    return TryReadClassArray(raw, member, depth, out value);
                default:
                    return TryReadSimpleArray(raw, member, out value);
            }
        }

        private bool TryReadClassArray(object raw, NrbfMember member, int depth, out object? value)
        {
            value = null;
            if (raw is not SZArrayRecord<SerializationRecord> array)
                return Fail($"{Describe(raw)} where an array of {member.Class!.ClassName} was expected");
            var elements = array.GetArray();
            var result = Array.CreateInstance(member.Class!.Type, elements.Length);
            for (int i = 0; i < elements.Length; i++)
            {
                switch (elements[i])
                {
                    case null:
                        // A null element becomes a new default record, so the array keeps its
                        // length and positions and holds no nulls.
                        result.SetValue(member.Class.Create(), i);
                        break;
                    case ClassRecord element:
                        if (!TryMap(element, member.Class, depth + 1, out var obj))
                        {
                            Error = $"[{i}] {Error}";
                            return false;
                        }
                        result.SetValue(obj, i);
                        break;
                    default:
                        return Fail($"[{i}] {Describe(elements[i])} where a {member.Class.ClassName} record was expected");
                }
            }
            value = result;
            return true;
        }

        private bool TryReadSimpleArray(object raw, NrbfMember member, out object? value)
        {
            value = null;
            if (raw is not ArrayRecord array || array.Rank != 1) return Fail($"{Describe(raw)} where {member.Type.Name} was expected");
            try
            {
                // GetArray throws InvalidOperationException when the stored element type differs
                // from the one asked for; the catch below turns that into an ordinary mismatch
                // message. Nulls are let through so that the next step can make them empty
                // strings.
                var result = array.GetArray(member.Type, allowNulls: true);
                if (result is string?[] strings)
                    for (int i = 0; i < strings.Length; i++) strings[i] ??= "";
                value = result;
                return true;
            }
            catch (InvalidOperationException)
            {
                return Fail($"{Describe(raw)} where {member.Type.Name} was expected");
            }
        }

        /// <summary>
        /// Either the full or the bare name will do: a shape named Score matches a record of class
        /// Game.Score. The assembly name is not compared.
        /// </summary>
        private static bool ClassNameMatches(ClassRecord record, NrbfShape shape) =>
            record.TypeName.FullName == shape.ClassName || record.TypeName.Name == shape.ClassName;

        private static string Describe(object? raw) => raw switch
        {
            null => "null",
            ClassRecord c => $"a {c.TypeName.FullName} record",
            SerializationRecord r => $"a {r.RecordType} record ({r.TypeName.FullName})",
            _ => $"a {raw.GetType().Name}",
        };

        /// <summary>
        /// Replaces any earlier text and returns false, so a check can record its message and leave
        /// in a single return expression.
        /// </summary>
        private bool Fail(string message)
        {
            Error = message;
            return false;
        }
    }
}
