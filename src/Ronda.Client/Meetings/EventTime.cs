using System.Globalization;
using Ronda.Client.Core;

namespace Ronda.Client.Meetings;

/// <summary>
/// The current time on the event's wall clock, so a device in another zone locks the same meetings
/// as the people in the hall; and a meeting's end as the backend's date and time plus one slot.
/// </summary>
public static class EventTime
{
    public static DateTime Now(ConfiguracionData? config, TimeProvider time)
    {
        var utc = time.GetUtcNow();
        var zoneId = config?.SisEventoZonaHoraria ?? "";
        if (zoneId.Length > 0)
        {
            try
            {
                return TimeZoneInfo.ConvertTime(utc, TimeZoneInfo.FindSystemTimeZoneById(zoneId)).DateTime;
            }
            catch (Exception e) when (e is TimeZoneNotFoundException or InvalidTimeZoneException)
            {
                // An unknown zone falls back to the device's own clock.
            }
        }
        return TimeZoneInfo.ConvertTime(utc, TimeZoneInfo.Local).DateTime;
    }

    /// <summary>"dd/MM/yyyy" and "HH:mm" plus <paramref name="minutes"/>; null when they are not a date and a time.</summary>
    public static DateTime? End(string reunionFecha, string hora, int minutes)
    {
        var parts = reunionFecha.Split('/');
        if (parts.Length != 3) return null;
        var text = $"{parts[2]}-{parts[1]}-{parts[0]} {hora}";
        return DateTime.TryParseExact(text, "yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture, DateTimeStyles.None, out var start)
            ? start.AddMinutes(minutes)
            : null;
    }
}
