namespace Ronda.Client.Meetings;

/// <summary>Node names of the meeting screens that the controllers look up.</summary>
public static class MeetingNodes
{
    public const string BtnSolicitar = "scroll/Viewport/Content/botones/btnsolicitar";
    public const string BtnCoordinar = "scroll/Viewport/Content/botones/btnaceptar";

    /// <summary>The back buttons of the request screen; each caller shows its own.</summary>
    public const string AtrasDir = "btnatrasdir", AtrasSpon = "btnatrasspon", AtrasMapa = "btnatrasmapa";
    public static readonly string[] SolicitarBackButtons = [AtrasDir, AtrasSpon, AtrasMapa];
}
