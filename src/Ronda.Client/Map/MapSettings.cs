/*
 * Registers the floor plan's settings, which InstallationSettings.ApplyTo copies by name into
 * MapaDataController, so each key and value type must match a public field there.
 */
using Ronda.Client.Installation;

namespace Ronda.Client.Map;

public static class MapSettings
{
    public static void Register(SettingsTable t)
    {
        t.Path("MapaDataController.PathData", "/mapa", "Endpoint path.");
        t.Text("MapaDataController.fileName", "mapaexpo.bvd", "Stand file in the data folder.");
        t.Bool("MapaDataController.TamañoReal", true, "Show the plan picture at its own size, in plan units.");
        t.Int("MapaDataController.Densidad", 2, "Pixels per plan unit asked of the plan picture, for a plan that stays sharp when zoomed (1: the plain picture).");
        // The float parameter turns 7 into 7f, matching the field's type exactly as ApplyTo
        // demands.
        t.Float("MapaDataController.wwwTimeOut", 7, "Seconds the stand request may take before the stored stands are used.");
    }
}
