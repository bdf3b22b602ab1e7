/*
 * Supplies the data classes that the NRBF tests write and read. PerfilData is the root of a nested
 * graph of sectors, subsectors and categories, and its Sample method fills that graph with
 * predictable values. The other classes vary one thing each: a member of a different type,
 * auto-properties instead of fields, or a link to the same class. Member names and types are part
 * of the file format under test, so renaming one changes the bytes. Serializable is what the
 * standard formatter demands of the classes it handles.
 */
using Ronda.Platform.Storage;

namespace Ronda.Platform.Tests.Storage;

// The shape of the stored profile, as plain public fields like the phone app's classes.
[Serializable]
public sealed class PerfilData
{
    public int PerCodigo;
    public string PerUsuAcc = "";
    public string PerPasAcc = "";
    /// <summary>
    /// The initializers matter: a member that is missing or null in a file keeps this value, so
    /// strings read as empty and arrays as having no elements.
    /// </summary>
    public string Nombre = "";
    public string Apellido = "";
    public string Compania = "";
    public int Tipo;
    public bool Verificado;
    public long Marca;
    public double Latitud;
    public float Escala;
    public PerfilSectoresData[] Sectores = [];
    public MenuTipoData[] MenuTipo = [];
    public int[] Codigos = [];
    public string[] Etiquetas = [];
    public PerfilCategoriasData? Principal;
    [NonSerialized] public Ronda.Platform.Media.Bitmap? TxAvatar; // not part of the file

    /// <summary>
    /// Builds the same graph for the same count, which lets tests predict values: sectors are
    /// numbered from 1 and a subsector's code is i * 100 + j, so sector 50 has 5001 and 5002. Zero
    /// gives an empty array.
    /// </summary>
    public static PerfilData Sample(int sectors)
    {
        // The values probe encodings: accented text, empty strings, a negative number, and a long
        // near its maximum that would lose digits if it passed through a double. 1.25 is exact in
        // binary, so it can be compared without a tolerance.
        var p = new PerfilData
        {
            PerCodigo = 1234, PerUsuAcc = "ana.garcía", PerPasAcc = "sealed:AAAA", Nombre = "Ana María", Apellido = "Núñez",
            Compania = "", Tipo = 2, Verificado = true, Marca = long.MaxValue - 7, Latitud = -34.603722, Escala = 1.25f,
            Codigos = [3, 7, -1], Etiquetas = ["alfa", "", "ñ"], Principal = new PerfilCategoriasData { Codigo = 9, Descripcion = "Única" },
            MenuTipo = [new MenuTipoData { Codigo = 1 }, new MenuTipoData { Codigo = 5 }],
        };
        p.Sectores = Enumerable.Range(1, sectors).Select(i => new PerfilSectoresData
        {
            Codigo = i, Descripcion = $"Sector {i} – agroindustria",
            SubSectores = Enumerable.Range(1, 2).Select(j => new PerfilSubSectoresData
            {
                Codigo = i * 100 + j, Descripcion = $"Sub {i}.{j}",
                Categorias = [new PerfilCategoriasData { Codigo = j, Descripcion = "Cat" }, new PerfilCategoriasData { Codigo = j + 1, Descripcion = $"Cat {j}" }],
            }).ToArray(),
        }).ToArray();
        return p;
    }
}

[Serializable]
public sealed class PerfilSectoresData
{
    public int Codigo;
    public string Descripcion = "";
    public PerfilSubSectoresData[] SubSectores = [];
}

[Serializable]
public sealed class PerfilSubSectoresData
{
    public int Codigo;
    public string Descripcion = "";
    public PerfilCategoriasData[] Categorias = [];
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

// The same file class with a member of another type.
[NrbfClass("PerfilData")]
public sealed class PerfilDataWithNumericName
{
    public int PerCodigo;
    /// <summary>
    /// A number where PerfilData has a string; reading it as PerfilData must fail with an error
    /// naming this member.
    /// </summary>
    public int Nombre;
}

// Auto-properties: the standard formatter names their members "<X>k__BackingField".
[Serializable]
public sealed class MapaExpo
{
    public int Reg { get; set; }
    public string Nombre { get; set; } = "";
    public float PointX { get; set; }
    public float PointY { get; set; }
}

[Serializable]
public sealed class MapaDataClass
{
    /// <summary>
    /// A plain field holding objects with auto-properties, so one file of the standard formatter
    /// contains both styles of member name.
    /// </summary>
    public MapaExpo[] MapaExpositores = [];
}

public sealed class Nodo
{
    public int Valor;
    /// <summary>
    /// Can point to any node, including an earlier one, which is how the tests build a cycle. Null
    /// ends the chain.
    /// </summary>
    public Nodo? Siguiente;
}
