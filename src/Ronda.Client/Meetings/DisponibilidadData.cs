using Ronda.Client.Core;

namespace Ronda.Client.Meetings;

/// <summary>One free slot of a participant.</summary>
public sealed class DisponibilidadData
{
    /// <summary>The day, "dd/MM/yyyy".</summary>
    public string Fecha = "";

    /// <summary>Start time of the slot, "HH:mm".</summary>
    public string Hora = "";
}

public sealed class DisponibilidadResponse : ResponseEnvelope
{
    public DisponibilidadData[] Disponibilidad = [];
}
