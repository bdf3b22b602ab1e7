/*
 * Saves the agenda's loaded contacts to a file and tells the user where it went. Both public
 * exports go through Export, which differs only in file name and formatter. It writes the file,
 * shows the path, then asks the environment's opener, if there is one, to open it.
 */
using System.Text;

namespace Ronda.Client.Qr;

/// <summary>Exports of the agenda shown: a vCard file and a CSV file in the user's documents folder.</summary>
public sealed partial class QRAgendaController
{
    public const string ExportEmpty = "La agenda QR no tiene contactos para exportar";
    public const string ExportFailure = "No se pudo guardar el archivo de contactos";
    public const string ExportDone = "Contactos guardados en:";

    /// <summary>Folder of the exports (setting "QRAgendaController.ExportFolder"); empty: the user's documents folder.</summary>
    public string ExportFolder = "";

    public void exportarVCard() => Export("agenda-qr.vcf", ContactExport.VCard);

    public void exportarCsv() => Export("agenda-qr.csv", ContactExport.Csv);

    private void Export(string fileName, Func<IEnumerable<QRAgendaData>, string> format)
    {
        var message = appController.messageController;
        // Copied once, so the empty check and the formatter work on the same contacts.
        var contacts = _list.All.ToList();
        if (contacts.Count == 0)
        {
            message.showMessageAceptar(ExportEmpty);
            return;
        }
        try
        {
            var folder = ExportFolder.Length > 0 ? ExportFolder : DocumentsFolder();
            Directory.CreateDirectory(folder);
            var path = Path.Combine(folder, fileName);
            // Written beside the target and then moved over it, so a write that fails halfway
            // leaves the previous export intact.
            var temporary = path + ".tmp";
            File.WriteAllText(temporary, format(contacts), new UTF8Encoding(encoderShouldEmitUTF8Identifier: false));
            File.Move(temporary, path, overwrite: true);
            Log.Write("Agenda QR exportada: " + path);
            // Translated before the path is added, as the joined text would differ with every
            // path; without a language controller the Spanish text stands.
            var translated = appController.idiomaController?.traducirMensaje(ExportDone) ?? ExportDone;
            message.showMessageAceptar(translated + "\n" + path);
            // The file is already saved here, so a failed opening is only logged.
            if (App.Environment.FileOpener is { } opener && !opener.Open(path, out var error)) Log.Write("Agenda QR: " + error);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Write("Agenda QR no exportada: " + e.Message);
            message.showMessageAceptar(ExportFailure);
        }
    }

    /// <summary>
    /// GetFolderPath returns an empty string when the system has no such folder; the user's home
    /// folder then takes its place.
    /// </summary>
    private static string DocumentsFolder()
    {
        var documents = Environment.GetFolderPath(Environment.SpecialFolder.MyDocuments);
        return documents.Length > 0 ? documents : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
    }
}
