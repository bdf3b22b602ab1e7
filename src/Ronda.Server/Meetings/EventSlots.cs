using System.Globalization;
using Dapper;
using Ronda.Server.Storage;

namespace Ronda.Server.Meetings;

/// <summary>
/// The event's meeting slots, built as the client builds its grid: from the first day's start time
/// in steps of the slot length up to and including the end time, at least one slot a day.
/// A slot is kept as "yyyy-MM-dd HH:mm" (sorts as time) and written to the client as "dd/MM/yyyy" and "HH:mm".
/// </summary>
public sealed class EventSlots
{
    private readonly HashSet<string> _set;

    private EventSlots(List<string> slots, int minutes, string firstDay)
    {
        All = slots;
        _set = [.. slots];
        SlotMinutes = minutes;
        FirstDay = firstDay;
    }

    /// <summary>Every slot in time order.</summary>
    public IReadOnlyList<string> All { get; }

    public int SlotMinutes { get; }

    /// <summary>The first day as configured, "dd/MM/yyyy".</summary>
    public string FirstDay { get; }

    public bool Contains(string slot) => _set.Contains(slot);

    private sealed record EventRow(string dia_inicio, long duracion_dias, string horario, long intervalo_minutos);

    private const string EventSql = "SELECT dia_inicio, duracion_dias, horario, intervalo_minutos FROM evento ORDER BY id LIMIT 1";

    /// <summary>The slots of the configured event; none when there is no event or its values are unusable.</summary>
    public static async Task<EventSlots> LoadAsync(System.Data.IDbConnection c, System.Data.IDbTransaction? tx = null) =>
        FromRow(await c.QueryFirstOrDefaultAsync<EventRow>(EventSql, transaction: tx));

    /// <summary><see cref="LoadAsync"/> for the seed, which runs before any request.</summary>
    public static EventSlots Load(System.Data.IDbConnection c, System.Data.IDbTransaction? tx = null) =>
        FromRow(c.QueryFirstOrDefault<EventRow>(EventSql, transaction: tx));

    private static EventSlots FromRow(EventRow? row) =>
        row is null ? new EventSlots([], 30, "") : Build(row.dia_inicio, (int)row.duracion_dias, row.horario, (int)row.intervalo_minutos);

    public static EventSlots Build(string firstDay, int days, string window, int step)
    {
        var slots = new List<string>();
        var parts = window.Split('-');
        if (!DateTime.TryParseExact(firstDay, "dd/MM/yyyy", CultureInfo.InvariantCulture, DateTimeStyles.None, out var day)
            || parts.Length != 2 || !TryTime(parts[0], out var start) || !TryTime(parts[1], out var end) || step < 1 || days < 0)
            return new EventSlots(slots, Math.Max(1, step), firstDay);
        for (int i = 0; i < Math.Min(days, 366); i++, day = day.AddDays(1))
        {
            var t = start;
            do
            {
                slots.Add(Key(day + t));
                t += TimeSpan.FromMinutes(step);
            }
            while (t <= end && t < TimeSpan.FromDays(1));
        }
        return new EventSlots(slots, step, firstDay);
    }

    private static bool TryTime(string text, out TimeSpan time)
    {
        time = default;
        if (!DateTime.TryParseExact(text.Trim(), ["HH:mm", "H:mm"], CultureInfo.InvariantCulture, DateTimeStyles.None, out var t)) return false;
        time = t.TimeOfDay;
        return true;
    }

    public static string Key(DateTime at) => at.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);

    public static DateTime At(string slot) => DateTime.ParseExact(slot, "yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);

    /// <summary>"dd/MM/yyyy-HH:mm" as the client sends a slot, or null when it is not exactly that.</summary>
    public static string? FromClient(string text)
    {
        text = text.Trim();
        if (text.Length != 16 || !DateTime.TryParseExact(text, "dd/MM/yyyy-HH:mm", CultureInfo.InvariantCulture, DateTimeStyles.None, out var at))
            return null;
        return Key(at);
    }

    public static string Fecha(string slot) => At(slot).ToString("dd/MM/yyyy", CultureInfo.InvariantCulture);

    public static string Hora(string slot) => slot[^5..];
}
