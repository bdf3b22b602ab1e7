namespace Ronda.Client.Core;

/// <summary>The event configuration (every field is text, as the backend sends it).</summary>
public sealed class ConfiguracionData
{
    /// <summary>First day of the event, "dd/MM/yyyy".</summary>
    public string SisEventoDiaInicio = "";

    /// <summary>Number of event days, a decimal integer.</summary>
    public string SisEventoDuracionDias = "";

    /// <summary>The daily meeting window "HH:mm-HH:mm".</summary>
    public string SisEventoHorario = "";

    /// <summary>Length of one meeting slot in minutes, a decimal integer.</summary>
    public string SisEventoHorarioIntervalo = "";

    /// <summary>
    /// The event's time zone (an IANA id such as "America/Argentina/Buenos_Aires"), an extra key of
    /// this backend: slots are that place's local times. Empty: the device's own zone.
    /// </summary>
    public string SisEventoZonaHoraria = "";
}

public sealed class ConfiguracionResponse : ResponseEnvelope
{
    public ConfiguracionData[] Configuracion = [];
}
