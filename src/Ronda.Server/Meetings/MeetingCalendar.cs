/*
 * Builds the iCalendar text of one participant's meetings, for the form call that returns it in a
 * reply and for the feed that calendar apps read. ForAsync selects the meetings that have a slot,
 * takes the slot length from EventSlots and the zone from EventClock, turns each row into an event
 * and serializes them together. It does not check who is asking, so a caller must settle that
 * first, by session or by feed key.
 */
using System.Globalization;
using Dapper;
using Ical.Net;
using Ical.Net.CalendarComponents;
using Ical.Net.DataTypes;
using Ical.Net.Serialization;
using Ronda.Server.Storage;

namespace Ronda.Server.Meetings;

/// <summary>
/// A participant's meetings as an iCalendar file: one event per meeting that was ever scheduled, in
/// the event's time zone, with a UID and stamp that depend only on the meeting, so importing the
/// file again (or refreshing the feed) updates the same entries; a cancelled meeting stays as CANCELLED.
/// </summary>
public sealed class MeetingCalendar(Database db, EventClock clock)
{
    public const string ProductId = "-//Ronda//Reuniones 1.0//ES";

    /// <summary>
    /// Dapper fills these by name from the query's AS aliases, so a property and its alias must be
    /// renamed together.
    /// </summary>
    private sealed class Row
    {
        public long Reg { get; set; }
        public long Estado { get; set; }
        public string Horario { get; set; } = "";
        public string Actualizado { get; set; } = "";
        public string Enlace { get; set; } = "";
        public string Nombre { get; set; } = "";
        public string Apellido { get; set; } = "";
        public string Compania { get; set; } = "";
        public string Evento { get; set; } = "";
    }

    public async Task<string> ForAsync(int user, string linkBase)
    {
        await using var c = await db.OpenAsync();
        // The CASE picks the other side: for a request from 7 to 9, user 9 sees the name of 7.
        // Cancelling leaves horario in place, so a meeting cancelled after scheduling is still
        // read, while a request cancelled before acceptance has no slot and is left out.
        var rows = (await c.QueryAsync<Row>(
            """
            SELECT r.reg AS Reg, r.estado AS Estado, r.horario AS Horario, r.actualizado AS Actualizado, r.enlace AS Enlace,
                   o.nombre AS Nombre, o.apellido AS Apellido, o.compania AS Compania,
                   (SELECT nombre FROM evento ORDER BY id LIMIT 1) AS Evento
            FROM reunion r
            JOIN participante o ON o.codigo = CASE WHEN r.solicitante = @user THEN r.destinatario ELSE r.solicitante END
            WHERE (r.solicitante = @user OR r.destinatario = @user) AND r.horario IS NOT NULL
            ORDER BY r.horario, r.reg
            """, new { user })).ToList();
        // Each event lasts one slot; without a configured event this is 30 minutes.
        int minutes = (await EventSlots.LoadAsync(c)).SlotMinutes;
        var zone = clock.Zone.Id;
        var calendar = new Ical.Net.Calendar { ProductId = ProductId };
        calendar.AddProperty("X-WR-CALNAME", "Ronda: reuniones");
        // The events name their zone by id only, so the file has to carry its definition.
        calendar.AddTimeZone(zone);
        foreach (var r in rows)
        {
            var start = EventSlots.At(r.Horario);
            var other = (r.Nombre + " " + r.Apellido).Trim();
            // Cancelling does not clear the stored key, so the state test is what keeps the link
            // out of a cancelled entry.
            var link = r.Estado == MeetingStore.Scheduled && r.Enlace.Length > 0 ? linkBase + Uri.EscapeDataString(r.Enlace) : "";
            var description = $"Reunión con {other}\nEmpresa: {r.Compania}" + (link.Length > 0 ? $"\nVideollamada: {link}" : "");
            var e = new CalendarEvent
            {
                Uid = $"reunion-{r.Reg}@ronda",
                Summary = $"Reunión: {other} ({r.Compania})",
                Description = description,
                Location = r.Evento,
                DtStart = new CalDateTime(start, zone, true),
                DtEnd = new CalDateTime(start.AddMinutes(minutes), zone, true),
                DtStamp = new CalDateTime(Stamp(r.Actualizado), "UTC", true),
                Status = r.Estado == MeetingStore.Cancelled ? EventStatus.Cancelled : EventStatus.Confirmed,
            };
            if (link.Length > 0) e.Url = new Uri(link);
            calendar.Events.Add(e);
        }
        return new CalendarSerializer().SerializeToString(calendar) ?? "";
    }

    /// <summary>
    /// Reads the stored time as UTC and drops fractions of a second, which iCalendar times cannot
    /// hold. Unreadable text gives a fixed date rather than the current time, so the stamp stays
    /// the same on each export.
    /// </summary>
    private static DateTime Stamp(string text) =>
        DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var at)
            ? DateTime.SpecifyKind(new DateTime(at.Year, at.Month, at.Day, at.Hour, at.Minute, at.Second), DateTimeKind.Utc)
            : new DateTime(2000, 1, 1, 0, 0, 0, DateTimeKind.Utc);
}
