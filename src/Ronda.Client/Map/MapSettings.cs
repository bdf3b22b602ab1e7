using Ronda.Client.Installation;

namespace Ronda.Client.Map;

public static class MapSettings
{
    public static void Register(SettingsTable t)
    {
        t.Path("MapaDataController.PathData", "/mapa", "Endpoint path.");
    }
}
