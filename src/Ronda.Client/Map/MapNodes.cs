namespace Ronda.Client.Map;

/// <summary>Node names and paths of the plan ("MapaView" and the plan's screen), shared by the layouts, the controller and the tests.</summary>
public static class MapNodes
{
    public const string View = "MapaView";
    public const string Canvas = "CanvasMapa";
    public const string Camera = "CameraMapa";
    public const string Plan = "CanvasMapa/Mapa";
    public const string PinTemplate = "CanvasMapa/Mapa/PerfilTouch";
    public const string Marker = "CanvasMapa/Mapa/Point";
    public const string AutoComplete = "CanvasMapa/AutoComplete";
    public const string SearchInput = "inpbuscar";
    public const string Suggestions = "sugerencias";
    public const string SuggestionsContent = "Viewport/Content";
    public const string OptionTemplate = "opcion";
    public const string Card = "CanvasMapa/PerfilPoint";
    public const string CardTitle = "titulo";
    public const string CardLine = "descripcion";
    public const string CardLogo = "logo";
    public const string CardChat = "btncontactar";
    public const string CardMeeting = "btnsolreunion";
    public const string CardClose = "CanvasMapa/PerfilPoint/btncerrar";

    /// <summary>Back buttons of the plan's screen, by where it was opened from.</summary>
    public const string AtrasSpon = "btnatrasspon", AtrasNos = "btnatrasnos", AtrasDir = "btnatrasdir", AtrasCom = "btnatrascom",
        AtrasExp = "btnatrasexp", Atras = "btnatras";
}
