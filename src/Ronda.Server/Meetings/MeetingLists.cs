using System.Globalization;
using Dapper;
using Ronda.Server.Storage;

namespace Ronda.Server.Meetings;

/// <summary>The meetings of one participant as lists: by state for the meeting screen, scheduled ones for the agenda.</summary>
public sealed class MeetingLists(Database db)
{
    /// <summary>Which meetings the list shows ("FILTROVER").</summary>
    public const int All = 0, Sent = 1, Received = 2, ScheduledOnly = 3, CancelledOnly = 4;

    /// <summary>Participant-type filter ("PERTIPO"): 1 keeps the meetings that carry a challenge solution.</summary>
    public const int WithChallenge = 1;

    private static readonly CultureInfo Spanish = CultureInfo.GetCultureInfo("es-ES");

    private sealed class Row
    {
        public long Reg { get; set; }
        public long Solicitante { get; set; }
        public long Estado { get; set; }
        public string? Horario { get; set; }
        public string? Ultima { get; set; }
        public long DesafioReg { get; set; }
        public string DesafioSolucion { get; set; } = "";
        public string Enlace { get; set; } = "";
        public long Otro { get; set; }
        public string Nombre { get; set; } = "";
        public string Apellido { get; set; } = "";
        public string Compania { get; set; } = "";
        public string Web { get; set; } = "";
        public string Descripcion { get; set; } = "";
        public string Avatar { get; set; } = "";
    }

    private const string Select =
        """
        SELECT r.reg AS Reg, r.solicitante AS Solicitante, r.estado AS Estado, r.horario AS Horario,
               (SELECT MAX(x.horario) FROM reunion_propuesta x WHERE x.reunion = r.reg) AS Ultima,
               r.desafio_reg AS DesafioReg, r.desafio_solucion AS DesafioSolucion, r.enlace AS Enlace,
               o.codigo AS Otro, o.nombre AS Nombre, o.apellido AS Apellido, o.compania AS Compania, o.web AS Web,
               o.descripcion AS Descripcion, o.avatar AS Avatar
        FROM reunion r
        JOIN participante o ON o.codigo = CASE WHEN r.solicitante = @user THEN r.destinatario ELSE r.solicitante END
        WHERE (r.solicitante = @user OR r.destinatario = @user)
        """;

    /// <summary>The user's meetings in time order (a request by its last proposed slot).</summary>
    public async Task<List<ReunionesData>> ListAsync(int user, int tipo, int filtro, string linkBase)
    {
        var where = filtro switch
        {
            Sent => " AND r.estado = 1 AND r.solicitante = @user",
            Received => " AND r.estado = 1 AND r.destinatario = @user",
            ScheduledOnly => " AND r.estado = 2",
            CancelledOnly => " AND r.estado = 3",
            _ => "",
        };
        if (tipo == WithChallenge) where += " AND r.desafio_reg <> 0";
        await using var c = await db.OpenAsync();
        // Wrapped, since an output name may stand alone in ORDER BY but not inside an expression there.
        var rows = await c.QueryAsync<Row>("SELECT * FROM (" + Select + where + ") m ORDER BY COALESCE(m.Horario, m.Ultima), m.Reg", new { user });
        return rows.Select(r => ToData(r, user, linkBase)).ToList();
    }

    private static ReunionesData ToData(Row r, int user, string linkBase)
    {
        bool mine = r.Solicitante == user;
        // A request shows its last proposed slot, so it locks only once none of them can be had.
        var shown = r.Horario ?? r.Ultima;
        var (estado, estadoTipo) = r.Estado switch
        {
            MeetingStore.Scheduled => (2, 3),
            MeetingStore.Cancelled => (3, 4),
            _ => (1, mine ? 1 : 2),
        };
        return new ReunionesData
        {
            Reunion = (int)r.Reg,
            PerCodigo = (int)r.Otro,
            Nombre = r.Nombre,
            Apellido = r.Apellido,
            Compania = r.Compania,
            // Only the receiver of a request can accept it.
            Tipo = mine ? 1 : 0,
            SitioWeb = r.Web,
            Descripcion = r.Descripcion,
            ImgAvatar = r.Avatar,
            Fecha = shown is null ? "" : LongDay(shown),
            ReunionFecha = shown is null ? "" : EventSlots.Fecha(shown),
            Hora = shown is null ? "" : EventSlots.Hora(shown),
            Estado = estado,
            EstadoTipo = estadoTipo,
            DesafioReg = (int)r.DesafioReg,
            DesafioSolucion = r.DesafioSolucion,
            ReunionLink = r.Estado == MeetingStore.Scheduled && r.Enlace.Length > 0 ? linkBase + Uri.EscapeDataString(r.Enlace) : "",
        };
    }

    /// <summary>The user's scheduled meetings in time order, each under its day's header text.</summary>
    public async Task<List<AgendaData>> AgendaAsync(int user)
    {
        await using var c = await db.OpenAsync();
        var rows = await c.QueryAsync<Row>(Select + " AND r.estado = 2 ORDER BY r.horario, r.reg", new { user });
        return rows.Select(r => new AgendaData
        {
            Reunion = (int)r.Reg,
            Fecha = LongDay(r.Horario!),
            Hora = EventSlots.Hora(r.Horario!),
            Empresa = r.Compania,
            Contacto = (r.Nombre + " " + r.Apellido).Trim(),
        }).ToList();
    }

    /// <summary>"Lunes, 3 de junio de 2019", as the client writes its day labels.</summary>
    public static string LongDay(string slot)
    {
        var text = EventSlots.At(slot).ToString("dddd, d 'de' MMMM 'de' yyyy", Spanish);
        return char.ToUpper(text[0], Spanish) + text[1..];
    }
}
