/*
 * Plain data carriers for the answers about meetings: free slots, slot coordination, the meeting
 * list, the agenda and the calendar. Each response pairs the same three status fields, ERROR,
 * MESSAGE and EXCEPTION, with its payload, which is a list or, for the calendar, two texts.
 * Strings start as "" and lists as empty, so an answer built from its status fields alone holds no
 * nulls. Nothing here validates or computes; whoever fills an object decides what its values mean.
 * A serializer that goes by property names would write a renamed property under its new name.
 */
namespace Ronda.Server.Meetings;

public sealed class DisponibilidadData
{
    /// <summary>
    /// Date and time are free texts; the type enforces no format, so writer and reader must agree
    /// on one.
    /// </summary>
    public string Fecha { get; init; } = "";
    public string Hora { get; init; } = "";
}

/// <summary>
/// A default instance has ERROR false and no slots, so a failure must set ERROR explicitly.
/// </summary>
public sealed class DisponibilidadResponse
{
    public bool ERROR { get; init; }
    public string MESSAGE { get; init; } = "";
    public string EXCEPTION { get; init; } = "";
    public List<DisponibilidadData> Disponibilidad { get; init; } = [];
}

public sealed class CoordinarData
{
    public string Fecha { get; init; } = "";
    public string Hora { get; init; } = "";

    /// <summary>1 when the requester proposed this slot.</summary>
    public int Sugerida { get; init; }
}

public sealed class CoordinarResponse
{
    public bool ERROR { get; init; }
    public string MESSAGE { get; init; } = "";
    public string EXCEPTION { get; init; } = "";
    public List<CoordinarData> Coordinar { get; init; } = [];
}

/// <summary>One meeting as the user who asks sees it: the other participant, its slot and state.</summary>
public sealed class ReunionesData
{
    /// <summary>
    /// These properties are settable, unlike the init-only ones of the other types, so an entry can
    /// be completed after it is created.
    /// </summary>
    public int Reunion { get; set; }
    public int PerCodigo { get; set; }
    public string Nombre { get; set; } = "";
    public string Apellido { get; set; } = "";
    public string Compania { get; set; } = "";
    public int Tipo { get; set; }
    public string SitioWeb { get; set; } = "";
    public string Descripcion { get; set; } = "";
    public string ImgAvatar { get; set; } = "";
    public string Fecha { get; set; } = "";
    public string ReunionFecha { get; set; } = "";
    public string Hora { get; set; } = "";
    public int Estado { get; set; }
    public int EstadoTipo { get; set; }
    public int DesafioReg { get; set; }
    public string DesafioSolucion { get; set; } = "";
    public string ReunionLink { get; set; } = "";
}

public sealed class ReunionesResponse
{
    public bool ERROR { get; init; }
    public string MESSAGE { get; init; } = "";
    public string EXCEPTION { get; init; } = "";
    public List<ReunionesData> Reuniones { get; init; } = [];
}

public sealed class AgendaData
{
    public int Reunion { get; init; }
    public string Fecha { get; init; } = "";
    public string Hora { get; init; } = "";
    public string Empresa { get; init; } = "";
    public string Contacto { get; init; } = "";
}

public sealed class AgendaResponse
{
    public bool ERROR { get; init; }
    public string MESSAGE { get; init; } = "";
    public string EXCEPTION { get; init; } = "";
    public List<AgendaData> Agenda { get; init; } = [];
}

public sealed class CalendarioResponse
{
    public bool ERROR { get; init; }
    public string MESSAGE { get; init; } = "";
    public string EXCEPTION { get; init; } = "";

    /// <summary>The user's meetings as an iCalendar text.</summary>
    public string Calendario { get; init; } = "";

    /// <summary>The address of the user's calendar feed, for a calendar app to subscribe to.</summary>
    public string Suscripcion { get; init; } = "";
}
