/*
 * Registers the settings of the directory, list, speaker and sponsor controllers, each with a key,
 * a value and a description. Endpoint paths go in through Path; picture folders and row tags
 * through Text. Keys are strings of the form "Controller.Name", which the compiler does not check
 * against the classes they mention.
 */
using Ronda.Client.Installation;

namespace Ronda.Client.Directories;

public static class DirectorySettings
{
    public static void Register(SettingsTable t)
    {
        t.Path("DirectorioController.ApiName", "/directorio", "Endpoint path.");
        // Written out in full rather than built from the entry above, so changing "/directorio"
        // there does not move this endpoint.
        t.Path("DirectorioController.ApiNameFavoritos", "/directorio/favorito", "Endpoint path.");
        t.Text("DirectorioController.pathImagenes", "imagenes/perfiles", "Folder of the participants' pictures in the data folder.");
        t.Path("ExpositorController.ApiName", "/expositores", "Endpoint path.");
        t.Path("NosAcompanianController.ApiName", "/nosacompanian", "Endpoint path.");
        t.Path("ComunidadController.ApiName", "/comunidad", "Endpoint path.");
        t.Path("RepresentantesController.ApiName", "/representantes", "Endpoint path.");
        // The value comes from the controller's own constant, so it is changed there and not here.
        t.Text("ComunidadController.TagName", ComunidadController.DefaultTag, "Tag of the community's rows.");
        t.Text("RepresentantesController.TagName", RepresentantesController.DefaultTag, "Tag of the representatives' rows.");
        t.Path("SpeakersController.ApiName", "/speakers", "Endpoint path.");
        t.Path("SponsorsController.ApiName", "/sponsors", "Endpoint path.");
        t.Text("SpeakersController.pathImagenes", "imagenes/speakers", "Folder of the speakers' pictures in the data folder (the activities use it too).");
        t.Text("SponsorsController.pathImagenes", "imagenes/sponsors", "Folder of the sponsors' logos and banners in the data folder.");
    }
}
