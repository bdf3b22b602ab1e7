/*
 * Holds the sector, sub-sector and category tree as nested arrays, plus the replies that carry it
 * when loading and the profile's own sectors after saving.
 */
using Ronda.Client.Core;
using Ronda.Client.Profile;

namespace Ronda.Client.Catalogue;

public sealed class ProdCategoriasData
{
    public int Codigo;
    public string Descripcion = "";
}

public sealed class ProdSubSectoresData
{
    public int Codigo;
    public string Descripcion = "";
    /// <summary>
    /// When empty, the sub-sector is a leaf: pressing its row ticks it.
    /// </summary>
    public ProdCategoriasData[] Categorias = [];
}

public sealed class ProdSectoresData
{
    public int Codigo;
    public string Descripcion = "";
    public ProdSubSectoresData[] SubSectores = [];
}

/// <summary>The whole classification tree.</summary>
public sealed class ProductosResponse : ResponseEnvelope
{
    public ProdSectoresData[] Sectores = [];
}

/// <summary>The user's classification after saving, as the profile holds it.</summary>
public sealed class ProductosSaveResponse : ResponseEnvelope
{
    public PerfilSectoresData[] Sectores = [];
}
