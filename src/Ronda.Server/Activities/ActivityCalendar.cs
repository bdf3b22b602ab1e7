/*
 * Turns one activity into iCalendar text: ForAsync reads the row together with its speakers'
 * names, parses its date and times, builds a single event and serializes it. It only reads the
 * database, and the calendar endpoint turns a null result into an error reply.
 */
using System.Globalization;
using Dapper;
using Ical.Net.CalendarComponents;
using Ical.Net.DataTypes;
using Ical.Net.Serialization;
using Ronda.Server.Meetings;
using Ronda.Server.Storage;

namespace Ronda.Server.Activities;

/// <summary>
/// One activity as an iCalendar file, written like the meetings' calendar: the event's time zone,
/// and a UID and stamp that depend only on the activity, so adding it twice updates one entry.
/// </summary>
public sealed class ActivityCalendar(Database db, EventClock clock)
{
    private sealed class Row
    {
        public string Fecha { get; set; } = "";
        public string Titulo { get; set; } = "";
        public string Descripcion { get; set; } = "";
        public string Lugar { get; set; } = "";
        public string Inicio { get; set; } = "";
        public string Fin { get; set; } = "";
        public string Video { get; set; } = "";
        public string Oradores { get; set; } = "";
    }

    /// <summary>The calendar text, or null when there is no such activity.</summary>
    public async Task<string?> ForAsync(int activity, string addressBase)
    {
        await using var c = await db.OpenAsync();
        // The subquery folds the speakers into one string within the same row; COALESCE gives ''
        // for an activity without speakers, which later leaves out the "Oradores" line.
        var a = await c.QueryFirstOrDefaultAsync<Row>(
            $"""
            SELECT a.fecha AS Fecha, a.titulo AS Titulo, a.descripcion AS Descripcion, a.lugar AS Lugar, a.hora_inicio AS Inicio,
                   a.hora_fin AS Fin, a.video AS Video,
                   COALESCE((SELECT {db.Dialect.JoinGroup("o.nombre", "', '")} FROM actividad_orador x JOIN orador o ON o.codigo = x.orador
                             WHERE x.actividad = a.codigo), '') AS Oradores
            FROM actividad a WHERE a.codigo = @activity
            """, new { activity });
        if (a is null) return null;
        // Date and times are stored as text and must match exactly: "09:30" parses, "9:30" does
        // not. A row that fails here gives null, just like an unknown activity.
        if (!DateTime.TryParseExact(a.Fecha + " " + a.Inicio, "dd/MM/yyyy HH:mm", CultureInfo.InvariantCulture, DateTimeStyles.None, out var start)
            || !DateTime.TryParseExact(a.Fecha + " " + a.Fin, "dd/MM/yyyy HH:mm", CultureInfo.InvariantCulture, DateTimeStyles.None, out var end))
            return null;
        var zone = clock.Zone.Id;
        var video = a.Video.StartsWith('/') ? addressBase + a.Video : a.Video;
        var calendar = new Ical.Net.Calendar { ProductId = MeetingCalendar.ProductId };
        // The start and end below refer to this zone by its id, so its definition has to be in the
        // calendar as well.
        calendar.AddTimeZone(zone);
        // Both times share one date, so an activity from 23:00 to 01:00 would end before it
        // starts; its end is then set to the start, giving an event of zero length at 23:00.
        var e = new CalendarEvent
        {
            Uid = $"actividad-{activity}@ronda",
            Summary = a.Titulo,
            Description = a.Descripcion + (a.Oradores.Length > 0 ? $"\nOradores: {a.Oradores}" : "") + (video.Length > 0 ? $"\nVideo: {video}" : ""),
            Location = a.Lugar,
            DtStart = new CalDateTime(start, zone, true),
            DtEnd = new CalDateTime(end < start ? start : end, zone, true),
            DtStamp = new CalDateTime(new DateTime(2000, 1, 1, 0, 0, 0, DateTimeKind.Utc), "UTC", true),
        };
        // A video text that does not parse as an absolute URI still appears in the description but
        // sets no Url.
        if (video.Length > 0 && Uri.TryCreate(video, UriKind.Absolute, out var url)) e.Url = url;
        calendar.Events.Add(e);
        return new CalendarSerializer().SerializeToString(calendar) ?? "";
    }
}
