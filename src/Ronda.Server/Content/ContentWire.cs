/*
 * Defines the JSON shapes that the content endpoints send. Dapper fills most data classes from
 * column aliases, so renaming a property means changing its alias in the query too. Each response
 * repeats the ERROR, MESSAGE and EXCEPTION fields of EnvelopeResponse beside its own list.
 */
namespace Ronda.Server.Content;

public sealed class ConfiguracionData
{
    public string SisEventoDiaInicio { get; init; } = "";
    public string SisEventoDuracionDias { get; init; } = "";
    public string SisEventoHorario { get; init; } = "";
    public string SisEventoHorarioIntervalo { get; init; } = "";

    /// <summary>Extra key: the event's time zone (IANA id), in which the slots are local times.</summary>
    public string SisEventoZonaHoraria { get; set; } = "";
}

/// <summary>
/// Sent only when an event exists, with a list of exactly one element; without an event the
/// endpoint sends a bare EnvelopeResponse with ERROR true.
/// </summary>
public sealed class ConfiguracionResponse
{
    public bool ERROR { get; init; }
    public string MESSAGE { get; init; } = "";
    public string EXCEPTION { get; init; } = "";
    public IReadOnlyList<ConfiguracionData> Configuracion { get; init; } = [];
}

public sealed class ParametrosData
{
    public int Reg { get; init; }
    public string Codigo { get; init; } = "";
    public string Valor { get; init; } = "";
    public int Orden { get; init; }
    public string Tipo { get; init; } = "";
    public int TipoPerfil { get; init; }
}

public sealed class ParametrosResponse
{
    public bool ERROR { get; init; }
    public string MESSAGE { get; init; } = "";
    public string EXCEPTION { get; init; } = "";
    public IReadOnlyList<ParametrosData> Parametros { get; init; } = [];
}

/// <summary>
/// Built by hand in LoadIdiomasAsync, where Codigo takes the texto column, the key of the
/// translated text.
/// </summary>
public sealed class TraduccionesData
{
    public string Codigo { get; init; } = "";
    public string Valor { get; init; } = "";
}

public sealed class IdiomasData
{
    public string Codigo { get; init; } = "";
    public string Descripcion { get; init; } = "";
    /// <summary>
    /// Starts empty and is filled after the language query; init blocks replacing the list, not
    /// adding to it.
    /// </summary>
    public List<TraduccionesData> Traducciones { get; init; } = [];
}

public sealed class IdiomasResponse
{
    public bool ERROR { get; init; }
    public string MESSAGE { get; init; } = "";
    public string EXCEPTION { get; init; } = "";
    public IReadOnlyList<IdiomasData> Idiomas { get; init; } = [];
}
