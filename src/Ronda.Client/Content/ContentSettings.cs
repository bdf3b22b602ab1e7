/*
 * Declares the content controllers' installation settings: two endpoint paths and two picture
 * folders.
 */
using Ronda.Client.Installation;

namespace Ronda.Client.Content;

public static class ContentSettings
{
    public static void Register(SettingsTable t)
    {
        t.Path("ParametrosController.ApiName", "/parametros", "Endpoint path.");
        t.Text("ParametrosController.pathImagenes", "parametros", "Folder in the data folder for the pictures the event parameters name.");
        // DemoController prepares this folder at start and points its picture cache at it.
        t.Text("DemoController.pathImagenes", "demo", "Folder in the data folder for the guided demo's slides.");
        t.Path("IdiomaController.ApiName", "/idiomas", "Endpoint path.");
    }
}
