using System.Globalization;

namespace Ronda.Client.Meetings;

/// <summary>The backend's day texts ("dd/MM/yyyy") as calendar dates.</summary>
public static class EventDays
{
    /// <summary>
    /// The day at 00:00, reordered to "yyyy-MM-dd" by character position and read; <see cref="DateTime.MinValue"/>
    /// when the text is not such a date.
    /// </summary>
    public static DateTime ParseDay(string fecha)
    {
        if (fecha.Length < 10) return DateTime.MinValue;
        var ymd = fecha.Substring(6, 4) + "-" + fecha.Substring(3, 2) + "-" + fecha.Substring(0, 2);
        return DateTime.TryParseExact(ymd, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var day)
            ? day
            : DateTime.MinValue;
    }

    /// <summary>The day as the backend writes it, "dd/MM/yyyy".</summary>
    public static string DayText(DateTime day) => day.ToString("dd/MM/yyyy", CultureInfo.InvariantCulture);
}
