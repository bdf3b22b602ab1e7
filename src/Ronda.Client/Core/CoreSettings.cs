/*
 * Declares the core settings by adding each key to the table with its description and, except for
 * the two External font entries, a default value. Register only fills the table it is given and
 * keeps no state.
 */
using Ronda.Client.Installation;

namespace Ronda.Client.Core;

public static class CoreSettings
{
    public static void Register(SettingsTable t)
    {
        t.Address("AppController.UrlGlobal", "http://127.0.0.1:5080", "Base address of the backend; every call goes to it followed by an endpoint path.");
        t.Address("AppController.UrlImagePerfil", "/img/perfil/", "Base address of participants' pictures.");
        t.Address("AppController.UrlImageExpositores", "/img/expositores/", "Base address of exhibitor and sponsor logos and banners, coupon and stand pictures.");
        t.Address("AppController.UrlImageSpeakers", "/img/speakers/", "Base address of speakers' pictures.");
        // DemoPictures.AddressOf joins base and name with no separator, so the closing slash
        // matters: "plan a.png" becomes "/img/parametros/plan%20a.png".
        t.Address("AppController.UrlImageParametros", "/img/parametros/", "Base address of the pictures named by event parameters (demo slides, floor plan).");
        t.Address("AppController.UrlImagePitchers", "/img/pitchers/", "Base address of pitchers' pictures.");
        t.Text("AppController.AppID", "ronda-demo", "Application id, sent as the \"APPID\" header of every backend call.");

        // The default is 8,388,608 bytes.
        t.Int("Client.MaxReplyBytes", 8 * 1024 * 1024, "Largest backend reply body read; a larger one is a failed call.");
        // JsonDepth.Within counts the outermost object as level 1, so a limit of 32 accepts 32
        // nested levels and refuses the 33rd.
        t.Int("Client.MaxJsonDepth", 32, "Deepest nesting of objects and arrays accepted in a reply; deeper is a failed call.");
        t.Text("Client.SessionHeader", "X-Ronda-Session", "Header that carries the session token of the sign-in on every later call.");
        // DiagnosticLog masks reply members by name; this default matches its "...Token" rule.
        t.Text("Client.SessionTokenKey", "SessionToken", "Key of the sign-in reply that holds the session token.");
        t.External("FontPath", "Font file of the window (read by the desktop program).");
        t.External("BoldFontPath", "Bold font file of the window (read by the desktop program).");
        t.Text("Client.LogFile", "ronda.log", "Name of the diagnostic log file in the data folder; empty writes standard error only.");
    }
}
