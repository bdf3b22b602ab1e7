/*
 * Declares a second set of profile classes and runs BinaryFormatter over them, so that tests can
 * exchange bytes with the client's own profile code in both directions. Serialize turns an object
 * graph into bytes. Deserialize goes the other way and lets ForeignTypes map the bare class names
 * in the stream to the classes of this namespace. Class and field names are part of the format, so
 * renaming one here breaks the match with the client's files.
 */
#pragma warning disable SYSLIB0011 // the obsolete formatter is only a second, independent writer of the format here
using System.Runtime.Serialization;
using System.Runtime.Serialization.Formatters.Binary;

namespace Ronda.Client.Tests.Profile.Foreign;

// The profile record as another implementation of the app declares it: same class and member names,
// its own namespace and assembly. The standard formatter writes it with its own layout choices.

[Serializable]
public sealed class PerfilData
{
    public int PerCodigo;
    public string PerUsuAcc = "";
    public string PerPasAcc = "";
    public string Nombre = "";
    public string Apellido = "";
    public string Compania = "";
    public string Cargo = "";
    public string Correo = "";
    public string Telefono = "";
    public string Estado = "";
    public string Ciudad = "";
    public string Direccion = "";
    public string CPF = "";
    public string Web = "";
    public int Tipo;
    public string TipoDescripcion = "";
    public int Clase;
    public string ClaseDescripcion = "";
    public int Pais;
    public string PaisDescripcion = "";
    public int Area;
    public string AreaDescripcion = "";
    public int Industria;
    public string IndustriaDescripcion = "";
    public int ChatsSinLeer;
    public string Idioma = "";
    public string IdiomaDescripcion = "";
    public string PermisoUsaChat = "";
    public string PermisoUsaReuniones = "";
    public int Activo;
    public int Puntos;
    /// <summary>
    /// Nullable, like the nested arrays below, so that a test can put a null array into the stream.
    /// </summary>
    public PerfilSectoresData[]? Sectores = [];
    public MenuTipoData[]? MenuTipo = [];
}

[Serializable]
public sealed class PerfilSectoresData
{
    public int Codigo;
    public string Descripcion = "";
    public PerfilSubSectoresData[]? SubSectores = [];
}

[Serializable]
public sealed class PerfilSubSectoresData
{
    public int Codigo;
    public string Descripcion = "";
    public PerfilCategoriasData[]? Categorias = [];
}

[Serializable]
public sealed class PerfilCategoriasData
{
    public int Codigo;
    public string Descripcion = "";
}

[Serializable]
public sealed class MenuTipoData
{
    public int Codigo;
}

internal static class StandardFormatter
{
    public static byte[] Serialize(object graph)
    {
        using var stream = new MemoryStream();
        new BinaryFormatter().Serialize(stream, graph);
        return stream.ToArray();
    }

    /// <summary>Reads our files (class names without namespace) into the classes above.</summary>
    public static T Deserialize<T>(byte[] bytes) =>
        (T)new BinaryFormatter { Binder = new ForeignTypes() }.Deserialize(new MemoryStream(bytes));

    private sealed class ForeignTypes : SerializationBinder
    {
        public override Type BindToType(string assemblyName, string typeName)
        {
            // "PerfilSectoresData[]" is looked up as "PerfilSectoresData" and made an array type
            // again on return.
            bool array = typeName.EndsWith("[]", StringComparison.Ordinal);
            string bare = array ? typeName[..^2] : typeName;
            // The assembly name is ignored and this namespace is put before the bare name. An
            // unknown class throws, because returning null would make the formatter fall back to
            // its own type lookup.
            var type = typeof(ForeignTypes).Assembly.GetType($"{typeof(ForeignTypes).Namespace}.{bare}")
                ?? throw new SerializationException($"No type {typeName}");
            return array ? type.MakeArrayType() : type;
        }
    }
}
