using System.Globalization;

namespace Ronda.Client.Core;

/// <summary>A checked event configuration: the grid can be built from it and the build ends.</summary>
public sealed record SlotPlan(string FirstDay, int Days, string StartTime, string EndTime, int StepMinutes);

/// <summary>Checks the configuration's texts before any grid node is made.</summary>
public static class SlotGrid
{
    /// <summary>More days than this is not a trade fair but a wrong value.</summary>
    public const int MaxDays = 366;

    /// <summary>Bounds the toggles of one grid, so a one-minute slot over a year cannot exhaust memory.</summary>
    public const int MaxSlots = 20_000;

    public static bool TryPlan(ConfiguracionData c, out SlotPlan plan, out string problem)
    {
        plan = null!;
        if (c.SisEventoDiaInicio.Length != 10 || !TryDate(c.SisEventoDiaInicio, out _))
            return Fail($"SisEventoDiaInicio \"{c.SisEventoDiaInicio}\" is not dd/MM/yyyy", out problem);
        if (!int.TryParse(c.SisEventoDuracionDias.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var days) || days > MaxDays)
            return Fail($"SisEventoDuracionDias \"{c.SisEventoDuracionDias}\" is not a number of days from 0 to {MaxDays}", out problem);
        if (!int.TryParse(c.SisEventoHorarioIntervalo.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var step) || step < 1)
            return Fail($"SisEventoHorarioIntervalo \"{c.SisEventoHorarioIntervalo}\" is not a number of minutes of at least 1", out problem);
        var window = c.SisEventoHorario.Split('-');
        if (window.Length != 2 || !TryTime(window[0], out var start) || !TryTime(window[1], out var end))
            return Fail($"SisEventoHorario \"{c.SisEventoHorario}\" is not HH:mm-HH:mm", out problem);
        long perDay = end < start ? 1 : (long)(end - start).TotalMinutes / step + 1;
        if (perDay * days > MaxSlots)
            return Fail($"{days} days of {perDay} slots are more than {MaxSlots} slots", out problem);
        plan = new SlotPlan(c.SisEventoDiaInicio, days, window[0], window[1], step);
        problem = "";
        return true;
    }

    private static bool Fail(string why, out string problem)
    {
        problem = why;
        return false;
    }

    internal static bool TryDate(string dmy, out DateTime day) =>
        DateTime.TryParseExact(dmy, "dd/MM/yyyy", CultureInfo.InvariantCulture, DateTimeStyles.None, out day);

    internal static bool TryTime(string hhmm, out TimeSpan time)
    {
        time = default;
        if (!DateTime.TryParseExact(hhmm, ["HH:mm", "H:mm"], CultureInfo.InvariantCulture, DateTimeStyles.None, out var t)) return false;
        time = t.TimeOfDay;
        return true;
    }
}
