/*
 * Enters the endpoint paths of the profile calls (sign-in, the two saves, QR contacts, the type,
 * class and country lists, sign-out) in the settings table.
 */
using Ronda.Client.Installation;

namespace Ronda.Client.Profile;

public static class ProfileSettings
{
    public static void Register(SettingsTable t)
    {
        // The key is the name an installation sets, so changing it would leave existing settings
        // unmatched.
        t.Path("PerfilController.ApiName", "/perfil/login", "Endpoint path.");
        t.Path("PerfilController.setApiName", "/perfil/guardar", "Endpoint path.");
        t.Path("PerfilController.setApiTargetName", "/perfil/sectores", "Endpoint path.");
        t.Path("PerfilController.getContactosQR", "/perfil/contactosqr", "Endpoint path.");
        t.Path("PerfilController.getApiTipos", "/perfil/tipos", "Endpoint path.");
        t.Path("PerfilController.getApiClases", "/perfil/clases", "Endpoint path.");
        t.Path("PerfilController.getApiPaises", "/perfil/paises", "Endpoint path.");
        t.Path("PerfilController.ApiNameLogout", "/perfil/logout", "Endpoint path of the sign-out; empty for a backend without one.");
    }
}
