using Ronda.Client.Core;

namespace Ronda.Client.Meetings;

/// <summary>One slot that may be fixed for a received request.</summary>
public sealed class CoordinarData
{
    public string Fecha = "";
    public string Hora = "";

    /// <summary>1 when the requester proposed this slot.</summary>
    public int Sugerida;
}

public sealed class CoordinarResponse : ResponseEnvelope
{
    public CoordinarData[] Coordinar = [];
}
