/*
 * Maps JSON objects onto record classes through member tables that are built once per type and
 * cached. RecordShape collects the writable public members, and each MemberBinding pairs a
 * compiled setter with the ValueReader for its type. Fill walks the tokens of one object, finds
 * the member for each key and lets its binding read and store the value. On a failure each level
 * returns false and adds its part of the path to ReadContext, which turns it into the error text.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using System.Text;
using System.Text.Json;

namespace Ronda.Platform.Net;

/// <summary>Where a read failed: the message at the leaf and the path collected while unwinding.</summary>
internal sealed class ReadContext
{
    /// <summary>
    /// Filled from the innermost member outwards: ".City" then ".Address" is described as
    /// "$.Address.City".
    /// </summary>
    private readonly List<string> _reversedPath = [];
    private string _message = "";

    /// <summary>
    /// Returns false so that a reader can report and leave in one statement.
    /// </summary>
    public bool Fail(string message)
    {
        _message = message;
        return false;
    }

    public void AddSegment(string segment) => _reversedPath.Add(segment);

    /// <summary>
    /// Before any failure is recorded this gives "$: ", which JsonRecords puts in front of an
    /// exception's message.
    /// </summary>
    public string Describe()
    {
        var sb = new StringBuilder("$");
        for (int i = _reversedPath.Count - 1; i >= 0; i--) sb.Append(_reversedPath[i]);
        return sb.Append(": ").Append(_message).ToString();
    }
}

/// <summary>The bindable members of one record class, built once per type with compiled setters.</summary>
internal sealed class RecordShape
{
    /// <summary>
    /// Types that are not record classes are stored as null, so they are not examined again.
    /// Threads that race may build a shape twice, but all get the one that was stored.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, RecordShape?> Cache = new();

    private readonly Func<object> _create;
    private readonly Dictionary<string, MemberBinding> _members;
    /// <summary>
    /// Finds a member by a span of characters, which saves creating a string for each key.
    /// </summary>
    private readonly Dictionary<string, MemberBinding>.AlternateLookup<ReadOnlySpan<char>> _lookup;

    private RecordShape(Type type)
    {
        _create = Expression.Lambda<Func<object>>(Expression.New(type)).Compile();
        _members = new Dictionary<string, MemberBinding>(StringComparer.Ordinal);
        foreach (var member in type.GetMembers(BindingFlags.Public | BindingFlags.Instance))
        {
            var binding = MemberBinding.TryCreate(type, member);
            // When a derived class hides a member of the same name, both can be listed; the first
            // one is kept, where Add would throw.
            if (binding is not null) _members.TryAdd(binding.Name, binding);
        }
        _lookup = _members.GetAlternateLookup<ReadOnlySpan<char>>();
    }

    public static bool IsRecordType(Type type) =>
        type.IsClass && !type.IsAbstract && !type.IsArray && type != typeof(string)
        && !type.IsGenericTypeDefinition && type.GetConstructor(Type.EmptyTypes) is not null;

    public static RecordShape? For(Type type) =>
        Cache.GetOrAdd(type, static t => IsRecordType(t) ? new RecordShape(t) : null);

    /// <summary>Builds the shapes of <paramref name="type"/> and of every record type its members hold.</summary>
    public static void Prepare(Type type) => Prepare(type, []);

    private static void Prepare(Type type, HashSet<Type> seen)
    {
        // The set of seen types ends the recursion for records that contain themselves, such as a
        // node with a list of nodes.
        if (!seen.Add(type) || For(type) is not { } shape) return;
        foreach (var member in shape._members.Values)
        {
            // ElementType gives null for anything that is not a collection, and the member's own
            // type is then used.
            var element = ValueReaders.ElementType(member.ValueType) ?? member.ValueType;
            if (IsRecordType(element)) Prepare(element, seen);
        }
    }

    public object Create() => _create();

    /// <summary>Fills <paramref name="target"/> from the object whose StartObject the reader is on.</summary>
    public bool Fill(ref Utf8JsonReader reader, object target, ReadContext context)
    {
        while (reader.Read())
        {
            if (reader.TokenType == JsonTokenType.EndObject) return true;
            // The key must be looked up before the next Read, which moves the reader on to the
            // value.
            var member = Find(ref reader);
            reader.Read();
            if (member is null)
            {
                // Steps over a whole nested object or array; otherwise its keys would be taken for
                // keys of this object.
                reader.Skip();
                continue;
            }
            if (!member.Read(ref reader, target, context))
            {
                context.AddSegment("." + member.Name);
                return false;
            }
        }
        return context.Fail("unterminated object");
    }

    private MemberBinding? Find(ref Utf8JsonReader reader)
    {
        var raw = reader.ValueSpan;
        // Escaped keys have to be unescaped by GetString before they can match. Up to 128 bytes
        // the stack buffer is enough, since UTF-8 never decodes to more characters than it has
        // bytes.
        if (reader.ValueIsEscaped || raw.Length > 128)
            return _members.GetValueOrDefault(reader.GetString()!);
        Span<char> chars = stackalloc char[128];
        int count = Encoding.UTF8.GetChars(raw, chars);
        return _lookup.TryGetValue(chars[..count], out var member) ? member : null;
    }
}

/// <summary>
/// The untyped base lets members of different value types share one dictionary.
/// </summary>
internal abstract class MemberBinding
{
    protected MemberBinding(string name) => Name = name;

    public string Name { get; }

    public abstract Type ValueType { get; }

    public abstract bool Read(ref Utf8JsonReader reader, object target, ReadContext context);

    public static MemberBinding? TryCreate(Type owner, MemberInfo member)
    {
        Type valueType;
        switch (member)
        {
            // Read-only fields and constants are left out, since they cannot be assigned;
            // init-only properties do have a public setter and are accepted.
            case FieldInfo { IsInitOnly: false, IsLiteral: false } f: valueType = f.FieldType; break;
            case PropertyInfo { CanWrite: true } p when p.SetMethod?.IsPublic == true && p.GetIndexParameters().Length == 0:
                valueType = p.PropertyType; break;
            default: return null;
        }
        var reader = ValueReaders.For(valueType);
        // A member of an unsupported type gets no binding, so its key is skipped like an unknown
        // one.
        if (reader is null) return null;
        var bindingType = typeof(MemberBinding<>).MakeGenericType(valueType);
        return (MemberBinding)Activator.CreateInstance(bindingType, member.Name, CompileSetter(owner, member, valueType), reader)!;
    }

    /// <summary>
    /// Builds the equivalent of ((Owner)target).Member = value. The target is passed as object to
    /// fit every owner, while the value keeps its own type and is not boxed.
    /// </summary>
    private static Delegate CompileSetter(Type owner, MemberInfo member, Type valueType)
    {
        var target = Expression.Parameter(typeof(object), "target");
        var value = Expression.Parameter(valueType, "value");
        var typed = Expression.Convert(target, owner);
        Expression body = member is FieldInfo f
            ? Expression.Assign(Expression.Field(typed, f), value)
            : Expression.Call(typed, ((PropertyInfo)member).SetMethod!, value);
        var delegateType = typeof(Action<,>).MakeGenericType(typeof(object), valueType);
        return Expression.Lambda(delegateType, body, target, value).Compile();
    }
}

internal sealed class MemberBinding<T> : MemberBinding
{
    private readonly Action<object, T> _set;
    private readonly ValueReader<T> _reader;

    public MemberBinding(string name, Action<object, T> set, ValueReader<T> reader) : base(name)
    {
        _set = set;
        _reader = reader;
    }

    public override Type ValueType => typeof(T);

    public override bool Read(ref Utf8JsonReader reader, object target, ReadContext context)
    {
        // Tested before the value reader runs, so null for an int keeps the default instead of
        // failing as a wrong kind.
        if (reader.TokenType == JsonTokenType.Null) return true;
        // Members read earlier stay set on the target; JsonRecords.TryRead replaces the
        // half-filled record with a new one.
        if (!_reader.TryRead(ref reader, context, out var value)) return false;
        _set(target, value);
        return true;
    }
}
