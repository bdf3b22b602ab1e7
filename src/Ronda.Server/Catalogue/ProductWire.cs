/*
 * Shapes the replies about products: a tree of sectors, sub-sectors and categories, and the user's
 * classification after a save. ProductStore.TreeAsync builds the tree from the top down, while the
 * saved classification uses the profile's own type.
 */
using Ronda.Server.Profile;

namespace Ronda.Server.Catalogue;

public sealed class ProdCategoriasData
{
    public int Codigo { get; init; }
    public string Descripcion { get; init; } = "";
}

public sealed class ProdSubSectoresData
{
    public int Codigo { get; init; }
    public string Descripcion { get; init; } = "";
    public List<ProdCategoriasData> Categorias { get; init; } = [];
}

public sealed class ProdSectoresData
{
    public int Codigo { get; init; }
    public string Descripcion { get; init; } = "";
    /// <summary>
    /// Init-only stops the list from being replaced, not from growing: TreeAsync creates the sector
    /// first and adds its sub-sectors afterwards.
    /// </summary>
    public List<ProdSubSectoresData> SubSectores { get; init; } = [];
}

/// <summary>The whole classification tree.</summary>
public sealed class ProductosResponse
{
    public bool ERROR { get; init; }
    public string MESSAGE { get; init; } = "";
    public string EXCEPTION { get; init; } = "";
    public IReadOnlyList<ProdSectoresData> Sectores { get; init; } = [];
}

/// <summary>The user's classification after a save, nested as the profile holds it.</summary>
public sealed class ProductosSaveResponse
{
    public bool ERROR { get; init; }
    public string MESSAGE { get; init; } = "";
    public string EXCEPTION { get; init; } = "";
    public IReadOnlyList<PerfilSectoresData> Sectores { get; init; } = [];
}
