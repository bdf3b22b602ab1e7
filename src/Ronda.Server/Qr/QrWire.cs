/*
 * Carries the results of the QR and points calls as plain data objects with no logic. The two list
 * replies hold ERROR, MESSAGE and EXCEPTION beside their rows, while the total points stand alone.
 * Properties are init-only, so a reply is filled where it is built and can't be reassigned later;
 * strings begin as "" and lists as empty, so one left unset isn't null.
 */
namespace Ronda.Server.Qr;

/// <summary>The total points: a bare record, no envelope.</summary>
public sealed class QRPuntaje
{
    public int PuntosTotales { get; init; }
    public string Posicion { get; init; } = "";
}

public sealed class QRPuntosRankingData
{
    public string Nombre { get; init; } = "";
    public string Apellido { get; init; } = "";
    public string Compania { get; init; } = "";
    public int Puntos { get; init; }
}

public sealed class QRPuntosData
{
    public string Motivo { get; init; } = "";
    public int Puntos { get; init; }
}

/// <summary>The reply of both the ranking and the point entries; each fills its own array.</summary>
public sealed class QRPuntosResponse
{
    /// <summary>
    /// Stays false unless it is set, so a reply that reports a failure has to set it as well as its
    /// text.
    /// </summary>
    public bool ERROR { get; init; }
    public string MESSAGE { get; init; } = "";
    public string EXCEPTION { get; init; } = "";
    public string Posicion { get; init; } = "";
    public IReadOnlyList<QRPuntosData> QRPuntos { get; init; } = [];
    public IReadOnlyList<QRPuntosRankingData> QRPuntosRanking { get; init; } = [];
}

public sealed class QRAgendaData
{
    public int Reg { get; init; }
    public string Nombre { get; init; } = "";
    public string Apellido { get; init; } = "";
    public string Compania { get; init; } = "";
    public string Telefono { get; init; } = "";
    public string Correo { get; init; } = "";
    public string Cargo { get; init; } = "";
}

public sealed class QRAgendaResponse
{
    public bool ERROR { get; init; }
    public string MESSAGE { get; init; } = "";
    public string EXCEPTION { get; init; } = "";
    public IReadOnlyList<QRAgendaData> QRAgenda { get; init; } = [];
}
