using Ronda.Client.Core;
using Ronda.Client.Directories;

namespace Ronda.Client.Activities;

/// <summary>One activity of the programme.</summary>
public sealed class ActividadesData
{
    public int Reg;

    /// <summary>Its date, "dd/MM/yyyy".</summary>
    public string Fecha = "";
    public string Titulo = "";
    public string Descripcion = "";
    public string Lugar = "";

    /// <summary>The time text shown in the list and the detail.</summary>
    public string Hora = "";
    public string HoraInicio = "";

    /// <summary>End time, "HH:mm".</summary>
    public string HoraFin = "";

    /// <summary>"S" when the audience may send questions.</summary>
    public string Pregunta = "";

    /// <summary>Address of the activity's video; empty when none.</summary>
    public string YoutubeLink = "";
    public SpeakersData[] Speakers = [];
}

public sealed class ActividadesFechasData
{
    public string Fecha = "";
}

public sealed class ActividadesSalasData
{
    public string Nombre = "";
}

public sealed class ActividadesResponse : ResponseEnvelope
{
    public ActividadesFechasData[] Fechas = [];
    public ActividadesSalasData[] Salas = [];
    public ActividadesData[] Actividades = [];
}

/// <summary>The question's reply: the envelope alone.</summary>
public sealed class PreguntaResponse : ResponseEnvelope;
