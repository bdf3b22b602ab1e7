/*
 * Turns an object graph into one binary message held in memory. `Write` finds the root's shape and
 * hands it to a `Session`, which emits the header, the library and the root, then drains a queue
 * of the classes and arrays met on the way. Values are written member by member in shape order:
 * primitives raw, strings inline, and other objects as references whose records follow later.
 * Strings, classes and arrays draw their ids from one counter, so a session's tables hold for a
 * single message only.
 */
using System.Formats.Nrbf;
using System.Text;

namespace Ronda.Platform.Storage;

/// <summary>
/// Writes one record object graph in the MS-NRBF format the way the standard formatter lays it
/// out: the root first, every class and array value as a reference resolved breadth-first, full
/// class metadata on the first instance of each class and a metadata reference afterwards.
/// </summary>
public static class NrbfWriter
{
    /// <summary>
    /// Each class record names this id as its library, so all classes in a message share one
    /// library. New object ids start above it.
    /// </summary>
    private const int LibraryId = 2;

    /// <summary>
    /// The record as MS-NRBF bytes. Class names are written without namespace (as the record
    /// classes of the stored files are named); the library name defaults to the record type's
    /// assembly, as the standard formatter writes it, and can be set to match another reader's.
    /// </summary>
    public static byte[] Write<T>(T record, string? libraryName = null) where T : class
    {
        libraryName ??= record.GetType().Assembly.FullName ?? record.GetType().Assembly.GetName().Name ?? "";
        ArgumentNullException.ThrowIfNull(record);
        // The shape comes from the runtime type, not from `T`. There is none for an abstract or
        // generic class, an array, a string, or a class without a public parameterless
        // constructor, and those end in the exception.
        var shape = NrbfShape.For(record.GetType())
            ?? throw new ArgumentException($"{record.GetType().Name} is not a record class", nameof(record));
        using var buffer = new MemoryStream();
        // Disposing the writer flushes it before the bytes are copied out, and `leaveOpen` keeps
        // the buffer usable until then. The encoding adds no byte order mark and replaces invalid
        // UTF-16 instead of throwing.
        using (var writer = new BinaryWriter(buffer, new UTF8Encoding(false, false), leaveOpen: true))
            new Session(writer).WriteGraph(record, shape, libraryName);
        return buffer.ToArray();
    }

    private sealed class Session(BinaryWriter w)
    {
        /// <summary>
        /// Objects that have an id but no record yet. An entry with a `Shape` is a class instance;
        /// one with a `Member` is an array, which needs the member's kind and element type.
        /// </summary>
        private readonly Queue<(int Id, object Value, NrbfMember? Member, NrbfShape? Shape)> _deferred = new();
        /// <summary>
        /// Strings are matched by reference, not by content: two equal strings held in separate
        /// instances get separate ids and are both written out.
        /// </summary>
        private readonly Dictionary<string, int> _strings = new(ReferenceEqualityComparer.Instance as IEqualityComparer<string>);
        /// <summary>
        /// Maps a shape to the id of its first written instance, which later instances cite instead
        /// of repeating names and types.
        /// </summary>
        private readonly Dictionary<NrbfShape, int> _classMetadata = [];
        private readonly Dictionary<object, int> _objects = new(ReferenceEqualityComparer.Instance);
        private int _nextId = 3; // 1 is the root, 2 its library

        public void WriteGraph(object root, NrbfShape shape, string libraryName)
        {
            // Registered before any member is written, so a member that points back to the root
            // becomes a reference to id 1.
            _objects[root] = 1;
            w.Write((byte)SerializationRecordType.SerializedStreamHeader);
            w.Write(1); // root id
            w.Write(-1); // header id
            w.Write(1); // major version
            w.Write(0); // minor version
            w.Write((byte)SerializationRecordType.BinaryLibrary);
            w.Write(LibraryId);
            w.Write(libraryName);
            WriteClass(1, root, shape);
            // Writing an item may queue more, so the loop ends once no new object turns up.
            // Queueing instead of recursing keeps the call stack flat for a long chain of objects.
            while (_deferred.TryDequeue(out var item))
            {
                if (item.Shape is not null) WriteClass(item.Id, item.Value, item.Shape);
                else WriteArray(item.Id, item.Value, item.Member!);
            }
            w.Write((byte)SerializationRecordType.MessageEnd);
        }

        private void WriteClass(int id, object value, NrbfShape shape)
        {
            if (_classMetadata.TryGetValue(shape, out int metadataId))
            {
                w.Write((byte)SerializationRecordType.ClassWithId);
                w.Write(id);
                w.Write(metadataId);
            }
            else
            {
                _classMetadata[shape] = id;
                w.Write((byte)SerializationRecordType.ClassWithMembersAndTypes);
                w.Write(id);
                w.Write(shape.ClassName);
                w.Write(shape.Members.Count);
                // Names, type bytes and additional info go out as three separate runs, and the
                // values follow. All four must keep the order of `Members`, as a reader pairs them
                // by position.
                foreach (var m in shape.Members) w.Write(m.Name);
                foreach (var m in shape.Members) w.Write((byte)BinaryTypeOf(m.Kind));
                foreach (var m in shape.Members) WriteAdditionalInfo(m);
                w.Write(LibraryId);
            }
            foreach (var m in shape.Members) WriteMemberValue(m, m.Get(value));
        }

        private static BinaryTypeCode BinaryTypeOf(NrbfKind kind) => kind switch
        {
            NrbfKind.Primitive => BinaryTypeCode.Primitive,
            NrbfKind.String => BinaryTypeCode.String,
            NrbfKind.Class or NrbfKind.ClassArray => BinaryTypeCode.Class,
            NrbfKind.StringArray => BinaryTypeCode.StringArray,
            _ => BinaryTypeCode.PrimitiveArray,
        };

        /// <summary>
        /// Strings and string arrays fall through and write nothing, because their type byte
        /// already says everything.
        /// </summary>
        private void WriteAdditionalInfo(NrbfMember m)
        {
            switch (m.Kind)
            {
                case NrbfKind.Primitive or NrbfKind.PrimitiveArray:
                    w.Write((byte)m.Primitive);
                    break;
                case NrbfKind.Class:
                    w.Write(m.Class!.ClassName);
                    w.Write(LibraryId);
                    break;
                case NrbfKind.ClassArray:
                    w.Write(m.Class!.ClassName + "[]");
                    w.Write(LibraryId);
                    break;
            }
        }

        private void WriteMemberValue(NrbfMember m, object? value)
        {
            switch (m.Kind)
            {
                case NrbfKind.Primitive:
                    WritePrimitive(m.Primitive, value!);
                    break;
                case NrbfKind.String:
                    WriteString((string?)value);
                    break;
                case NrbfKind.Class:
                    WriteReference(value, null, m.Class);
                    break;
                // The three array kinds. Passing the member and no shape is what sends the queued
                // item to `WriteArray`.
                default:
                    WriteReference(value, m, null);
                    break;
            }
        }

        /// <summary>
        /// The id is handed out before the object's record exists, so references may point forward.
        /// If an array holds the same new object twice and the next id is 5, both elements write a
        /// reference to 5, but only the first queues the object, and the next new one gets 6.
        /// </summary>
        private void WriteReference(object? value, NrbfMember? arrayMember, NrbfShape? shape)
        {
            if (value is null)
            {
                w.Write((byte)SerializationRecordType.ObjectNull);
                return;
            }
            // An object met before is referenced again, which also keeps a cyclic graph finite.
            bool known = _objects.TryGetValue(value, out int id);
            if (!known) _objects[value] = id = _nextId++;
            w.Write((byte)SerializationRecordType.MemberReference);
            w.Write(id);
            if (!known) _deferred.Enqueue((id, value, arrayMember, shape));
        }

        private void WriteString(string? value)
        {
            if (value is null)
            {
                w.Write((byte)SerializationRecordType.ObjectNull);
            }
            else if (_strings.TryGetValue(value, out int earlier))
            {
                w.Write((byte)SerializationRecordType.MemberReference);
                w.Write(earlier);
            }
            else
            {
                // Unlike objects, a string is written in full at its first use, so references to
                // it only ever point backward.
                int id = _nextId++;
                _strings[value] = id;
                w.Write((byte)SerializationRecordType.BinaryObjectString);
                w.Write(id);
                w.Write(value);
            }
        }

        private void WriteArray(int id, object value, NrbfMember m)
        {
            var array = (Array)value;
            switch (m.Kind)
            {
                case NrbfKind.ClassArray:
                    w.Write((byte)SerializationRecordType.BinaryArray);
                    w.Write(id);
                    w.Write((byte)0); // single-dimensional
                    w.Write(1); // rank
                    w.Write(array.Length);
                    w.Write((byte)BinaryTypeCode.Class);
                    // The bare element class name goes here, while the "[]" form belongs to the
                    // member's type info in `WriteAdditionalInfo`.
                    w.Write(m.Class!.ClassName);
                    w.Write(LibraryId);
                    foreach (var element in array) WriteReference(element, null, m.Class);
                    break;
                case NrbfKind.StringArray:
                    w.Write((byte)SerializationRecordType.ArraySingleString);
                    w.Write(id);
                    w.Write(array.Length);
                    foreach (var element in array) WriteString((string?)element);
                    break;
                default:
                    w.Write((byte)SerializationRecordType.ArraySinglePrimitive);
                    w.Write(id);
                    w.Write(array.Length);
                    w.Write((byte)m.Primitive);
                    // Elements follow each other with no record byte or id, since the type code
                    // above covers them all.
                    foreach (var element in array) WritePrimitive(m.Primitive, element!);
                    break;
            }
        }

        private void WritePrimitive(PrimitiveCode type, object value)
        {
            switch (type)
            {
                case PrimitiveCode.Boolean: w.Write((bool)value); break;
                case PrimitiveCode.Byte: w.Write((byte)value); break;
                case PrimitiveCode.SByte: w.Write((sbyte)value); break;
                // `BinaryWriter.Write(char)` throws on a surrogate, hence the separate method.
                case PrimitiveCode.Char: WriteChar((char)value); break;
                case PrimitiveCode.Int16: w.Write((short)value); break;
                case PrimitiveCode.UInt16: w.Write((ushort)value); break;
                case PrimitiveCode.Int32: w.Write((int)value); break;
                case PrimitiveCode.UInt32: w.Write((uint)value); break;
                case PrimitiveCode.Int64: w.Write((long)value); break;
                case PrimitiveCode.UInt64: w.Write((ulong)value); break;
                case PrimitiveCode.Single: w.Write((float)value); break;
                case PrimitiveCode.Double: w.Write((double)value); break;
                // Reached by codes such as `Decimal` or `DateTime`, which the enum lists but
                // `NrbfShape` assigns to no member type.
                default: throw new NotSupportedException(type.ToString());
            }
        }

        // A char is its UTF-8 bytes; a lone surrogate has none, so it is written as U+FFFD.
        private void WriteChar(char c) => w.Write(Encoding.UTF8.GetBytes(char.IsSurrogate(c) ? "\uFFFD" : c.ToString()));
    }
}
