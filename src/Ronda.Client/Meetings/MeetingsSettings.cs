/*
 * Declares the installation settings of the meeting controllers, each with a key of controller and
 * field name, a default and a help text.
 */
using Ronda.Client.Installation;

namespace Ronda.Client.Meetings;

public static class MeetingsSettings
{
    public static void Register(SettingsTable t)
    {
        t.Path("DispController.ApiNameDisponibildad", "/reuniones/disponibilidad", "Endpoint path.");
        t.Path("DispController.ApiNameSolicitar", "/reuniones/solicitar", "Endpoint path.");
        t.Path("CoordinarController.ApiNameCoordinar", "/reuniones/coordinar", "Endpoint path.");
        t.Path("CoordinarController.ApiNameAceptar", "/reuniones/aceptar", "Endpoint path.");
        // MeetingReminders posts to this path too, with filter 3, so a change moves both the list
        // and the reminders.
        t.Path("ReunionesController.ApiName", "/reuniones", "Endpoint path.");
        t.Path("ReunionesController.ApiNameCancelar", "/reuniones/cancelar", "Endpoint path.");
        t.Path("AgendaController.ApiName", "/reuniones/agenda", "Endpoint path.");
        t.Path("AgendaController.ApiNameCalendario", "/reuniones/calendario", "Endpoint path.");
        // With 10, a 15:00 meeting is announced from 14:50 until just before 15:00;
        // MeetingReminders.Tick stops at zero or below.
        t.Int("AgendaController.MinutosAviso", 10, "Minutes before a scheduled meeting that its desktop reminder shows; 0: no reminders.");
        t.Text("AgendaController.ExportFolder", "", "Folder of the exported calendar file; empty: the user's documents folder.");
    }
}
