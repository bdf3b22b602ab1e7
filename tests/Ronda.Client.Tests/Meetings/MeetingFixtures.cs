/*
 * Builds the JSON bodies and holds the paths that the meeting tests script into their backend.
 * Free and Choosable shape their slots and pass them to Reply, which wraps them in a success
 * envelope; Envelope makes a reply without a list.
 */
using System.Text.Json;

namespace Ronda.Client.Tests.Meetings;

/// <summary>Reply bodies of the meeting endpoints, written as the backend sends them.</summary>
internal static class MeetingFixtures
{
    public const string DisponibilidadPath = "/reuniones/disponibilidad";
    public const string SolicitarPath = "/reuniones/solicitar";
    public const string CoordinarPath = "/reuniones/coordinar";
    public const string AceptarPath = "/reuniones/aceptar";
    public const string ReunionesPath = "/reuniones";
    public const string CancelarPath = "/reuniones/cancelar";
    public const string AgendaPath = "/reuniones/agenda";

    public const string Ok = """{"ERROR":false,"MESSAGE":"","EXCEPTION":""}""";

    public static string Envelope(bool error, string message) =>
        JsonSerializer.Serialize(new { ERROR = error, MESSAGE = message, EXCEPTION = "" });

    public static string Free(params (string Fecha, string Hora)[] slots) => Reply("Disponibilidad", slots.Select(s => new { s.Fecha, s.Hora }));

    /// <summary>
    /// Called without slots it gives an empty array and not a missing one. The tuple names become
    /// the JSON keys, so renaming one changes the reply.
    /// </summary>
    public static string Choosable(params (string Fecha, string Hora, int Sugerida)[] slots) =>
        Reply("Coordinar", slots.Select(s => new { s.Fecha, s.Hora, s.Sugerida }));

    /// <summary>
    /// A dictionary is used because the list's key differs from reply to reply.
    /// </summary>
    public static string Reply(string arrayName, object items) =>
        JsonSerializer.Serialize(new Dictionary<string, object?> { ["ERROR"] = false, ["MESSAGE"] = "", ["EXCEPTION"] = "", [arrayName] = items });
}
