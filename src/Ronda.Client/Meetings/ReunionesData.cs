using Ronda.Client.Core;
using Ronda.Platform.Media;

namespace Ronda.Client.Meetings;

/// <summary>One meeting as the signed-in user sees it.</summary>
public sealed class ReunionesData
{
    public int Reunion;

    /// <summary>PerCodigo of the other participant.</summary>
    public int PerCodigo;

    public string Nombre = "";
    public string Apellido = "";
    public string Compania = "";

    /// <summary>1: the meeting offers no accept button.</summary>
    public int Tipo;

    public string SitioWeb = "";
    public string Descripcion = "";
    public string ImgAvatar = "";

    /// <summary>The meeting date as the backend writes it for display.</summary>
    public string Fecha = "";

    /// <summary>The meeting date, "dd/MM/yyyy".</summary>
    public string ReunionFecha = "";

    /// <summary>Start time, "HH:mm".</summary>
    public string Hora = "";

    /// <summary>2 hides the accept button, 3 hides accept and cancel.</summary>
    public int Estado;

    /// <summary>1 sent request, 2 received request, 3 scheduled, 4 cancelled: the colour of the state mark.</summary>
    public int EstadoTipo;

    public int DesafioReg;
    public string DesafioSolucion = "";

    /// <summary>Client side only: the other participant's picture once loaded.</summary>
    public Bitmap? TxAvatar;

    public string ReunionLink = "";
}

public sealed class ReunionesResponse : ResponseEnvelope
{
    public ReunionesData[] Reuniones = [];
}

/// <summary>One scheduled meeting of the agenda.</summary>
public sealed class AgendaData
{
    public int Reunion;

    /// <summary>The day's header text; records arrive in date order.</summary>
    public string Fecha = "";

    public string Hora = "";
    public string Empresa = "";
    public string Contacto = "";
}

public sealed class AgendaResponse : ResponseEnvelope
{
    public AgendaData[] Agenda = [];
}
