/*
 * Carries the challenge and pitch lists to the client as JSON. PitchStore fills the pitch rows
 * straight from its query and PitchEndpoints wraps them in the response.
 */
using Ronda.Server.Core;

namespace Ronda.Server.Challenges;

public sealed class DesafiosData
{
    public int Reg { get; set; }
    public int PerCodigo { get; set; }
    public string Compania { get; set; } = "";
    public string Titulo { get; set; } = "";
    public string Descripcion { get; set; } = "";
    public int AreaCodigo { get; set; }
    public string AreaDescripcion { get; set; } = "";
    public List<CodigoDescripcion> Sectores { get; set; } = [];
}

public sealed class DesafiosResponse
{
    public bool ERROR { get; init; }
    public string MESSAGE { get; init; } = "";
    public string EXCEPTION { get; init; } = "";
    public IReadOnlyList<DesafiosData> Desafios { get; init; } = [];
}

public sealed class PitcherData
{
    /// <summary>
    /// Dapper fills this row by matching column aliases to property names, so a property renamed
    /// without its alias in PitchStore's query stays at its default.
    /// </summary>
    public int Pitcodigo { get; set; }
    public string Pitnombre { get; set; } = "";
    public string Pitdes { get; set; } = "";
    public int Percodigo { get; set; }
    public int Pitcon { get; set; }
    public string Pitimg { get; set; } = "";
    /// <summary>
    /// 1 when the viewer's vote went to this pitch, otherwise 0.
    /// </summary>
    public int Votado { get; set; }
}

public sealed class PitcherResponse
{
    public bool ERROR { get; init; }
    public string MESSAGE { get; init; } = "";
    public string EXCEPTION { get; init; } = "";
    public IReadOnlyList<PitcherData> Pitcher { get; init; } = [];
}
