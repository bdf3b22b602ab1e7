using System.Text;
using Ronda.Client.Core;
using Ronda.Platform.Device;

namespace Ronda.Client.Meetings;

public sealed class CalendarioResponse : ResponseEnvelope
{
    /// <summary>The user's meetings as an iCalendar text.</summary>
    public string Calendario = "";

    /// <summary>The address of the user's calendar feed.</summary>
    public string Suscripcion = "";
}

/// <summary>
/// "Add to calendar": the backend writes the user's meetings as an iCalendar file (stable entries, so
/// a second export updates the first), which is saved in the documents folder and handed to the
/// system's calendar; the message also gives the feed address a calendar app can subscribe to.
/// </summary>
public sealed partial class AgendaController
{
    public const string CalendarFailure = "Ocurrio un error en el calendario";
    public const string CalendarNotSaved = "No se pudo guardar el calendario";
    public const string CalendarSaved = "Calendario guardado en:";
    public const string CalendarFeed = "Para mantenerlo al día, suscríbase a:";
    public const string CalendarFile = "ronda-reuniones.ics";

    /// <summary>Endpoint path (installation setting "AgendaController.ApiNameCalendario").</summary>
    public string ApiNameCalendario = "";

    /// <summary>Folder of the calendar file (setting "AgendaController.ExportFolder"); empty: the user's documents folder.</summary>
    public string ExportFolder = "";

    /// <summary>The last file written; empty before.</summary>
    public string LastCalendarFile { get; private set; } = "";

    public void exportarCalendario()
    {
        var menu = appController.menuController;
        menu.showLoading();
        App.Backend.Post<CalendarioResponse>(ApiNameCalendario, "getCalendarioData: ")
            .Int("PERCODIGO", appController.perfilController.User.PerCodigo)
            .Failure(CalendarFailure)
            .ShowBackendMessage(BackendMessage.WhenError)
            .HideLoadingOnFailure()
            .Send(reply =>
            {
                menu.hidenLoading();
                Save(reply, CalendarFile);
            });
    }

    /// <summary>Saves an iCalendar reply in the export folder under <paramref name="fileName"/> and hands it to the system's calendar (the programme's activities use it too).</summary>
    internal void Save(CalendarioResponse reply, string fileName)
    {
        var message = appController.messageController;
        try
        {
            var folder = ExportFolder.Length > 0 ? ExportFolder : DocumentsFolder();
            Directory.CreateDirectory(folder);
            var path = Path.Combine(folder, fileName);
            var temporary = path + ".tmp";
            File.WriteAllText(temporary, reply.Calendario, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false));
            File.Move(temporary, path, overwrite: true);
            LastCalendarFile = path;
            Log.Write("Calendario exportado: " + path);
            if (App.Environment.Browser is { } opener && !opener.Open(path, out var error))
                Log.Write("Calendario: no se pudo abrir: " + error);
            string T(string text) => appController.idiomaController?.traducirMensaje(text) ?? text;
            message.showMessageAceptar(T(CalendarSaved) + "\n" + path + (reply.Suscripcion.Length > 0 ? "\n" + T(CalendarFeed) + "\n" + reply.Suscripcion : ""));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Write("Calendario no exportado: " + e.Message);
            message.showMessageAceptar(CalendarNotSaved);
        }
    }

    private static string DocumentsFolder()
    {
        var documents = Environment.GetFolderPath(Environment.SpecialFolder.MyDocuments);
        return documents.Length > 0 ? documents : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
    }
}
