/*
 * Defines the records and reply envelopes of the catalogue's lists, each a code with its text. A
 * reply adds one array to ResponseEnvelope, whose ERROR flag CatalogueRequest checks before
 * handing the record on.
 */
using Ronda.Client.Core;

namespace Ronda.Client.Catalogue;

/// <summary>A sector of the event's classification.</summary>
public sealed class SectoresData
{
    public int Codigo;
    public string Descripcion = "";
}

/// <summary>A sub-sector, child of a sector.</summary>
public sealed class SubSectoresData
{
    public int Codigo;
    public string Descripcion = "";
}

/// <summary>A category, child of a sub-sector.</summary>
public sealed class CategoriasData
{
    public int Codigo;
    public string Descripcion = "";
}

public sealed class IndustriasData
{
    public int Codigo;
    public string Descripcion = "";
}

public sealed class AreasData
{
    public int Codigo;
    public string Descripcion = "";
}

public sealed class SectoresResponse : ResponseEnvelope
{
    /// <summary>
    /// The empty default covers a reply that lacks the field; the area and category loads also turn
    /// an explicit null into an empty array.
    /// </summary>
    public SectoresData[] Sectores = [];
}

public sealed class SubSectoresResponse : ResponseEnvelope
{
    public SubSectoresData[] SubSectores = [];
}

public sealed class CategoriasResponse : ResponseEnvelope
{
    public CategoriasData[] Categorias = [];
}

public sealed class IndustriasResponse : ResponseEnvelope
{
    public IndustriasData[] Industrias = [];
}

public sealed class AreasResponse : ResponseEnvelope
{
    public AreasData[] Areas = [];
}
