using System.Globalization;

namespace Ronda.Client.Meetings;

/// <summary>The backend's day texts ("dd/MM/yyyy") as calendar dates.</summary>
public static class EventDays
{
    /// <summary>The day at 00:00, or <see cref="DateTime.MinValue"/> when the text is not such a date.</summary>
    public static DateTime ParseDay(string fecha) =>
        DateTime.TryParseExact(fecha, "dd/MM/yyyy", CultureInfo.InvariantCulture, DateTimeStyles.None, out var day)
            ? day
            : DateTime.MinValue;
}
