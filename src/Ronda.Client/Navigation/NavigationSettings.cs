/*
 * Declares the navigator's installation settings in a SettingsTable, each with a key, a default
 * and a description. Register only declares them; the values are used elsewhere, under keys that
 * start with the owning class's name.
 */
using Ronda.Client.Installation;

namespace Ronda.Client.Navigation;

public static class NavigationSettings
{
    public static void Register(SettingsTable t)
    {
        t.Bool("MenuController.viewPreLogin", true, "Whether the app opens on the entry screen (true) or straight on the sign-in form.");
        // The key is matched as text, so its spelling is part of the setting and must stay as it
        // is.
        t.Address("MenuController.urlRegistrarcion", "/pages/registro", "Registration page.");
        // The default ends in "?t=" because a value is appended directly: code 25 would give
        // "/pages/mesa-ayuda?t=25". A replacement address must also end where that value belongs.
        t.Address("MenuController.urlMesaAyuda", "/pages/mesa-ayuda?t=", "Help desk page; the user's code is appended.");
        t.Address("MenuController.urlMiPerfil", "/pages/mi-perfil?t=", "Profile classification page; the classification token is appended.");
        t.Address("MenuController.urlPresentacion", "/pages/presentaciones?t=", "Presentations page; the presentation token is appended.");
        t.Address("MenuController.urlAgendaLink", "/pages/agenda?t=", "Activity video page; the activity token is appended.");
        t.Address("MenuController.urlGuia", "/pages/guia", "Guide page (external browser).");
        t.Address("MenuController.urlNoticias", "/pages/noticias", "News page.");
        t.Address("MenuController.urlAudios", "/pages/audios", "Audio page (external browser).");
        t.Address("MenuController.urlRecueroClave", "/pages/recupero-clave", "Password recovery page.");
        t.Address("MenuController.urlRemates", "/pages/remates", "Auctions page (external browser).");
        t.Text("MenuController.cuentasDemo", "", "Sign-in names of the demo accounts, shown on the entry screen; empty hides the hint.");
        t.Text("MenuController.claveDemo", "", "Password of the demo accounts, shown with them.");
        // This key is separate from claveDemo, which is only displayed; setting one here does not
        // set the other.
        t.Text("Client.DemoPassword", "", "Password the embedded event server gives its demo accounts when it seeds; empty: a random one, kept beside its database.");
        t.Address("MenuController.urlFendrel", "/pages/fendrel", "Partner fair page (external browser).");
    }
}
