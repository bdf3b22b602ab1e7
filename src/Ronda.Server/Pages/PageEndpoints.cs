/*
 * Maps the public pages to handlers that read the query or the posted form, ask PageStore for data
 * and answer with HTML built by Html. The help desk, registration and password recovery each pair
 * a GET that shows a form with a POST on the same path, because their forms name no action and so
 * post back to their own address. When a post is refused, its handler draws the form again with a
 * message. The remaining pages only show content, some of it fixed text. Guia is the one handler
 * here that queries the database directly.
 */
using System.Text.RegularExpressions;
using Ronda.Server.Core;

namespace Ronda.Server.Pages;

/// <summary>The event's web pages: news, presentations, help desk, registration, password recovery and the rest.</summary>
public static partial class PageEndpoints
{
    public static void Map(WebApplication app)
    {
        app.MapGet(Path(Routes.PageNoticias), Noticias);
        app.MapGet(Path(Routes.PagePresentacion), Presentaciones);
        app.MapGet(Path(Routes.PageMesaAyuda), MesaAyuda);
        app.MapPost(Path(Routes.PageMesaAyuda), EnviarConsulta);
        // The lambda exists to pass null as the error, since the same method also redraws the form
        // after a failed post.
        app.MapGet(Path(Routes.PageRegistracion), (PageStore store) => RegistrationFormAsync(store, null));
        app.MapPost(Path(Routes.PageRegistracion), Registrar);
        app.MapGet(Path(Routes.PageRecuperoClave), Recupero);
        app.MapPost(Path(Routes.PageRecuperoClave), RecuperoEnviar);
        app.MapGet(Path(Routes.PageMiPerfil), (string? t) => Info("MI PERFIL - CLASIFICAR",
            "Clasifique los productos de su empresa desde la pantalla Mis productos de la aplicación."));
        app.MapGet(Path(Routes.PageAudios), () => Info("AUDIOS", "Los audios de las conferencias se publican al cierre de cada jornada."));
        app.MapGet(Path(Routes.PageRemates), () => Info("REMATES", "No hay remates programados por el momento."));
        app.MapGet(Path(Routes.PageFendrel), () => Info("EVENTOS ASOCIADOS", "Pronto publicaremos los eventos asociados a la ronda."));
        app.MapGet(Path(Routes.PageGuia), Guia);
    }

    /// <summary>
    /// Route constants may carry a query part, while a route pattern matches only the path. "/x?t="
    /// becomes "/x", and a route without a question mark comes back whole. Inside this class the
    /// name Path means this method, not System.IO.Path.
    /// </summary>
    private static string Path(string route) => route.Split('?')[0];

    private static IResult Info(string title, string text) => new Html().P(text).Page(title);

    private static async Task<IResult> Noticias(PageStore store)
    {
        var html = new Html();
        var news = await store.NewsAsync();
        if (news.Count == 0) html.P("Todavía no hay noticias.");
        foreach (var (fecha, titulo, cuerpo) in news) html.Card(titulo, fecha, cuerpo);
        return html.Page("NOTICIAS");
    }

    private static async Task<IResult> Presentaciones(string? t, PageStore store)
    {
        var html = new Html();
        // A code of zero or less skips the lookup, and the lookup itself may find nobody; both
        // leave name null, which selects the greeting without a name.
        var name = PageTokens.Code(t) is var code and > 0 ? await store.FirstNameAsync(code) : null;
        html.P(name != null ? $"Hola {name}, estas son las presentaciones del evento." : "Estas son las presentaciones del evento.");
        foreach (var (titulo, orador, resumen) in await store.PresentationsAsync()) html.Card(titulo, orador, resumen);
        return html.Page("PRESENTACIONES");
    }

    /// <summary>
    /// Here t is read as a plain number, not through PageTokens as in Presentaciones. "17" gives
    /// 17, while "-3", "abc" or a missing value gives 0, meaning no known participant.
    /// </summary>
    private static IResult MesaAyuda(string? t) => HelpForm(int.TryParse(t, out var code) && code > 0 ? code : 0, null);

    /// <summary>
    /// Shows the form both at first and after a post. The code travels in a hidden field so that it
    /// survives the round trip, but the text fields start blank each time.
    /// </summary>
    private static IResult HelpForm(int code, string? notice, bool error = false)
    {
        var html = new Html();
        if (notice != null) html.P(notice, error ? "error" : "ok");
        html.P("Escríbanos su consulta y le responderemos por correo electrónico.")
            .Raw($"<form method=\"post\"><input type=\"hidden\" name=\"participante\" value=\"{code}\">")
            .Input("nombre", "Nombre").Input("correo", "Correo electrónico", "email").TextArea("mensaje", "Consulta")
            .Raw("<button type=\"submit\">Enviar</button></form>");
        return html.Page("MESA DE AYUDA");
    }

    private static async Task<IResult> EnviarConsulta(HttpContext ctx, PageStore store, ServerOptions options)
    {
        var form = await Form.ReadAsync(ctx);
        // The hidden field is parsed again with the same rule as in MesaAyuda, so a missing or
        // altered value falls back to 0 and does not fail the request.
        var code = int.TryParse(form.TextOrEmpty("participante"), out var c) && c > 0 ? c : 0;
        var nombre = form.TextOrEmpty("nombre").Trim();
        var correo = form.TextOrEmpty("correo").Trim();
        var mensaje = form.TextOrEmpty("mensaje").Trim();
        // The fields were trimmed above, so one holding only spaces counts as empty.
        if (nombre.Length == 0 || !LooksLikeMail(correo) || mensaje.Length == 0)
            return HelpForm(code, "Complete su nombre, un correo válido y la consulta.", error: true);
        // The limits repeat the maxlength values of the form, which a request sent without a
        // browser can exceed; longer texts are shortened, not refused.
        await store.AddHelpRequestAsync(code, Cut(nombre, 200), Cut(correo, 200), Cut(mensaje, 2000), options.OrganizerMail);
        return HelpForm(code, "¡Gracias! Recibimos su consulta.");
    }

    /// <summary>
    /// Draws the form empty, or with the answers in sent after a refusal, so the user need not type
    /// them again. Both password fields are left blank in either case.
    /// </summary>
    private static async Task<IResult> RegistrationFormAsync(PageStore store, string? error, IFormCollection? sent = null)
    {
        // Gives an empty string when nothing was sent or the field is missing, so the first
        // display and a redraw share the same code below.
        string V(string name) => sent?[name].ToString() ?? "";
        var countries = await store.CountriesAsync();
        var types = await store.ProfileTypesAsync();
        var html = new Html();
        if (error != null) html.P(error, "error");
        html.Raw("<form method=\"post\">")
            .Input("nombre", "Nombre", value: V("nombre")).Input("apellido", "Apellido", value: V("apellido"))
            .Input("compania", "Empresa", value: V("compania")).Input("cargo", "Cargo", value: V("cargo"))
            .Input("correo", "Correo electrónico", "email", V("correo"))
            .Select("pais", "País", countries, int.TryParse(V("pais"), out var p) ? p : 1)
            .Select("tipo", "Tipo de perfil", types, int.TryParse(V("tipo"), out var t) ? t : 1)
            .Input("usuario", "Usuario (letras, números, punto o guion)", value: V("usuario"))
            .Input("clave", "Contraseña (al menos 8 caracteres)", "password").Input("clave2", "Repita la contraseña", "password")
            .Raw("<button type=\"submit\">Registrarme</button></form>");
        // The form answers 400 when it carries an error and 200 otherwise.
        return html.Page("REGISTRARSE", error == null ? 200 : 400);
    }

    private static async Task<IResult> Registrar(HttpContext ctx, PageStore store)
    {
        var form = await Form.ReadFieldsAsync(ctx);
        // Trims each answer. The passwords below are read straight from the form instead, so
        // spaces at their ends count as part of them.
        string F(string name) => form[name].ToString().Trim();
        // The posted country and type must be among the codes the database lists now, so a made-up
        // number is refused like an unreadable one.
        var countries = (await store.CountriesAsync()).Select(c => c.Item1).ToHashSet();
        var types = (await store.ProfileTypesAsync()).Select(c => c.Item1).ToHashSet();
        // The chain stops at the first rule that fails, so the user sees one message at a time:
        // with a blank name and a bad mail address, only the name is reported. Order new rules
        // with that in mind.
        string? error =
            F("nombre").Length == 0 || F("apellido").Length == 0 ? "Complete nombre y apellido." :
            !LooksLikeMail(F("correo")) ? "Escriba un correo electrónico válido." :
            !UserName().IsMatch(F("usuario")) ? "El usuario debe tener de 3 a 40 letras, números, puntos o guiones." :
            form["clave"].ToString().Length < 8 ? "La contraseña debe tener al menos 8 caracteres." :
            form["clave"].ToString() != form["clave2"].ToString() ? "Las contraseñas no coinciden." :
            !int.TryParse(F("pais"), out var pais) || !countries.Contains(pais) ? "Elija un país." :
            !int.TryParse(F("tipo"), out var tipo) || !types.Contains(tipo) ? "Elija un tipo de perfil." : null;
        if (error != null) return await RegistrationFormAsync(store, error, form);
        try
        {
            // No error means both numbers parsed above, so int.Parse cannot throw here. The user
            // name needs no cut because its pattern caps it at 40, and the name checks matter to
            // RegisterAsync, which takes the first letter of both names.
            await store.RegisterAsync(new PageStore.Registration(Cut(F("nombre"), 80), Cut(F("apellido"), 80), Cut(F("compania"), 120),
                Cut(F("cargo"), 80), Cut(F("correo"), 200), F("usuario"), form["clave"].ToString(), int.Parse(F("pais")), int.Parse(F("tipo"))));
        }
        catch (ApiException ex)
        {
            // A refusal from the store, such as a user name already in use, returns to the form
            // with the answers kept.
            return await RegistrationFormAsync(store, ex.Message, form);
        }
        return new Html().P("¡Listo! Ya puede ingresar en la aplicación con su usuario y contraseña.", "ok").Page("REGISTRARSE");
    }

    /// <summary>
    /// Without r it asks for the account, with an invalid r it says so and offers a new request,
    /// and with a valid one it shows the password form. Opening the link does not use it up; only
    /// the post that sets the password does.
    /// </summary>
    private static async Task<IResult> Recupero(string? r, PageStore store)
    {
        if (string.IsNullOrEmpty(r)) return RecoveryRequestForm(null);
        if (!await store.RecoveryIsValidAsync(r)) return RecoveryRequestForm("El enlace venció o ya fue usado. Pida uno nuevo.", error: true);
        return NewPasswordForm(r, null);
    }

    private static IResult RecoveryRequestForm(string? notice, bool error = false)
    {
        var html = new Html();
        if (notice != null) html.P(notice, error ? "error" : "ok");
        return html.P("Escriba su usuario o su correo electrónico y le enviaremos un enlace para elegir una contraseña nueva.")
            .Raw("<form method=\"post\">").Input("cuenta", "Usuario o correo electrónico")
            .Raw("<button type=\"submit\">Enviar enlace</button></form>").Page("RECUPERO CONTRASEÑA");
    }

    /// <summary>
    /// The secret is carried in the hidden field r, which is how RecuperoEnviar knows that a post
    /// comes from this form.
    /// </summary>
    private static IResult NewPasswordForm(string secret, string? error) =>
        new Html().Raw(error != null ? $"<p class=\"error\">{Html.E(error)}</p>" : "")
            .Raw($"<form method=\"post\"><input type=\"hidden\" name=\"r\" value=\"{Html.E(secret)}\">")
            .Input("clave", "Contraseña nueva (al menos 8 caracteres)", "password").Input("clave2", "Repita la contraseña", "password")
            .Raw("<button type=\"submit\">Guardar</button></form>").Page("RECUPERO CONTRASEÑA");

    /// <summary>
    /// Serves two forms on one path. A non-empty r means a new password is being set; otherwise the
    /// post asks for a link to be mailed.
    /// </summary>
    private static async Task<IResult> RecuperoEnviar(HttpContext ctx, PageStore store, PublicAddress address)
    {
        var form = await Form.ReadFieldsAsync(ctx);
        var secret = form["r"].ToString();
        if (secret.Length > 0)
        {
            var clave = form["clave"].ToString();
            if (clave.Length < 8 || clave != form["clave2"].ToString())
                return NewPasswordForm(secret, "La contraseña debe tener al menos 8 caracteres y coincidir en los dos campos.");
            // The store checks the link again, since it may have expired or been used after the
            // form was shown; false leads back to the request form.
            return await store.ResetPasswordAsync(secret, clave)
                ? new Html().P("Su contraseña fue cambiada. Ingrese en la aplicación con la nueva.", "ok").Page("RECUPERO CONTRASEÑA")
                : RecoveryRequestForm("El enlace venció o ya fue usado. Pida uno nuevo.", error: true);
        }
        var account = form["cuenta"].ToString();
        // Blank or over-long input is skipped silently and gets the same answer as the rest.
        if (account.Trim().Length > 0 && account.Length <= 200)
        {
            // The link ends in "?r=" because the store appends the secret it creates, and Recupero
            // reads it back from that parameter.
            var link = $"{address.Base}{Path(Routes.PageRecuperoClave)}?r=";
            await store.RequestRecoveryAsync(account, link);
        }
        // The same answer whether the account exists or not.
        return RecoveryRequestForm("Si la cuenta existe, le enviamos un correo con el enlace.");
    }

    private static async Task<IResult> Guia(Storage.Database db)
    {
        await using var c = await db.OpenAsync();
        // With no row the tuple comes back as its default, so Nombre is null and the card below is
        // left out.
        var e = await Dapper.SqlMapper.QueryFirstOrDefaultAsync<(string Nombre, string Dia, long Dias, string Horario)>(c,
            "SELECT nombre, dia_inicio, duracion_dias, horario FROM evento ORDER BY id LIMIT 1");
        var html = new Html();
        // The hyphen in the hours is replaced for reading: "9-18" is shown as "9 a 18 hs."
        if (e.Nombre != null)
            html.Card(e.Nombre, $"Desde el {e.Dia}, {e.Dias} días", $"Reuniones de negocios de {e.Horario.Replace("-", " a ")} hs.");
        return html.P("Use la aplicación para buscar participantes, pedir reuniones y conversar.").Page("GUÍA DEL EVENTO");
    }

    private static bool LooksLikeMail(string s) => s.Length is > 3 and <= 200 && s.IndexOf('@') is > 0 and var at && at < s.Length - 1;

    private static string Cut(string s, int max) => s.Length <= max ? s : s[..max];

    /// <summary>
    /// Anchored at both ends, so the whole name must fit. Only unaccented Latin letters, digits,
    /// dot, underscore and hyphen pass, which also keeps @ out of names registered here.
    /// </summary>
    [GeneratedRegex("^[A-Za-z0-9._-]{3,40}$")]
    private static partial Regex UserName();
}
