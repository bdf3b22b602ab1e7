#pragma warning disable SYSLIB0011 // the obsolete formatter is the independent oracle here, never product code
using System.Runtime.Serialization;
using System.Runtime.Serialization.Formatters.Binary;

namespace Ronda.Platform.Tests.Storage;

/// <summary>The standard MS-NRBF formatter, used only as a second, independent implementation of the format.</summary>
internal static class StandardFormatter
{
    public static byte[] Serialize(object graph)
    {
        using var stream = new MemoryStream();
        new BinaryFormatter().Serialize(stream, graph);
        return stream.ToArray();
    }

    /// <summary>Reads bytes whose class names carry no namespace, resolving them to this assembly's test classes.</summary>
    public static T Deserialize<T>(byte[] bytes)
    {
        var formatter = new BinaryFormatter { Binder = new TestTypes() };
        return (T)formatter.Deserialize(new MemoryStream(bytes));
    }

    private sealed class TestTypes : SerializationBinder
    {
        public override Type BindToType(string assemblyName, string typeName)
        {
            bool array = typeName.EndsWith("[]");
            string bare = array ? typeName[..^2] : typeName;
            var type = typeof(TestTypes).Assembly.GetType($"{typeof(TestTypes).Namespace}.{bare}")
                ?? throw new SerializationException($"No test type {typeName}");
            return array ? type.MakeArrayType() : type;
        }
    }
}
