using Ronda.Client.Installation;

namespace Ronda.Client.Content;

public static class ContentSettings
{
    public static void Register(SettingsTable t)
    {
        t.Path("ParametrosController.ApiName", "/parametros", "Endpoint path.");
        t.Path("IdiomaController.ApiName", "/idiomas", "Endpoint path.");
    }
}
