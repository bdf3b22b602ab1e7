using System.Collections.Concurrent;
using System.Formats.Nrbf;
using System.Reflection;

namespace Ronda.Platform.Storage;

/// <summary>Gives a record class the class name it carries in a binary file, when that differs from the C# name.</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class NrbfClassAttribute(string name) : Attribute
{
    public string Name { get; } = name;
}

/// <summary>PrimitiveTypeEnumeration of the format.</summary>
internal enum PrimitiveCode : byte
{
    Boolean = 1, Byte = 2, Char = 3, Decimal = 5, Double = 6, Int16 = 7, Int32 = 8, Int64 = 9,
    SByte = 10, Single = 11, TimeSpan = 12, DateTime = 13, UInt16 = 14, UInt32 = 15, UInt64 = 16,
}

/// <summary>BinaryTypeEnumeration of the format.</summary>
internal enum BinaryTypeCode : byte
{
    Primitive = 0, String = 1, Object = 2, SystemClass = 3, Class = 4, ObjectArray = 5, StringArray = 6, PrimitiveArray = 7,
}

internal enum NrbfKind { Primitive, String, Class, ClassArray, StringArray, PrimitiveArray }

internal sealed record NrbfMember(
    string Name,
    Type Type,
    NrbfKind Kind,
    PrimitiveCode Primitive,
    NrbfShape? Class,
    Func<object, object?> Get,
    Action<object, object?> Set);

/// <summary>
/// The members of one record class in declaration order: public fields and public read-write
/// properties of primitive types, string, record classes, and arrays of those. Members of other
/// types (a decoded picture, say) are not part of the file.
/// </summary>
internal sealed class NrbfShape
{
    private static readonly ConcurrentDictionary<Type, NrbfShape?> Cache = new();
    private static readonly object BuildLock = new();

    private static readonly Dictionary<Type, PrimitiveCode> Primitives = new()
    {
        [typeof(bool)] = PrimitiveCode.Boolean, [typeof(byte)] = PrimitiveCode.Byte, [typeof(sbyte)] = PrimitiveCode.SByte,
        [typeof(char)] = PrimitiveCode.Char, [typeof(short)] = PrimitiveCode.Int16, [typeof(ushort)] = PrimitiveCode.UInt16,
        [typeof(int)] = PrimitiveCode.Int32, [typeof(uint)] = PrimitiveCode.UInt32, [typeof(long)] = PrimitiveCode.Int64,
        [typeof(ulong)] = PrimitiveCode.UInt64, [typeof(float)] = PrimitiveCode.Single, [typeof(double)] = PrimitiveCode.Double,
    };

    private NrbfShape(Type type)
    {
        Type = type;
        ClassName = type.GetCustomAttribute<NrbfClassAttribute>()?.Name ?? type.Name;
        Create = () => Activator.CreateInstance(type)!;
    }

    public Type Type { get; }

    /// <summary>The class name written to and expected in files.</summary>
    public string ClassName { get; }

    public Func<object> Create { get; }

    public IReadOnlyList<NrbfMember> Members { get; private set; } = [];

    public static bool IsRecordType(Type t) =>
        t.IsClass && !t.IsAbstract && !t.IsArray && t != typeof(string) && !t.IsGenericType
        && t.GetConstructor(Type.EmptyTypes) is not null;

    public static NrbfShape? For(Type type)
    {
        if (Cache.TryGetValue(type, out var shape)) return shape;
        lock (BuildLock)
        {
            var pending = new Dictionary<Type, NrbfShape>();
            var built = Build(type, pending);
            foreach (var (t, s) in pending) Cache.TryAdd(t, s);
            if (built is null) Cache.TryAdd(type, null);
            return Cache[type];
        }
    }

    // Shapes of a graph of record types are built together so that a type may refer to itself.
    private static NrbfShape? Build(Type type, Dictionary<Type, NrbfShape> pending)
    {
        if (Cache.TryGetValue(type, out var done)) return done;
        if (pending.TryGetValue(type, out var inProgress)) return inProgress;
        if (!IsRecordType(type)) return null;
        var shape = new NrbfShape(type);
        pending[type] = shape;
        var members = new List<NrbfMember>();
        foreach (var info in type.GetMembers(BindingFlags.Public | BindingFlags.Instance).OrderBy(m => m.MetadataToken))
        {
            Type? valueType = info switch
            {
                FieldInfo { IsInitOnly: false, IsLiteral: false } f => f.FieldType,
                PropertyInfo { CanRead: true, CanWrite: true } p when p.GetMethod!.IsPublic && p.SetMethod!.IsPublic
                    && p.GetIndexParameters().Length == 0 => p.PropertyType,
                _ => null,
            };
            if (valueType is null) continue;
            var member = Describe(info, valueType, pending);
            if (member is not null && members.TrueForAll(m => m.Name != member.Name)) members.Add(member);
        }
        shape.Members = members;
        return shape;
    }

    private static NrbfMember? Describe(MemberInfo info, Type valueType, Dictionary<Type, NrbfShape> pending)
    {
        NrbfKind kind;
        PrimitiveCode primitive = default;
        NrbfShape? cls = null;
        Type? element = valueType.IsSZArray ? valueType.GetElementType() : null;
        if (Primitives.TryGetValue(valueType, out primitive)) kind = NrbfKind.Primitive;
        else if (valueType == typeof(string)) kind = NrbfKind.String;
        else if (element == typeof(string)) kind = NrbfKind.StringArray;
        else if (element is not null && Primitives.TryGetValue(element, out primitive)) kind = NrbfKind.PrimitiveArray;
        else if (element is not null && (cls = Build(element, pending)) is not null) kind = NrbfKind.ClassArray;
        else if (element is null && (cls = Build(valueType, pending)) is not null) kind = NrbfKind.Class;
        else return null;
        var (get, set) = Accessors(info);
        return new NrbfMember(info.Name, valueType, kind, primitive, cls, get, set);
    }

    // Plain reflection: a file holds one record or a few hundred, and compiling accessors cost the
    // first read of the profile at start about 40 ms.
    private static (Func<object, object?>, Action<object, object?>) Accessors(MemberInfo info) => info switch
    {
        FieldInfo f => (f.GetValue, f.SetValue),
        PropertyInfo p => (p.GetValue, p.SetValue),
        _ => throw new ArgumentException($"{info.Name} is neither a field nor a property", nameof(info)),
    };
}
