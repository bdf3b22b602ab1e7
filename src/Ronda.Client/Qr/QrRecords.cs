using Ronda.Client.Core;

namespace Ronda.Client.Qr;

/// <summary>The reply of the scan report: the envelope only.</summary>
public sealed class QRLectorResponse : ResponseEnvelope;

/// <summary>The total points: a bare record without the envelope.</summary>
public sealed class QRPuntaje
{
    public int PuntosTotales;
    public string Posicion = "";
}

/// <summary>One ranking entry; entries arrive first place first.</summary>
public sealed class QRPuntosRankingData
{
    public string Nombre = "";
    public string Apellido = "";
    public string Compania = "";
    public int Puntos;
}

/// <summary>One point entry of the user, with its reason.</summary>
public sealed class QRPuntosData
{
    public string Motivo = "";
    public int Puntos;
}

/// <summary>The reply of the ranking and of the point entries.</summary>
public sealed class QRPuntosResponse : ResponseEnvelope
{
    public string Posicion = "";
    public QRPuntosData[] QRPuntos = [];
    public QRPuntosRankingData[] QRPuntosRanking = [];
}

/// <summary>One collected contact of the QR agenda.</summary>
public sealed class QRAgendaData
{
    public int Reg;
    public string Nombre = "";
    public string Apellido = "";
    public string Compania = "";
    public string Telefono = "";
    public string Correo = "";
    public string Cargo = "";
}

public sealed class QRAgendaResponse : ResponseEnvelope
{
    public QRAgendaData[] QRAgenda = [];
}
