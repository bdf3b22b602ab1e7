namespace Ronda.Client.Meetings;

/// <summary>Node names of the meeting-slot grids on ScreenSolicitar.xml and ScreenCoordinar.xml.</summary>
public static class SlotGridNodes
{
    /// <summary>The day-panel template, under the screen's scroll content together with "botones".</summary>
    public const string DayTemplate = "scroll/Viewport/Content/diabase";
    public const string Buttons = "scroll/Viewport/Content/botones";
    public const string DayLabel = "lbdia";
    public const string Hours = "horas";
    public const string HourTemplate = "horas/horabase";
    public const string HourLabel = "label";

    /// <summary>Coordination slots also carry a picture whose colour marks a proposed slot.</summary>
    public const string HourBackground = "background";

    public static readonly string[] Required =
        [DayTemplate, Buttons, DayTemplate + "/" + DayLabel, DayTemplate + "/" + HourTemplate, DayTemplate + "/" + HourTemplate + "/" + HourLabel];
}
