/*
 * Registers the programme's installation settings with their defaults, under keys made of the
 * controller's name and the field that receives the value; ActividadesController parses the colour
 * when it starts.
 */
using Ronda.Client.Installation;

namespace Ronda.Client.Activities;

public static class ActivitiesSettings
{
    public static void Register(SettingsTable t)
    {
        t.Path("ActividadesController.ApiName", "/actividades", "Endpoint path.");
        t.Path("ActividadesController.ApiPreguntaName", "/actividades/pregunta", "Endpoint path.");
        t.Path("ActividadesController.ApiCalendarioName", "/actividades/calendario", "Endpoint path.");
        t.Text("ActividadesController.ColorBloqueoHex", "#6F796AFF", "Colour of the activities already over (#RRGGBBAA); at least 4.5 : 1 on the white rows keeps them readable.");
    }
}
