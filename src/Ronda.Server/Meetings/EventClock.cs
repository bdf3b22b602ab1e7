namespace Ronda.Server.Meetings;

/// <summary>
/// The current time on the event's wall clock: slots are local times of the event's place, so
/// "past" is decided in the event's time zone whatever zone the server runs in.
/// </summary>
public sealed class EventClock(ServerOptions options, TimeProvider time)
{
    public TimeZoneInfo Zone { get; } = Resolve(options.EventTimeZone);

    public DateTime Now => TimeZoneInfo.ConvertTime(time.GetUtcNow(), Zone).DateTime;

    /// <summary>The slot starting at <paramref name="slot"/> has begun.</summary>
    public bool HasBegun(string slot) => EventSlots.At(slot) <= Now;

    public static TimeZoneInfo Resolve(string id)
    {
        if (string.IsNullOrWhiteSpace(id)) return TimeZoneInfo.Local;
        try
        {
            return TimeZoneInfo.FindSystemTimeZoneById(id);
        }
        catch (Exception e) when (e is TimeZoneNotFoundException or InvalidTimeZoneException)
        {
            throw new InvalidOperationException($"Unknown event time zone \"{id}\" (setting Ronda:EventTimeZone).", e);
        }
    }
}
