using Ronda.Client.Core;

namespace Ronda.Client.Content;

public sealed class IdiomasResponse : ResponseEnvelope
{
    public IdiomasData[] Idiomas = [];
}

public sealed class IdiomasData
{
    public string Codigo = "";
    public string Descripcion = "";
    public TraduccionesData[] Traducciones = [];
}

/// <summary>One interface text: the Spanish source and its translation.</summary>
public sealed class TraduccionesData
{
    public string Codigo = "";
    public string Valor = "";
}
