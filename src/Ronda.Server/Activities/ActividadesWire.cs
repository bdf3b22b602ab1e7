/*
 * Shapes of the programme reply: ActivityStore.LoadAsync fills the row types and the endpoint puts
 * them in an ActividadesResponse. Dapper matches the SQL aliases to these property names, so
 * renaming one here means changing the alias in the query too.
 */
using Ronda.Server.Directories;

namespace Ronda.Server.Activities;

public sealed class ActividadesData
{
    public int Reg { get; set; }
    public string Fecha { get; set; } = "";
    public string Titulo { get; set; } = "";
    public string Descripcion { get; set; } = "";
    public string Lugar { get; set; } = "";
    public string Hora { get; set; } = "";
    public string HoraInicio { get; set; } = "";
    public string HoraFin { get; set; } = "";
    public string Pregunta { get; set; } = "";
    public string YoutubeLink { get; set; } = "";
    /// <summary>
    /// Not a column of the activity query: LoadAsync appends the speakers from a second query, so
    /// the list has to exist beforehand.
    /// </summary>
    public List<SpeakersData> Speakers { get; set; } = [];
}

public sealed class ActividadesFechasData
{
    public string Fecha { get; init; } = "";
}

public sealed class ActividadesSalasData
{
    public string Nombre { get; init; } = "";
}

public sealed class ActividadesResponse
{
    public bool ERROR { get; init; }
    public string MESSAGE { get; init; } = "";
    public string EXCEPTION { get; init; } = "";
    public IReadOnlyList<ActividadesFechasData> Fechas { get; init; } = [];
    public IReadOnlyList<ActividadesSalasData> Salas { get; init; } = [];
    public IReadOnlyList<ActividadesData> Actividades { get; init; } = [];
}
