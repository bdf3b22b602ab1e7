/*
 * Registers the default endpoint paths and texts of the challenge and pitch controllers under keys
 * made of a class name and a member name. The keys are strings, so a renamed field needs its key
 * checked too.
 */
using Ronda.Client.Installation;

namespace Ronda.Client.Challenges;

public static class ChallengesSettings
{
    public static void Register(SettingsTable t)
    {
        t.Path("DesafiosController.ApiName", "/desafios", "Endpoint path.");
        // loadDesafios sends its request here for all three list types, telling them apart by
        // FLTTIPO.
        t.Path("DesafiosController.ApiNameDesafios", "/desafios", "Endpoint path.");
        t.Path("DesafiosController.ApiNameSectores", "/desafios/sectores", "Endpoint path.");
        t.Path("DesafiosController.ApiNameAreas", "/desafios/areas", "Endpoint path.");
        t.Path("DesafiosController.ApiNameGuardar", "/desafios/guardar", "Endpoint path.");
        t.Path("DesafiosController.ApiNameBorrar", "/desafios/borrar", "Endpoint path.");
        t.Path("PitcherController.ApiName", "/pitchers", "Endpoint path.");
        t.Path("PitcherController.setApiTargetName", "/pitchers/votar", "Endpoint path.");
        t.Text("PitcherController.pathImagenes", "imagenes/pitchers", "Folder of the pitch pictures in the data folder.");
        t.Text("PitcherController.TagName", "Pitchers", "Tag of the pitch rows.");
    }
}
