/*
 * Fetches the HTML pages and posts their forms as a browser would, then looks in the database for
 * what they stored or mailed: consulta_ayuda, participante and correo_saliente. Mail is checked by
 * reading the queued row, which is also how the recovery test gets hold of its link. The server
 * and its database are shared through the collection, so accounts registered here stay, and tests
 * that need an account use user names of their own. One test starts a separate server because it
 * needs another PublicUrl.
 */
using System.Net;
using System.Text.RegularExpressions;
using Dapper;
using Microsoft.Data.Sqlite;
using Ronda.Server.Pages;

namespace Ronda.Server.Tests;

[Collection(ServerCollection.Name)]
public sealed partial class PageTests(ServerFixture server)
{
    /// <summary>
    /// A failing status doesn't throw: it is returned with the body, so that tests can check error
    /// pages too.
    /// </summary>
    private async Task<(HttpStatusCode Status, string Html)> GetAsync(string path)
    {
        using var r = await server.Http.GetAsync(server.Server.BaseUrl + path);
        return (r.StatusCode, await r.Content.ReadAsStringAsync());
    }

    private async Task<(HttpStatusCode Status, string Html)> PostFormAsync(string path, params (string, string)[] fields)
    {
        using var r = await server.Http.PostAsync(server.Server.BaseUrl + path,
            new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2))));
        return (r.StatusCode, await r.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Opens a connection to the server's own database; the caller disposes of it.
    /// </summary>
    private System.Data.Common.DbConnection Db() => server.Db();

    /// <summary>
    /// A page token is Base64 of the participant code and a fixed marker joined by "||", with an
    /// optional third part. Code reads the number before the first bars, so 57 and 125 come back,
    /// and it gives 0 instead of throwing when the text isn't Base64.
    /// </summary>
    [Fact]
    public void Tokens_are_the_base64_of_code_and_marker()
    {
        Assert.Equal(Convert.ToBase64String("9999999||QuorvaneMobileRegistracion"u8.ToArray()), PageTokens.Presentation(9999999));
        Assert.Equal(Convert.ToBase64String("57||QuorvaneMobileRegistracion||12"u8.ToArray()), PageTokens.Activity(57, 12));
        Assert.Equal(57, PageTokens.Code(PageTokens.Activity(57, 12)));
        Assert.Equal(125, PageTokens.Code(PageTokens.Classification(125, "ana")));
        Assert.Equal(0, PageTokens.Code("not base64!"));
    }

    [Fact]
    public async Task News_and_presentations_are_served_and_the_token_names_the_user()
    {
        var (status, news) = await GetAsync(Routes.PageNoticias);
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Contains("Más de 30 expositores confirmados", news);
        // The address carries the token unescaped: "+" and "=" as they are.
        var (_, pres) = await GetAsync(Routes.PagePresentacion + PageTokens.Presentation(1));
        Assert.Contains("Hola Ana", pres);
        Assert.Contains("Financiamiento para pymes", pres);
        // With the code 9999999 the page is still served, but greets nobody.
        var (_, guest) = await GetAsync(Routes.PagePresentacion + PageTokens.Presentation(9999999));
        Assert.DoesNotContain("Hola", guest);
    }

    [Fact]
    public async Task Help_desk_files_the_request_and_escapes_what_it_shows()
    {
        var (status, form) = await GetAsync(Routes.PageMesaAyuda + "7");
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Contains("name=\"participante\" value=\"7\"", form);
        // The route constant ends in a query that takes the code, as the GET above shows; the form
        // is posted to the path alone and carries the code as a field.
        var (_, done) = await PostFormAsync(Routes.PageMesaAyuda.Split('?')[0],
            ("participante", "7"), ("nombre", "<b>Tomás</b>"), ("correo", "tomas@ejemplo.com"), ("mensaje", "¿Dónde retiro la credencial?"));
        Assert.Contains("Recibimos su consulta", done);
        using var c = Db();
        // The name is stored exactly as typed, tags included, so escaping belongs to the moment of
        // output. Finding the row by its raw name proves it.
        Assert.Equal("¿Dónde retiro la credencial?", c.ExecuteScalar<string>("SELECT mensaje FROM consulta_ayuda WHERE nombre = '<b>Tomás</b>'"));
        // At least one and not exactly one, because the table is shared and other mail may go to
        // the organizer.
        Assert.True(c.ExecuteScalar<int>("SELECT COUNT(*) FROM correo_saliente WHERE destinatario = @to", new { to = server.Options.OrganizerMail }) >= 1);

        // A wrong address and an empty message make the form fail, and the refusal page must not
        // repeat the name as live markup.
        var (_, bad) = await PostFormAsync(Routes.PageMesaAyuda.Split('?')[0], ("nombre", "<script>x</script>"), ("correo", "no"), ("mensaje", ""));
        Assert.DoesNotContain("<script>", bad);
    }

    [Fact]
    public async Task Registration_creates_a_participant_who_can_sign_in()
    {
        var (status, form) = await GetAsync(Routes.PageRegistracion);
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Contains("name=\"usuario\"", form);
        var (ok, html) = await PostFormAsync(Routes.PageRegistracion, Registration("rocio.vega", "una-clave-larga"));
        Assert.Equal(HttpStatusCode.OK, ok);
        Assert.Contains("Ya puede ingresar", html);

        // The new account works at once, with no confirmation step between registering and signing
        // in.
        var reply = await server.PostAsync(Routes.PerfilLogin, ServerFixture.SignInForm("rocio.vega", "una-clave-larga"));
        Assert.False(reply.GetProperty("ERROR").GetBoolean(), reply.ToString());
        var user = reply.GetProperty("User");
        Assert.Equal("Rocío", user.GetProperty("Nombre").GetString());
        var code = user.GetProperty("PerCodigo").GetInt32();
        // The picture is asked for under the code just assigned, so a new participant must have an
        // avatar without uploading one.
        using var avatar = await server.Http.GetAsync($"{server.Server.BaseUrl}{Routes.ImgPerfil}{code}/avatar_{code}.png");
        Assert.True(avatar.IsSuccessStatusCode);
    }

    /// <summary>
    /// Each row breaks one rule and expects a piece of its message: a user name already taken, one
    /// of a single letter where 3 to 40 are needed, a password of five letters where eight are
    /// needed, and a user name with a space.
    /// </summary>
    public static TheoryData<string, string, string> BadRegistrations() => new()
    {
        { "ana", "una-clave-larga", "ya existe" },
        { "x", "una-clave-larga", "3 a 40" },
        { "nuevo.usuario", "corta", "8 caracteres" },
        { "otro usuario", "una-clave-larga", "3 a 40" },
    };

    [Theory]
    [MemberData(nameof(BadRegistrations))]
    public async Task A_bad_registration_is_refused_and_stores_nothing(string user, string password, string message)
    {
        // The count is taken before the post and compared after it, so a row saved ahead of the
        // validation would be noticed.
        using var c = Db();
        var before = c.ExecuteScalar<long>("SELECT COUNT(*) FROM participante");
        var (status, html) = await PostFormAsync(Routes.PageRegistracion, Registration(user, password));
        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Contains(message, html);
        Assert.Equal(before, c.ExecuteScalar<long>("SELECT COUNT(*) FROM participante"));
    }

    /// <summary>
    /// The Host header is chosen by whoever sends the request. A link built from it would carry the
    /// one-time secret to another site, so the mail must use the server's own address.
    /// </summary>
    [Theory]
    [InlineData("evil.example")]
    [InlineData("evil.example:8080")]
    public async Task The_recovery_link_points_at_the_server_whatever_host_the_request_names(string host)
    {
        // The result isn't checked on purpose: the second case finds the account already
        // registered by the first, and either way it exists.
        await PostFormAsync(Routes.PageRegistracion, Registration("host.falso", "clave-original"));
        // The message is built by hand because PostAsync offers no place to set the Host header.
        using var request = new HttpRequestMessage(HttpMethod.Post, server.Server.BaseUrl + Routes.PageRecuperoClave)
        {
            Content = new FormUrlEncodedContent([new KeyValuePair<string, string>("cuenta", "host.falso")]),
        };
        request.Headers.Host = host;
        using (var response = await server.Http.SendAsync(request)) Assert.Equal(HttpStatusCode.OK, response.StatusCode);

        using var c = Db();
        // Both cases mail the same account, so the newest row is the one that belongs to this
        // request. The pattern matches the address that Registration derives from the user name.
        var body = c.ExecuteScalar<string>("SELECT cuerpo FROM correo_saliente WHERE destinatario LIKE 'host.falso%' ORDER BY id DESC LIMIT 1")!;
        Assert.DoesNotContain("evil", body);
        Assert.Contains(server.Server.BaseUrl + "/pages/recupero-clave?r=", body);
    }

    [Fact]
    public async Task The_recovery_link_starts_with_the_public_address_when_one_is_set()
    {
        // The option ends in a slash while the expected link has a single one before "pages", so
        // the join must not double it.
        await using var own = await ServerFixture.StartOwnAsync(o => o.PublicUrl = "https://ronda.example.com/");
        using (var response = await own.Http.PostAsync(own.Server.BaseUrl + Routes.PageRecuperoClave,
            new FormUrlEncodedContent([new KeyValuePair<string, string>("cuenta", "ana")])))
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        using var c = own.Db();
        var body = c.ExecuteScalar<string>("SELECT cuerpo FROM correo_saliente ORDER BY id DESC LIMIT 1")!;
        Assert.Contains("https://ronda.example.com/pages/recupero-clave?r=", body);
    }

    [Fact]
    public async Task Password_recovery_mails_a_one_time_link_that_sets_a_new_password()
    {
        await PostFormAsync(Routes.PageRegistracion, Registration("olvido.clave", "clave-original"));
        var first = await server.PostAsync(Routes.PerfilLogin, ServerFixture.SignInForm("olvido.clave", "clave-original"));
        // The session token and the stored credential are kept from before the change, to prove
        // later that both stop working.
        var oldToken = first.GetProperty(Routes.SessionTokenKey).GetString();
        var oldCredential = first.GetProperty("User").GetProperty("PerPasAcc").GetString()!;
        var code = first.GetProperty("User").GetProperty("PerCodigo").GetInt32();

        // The account is typed in capitals and still found, since the mail read below depends on
        // it.
        var (_, answer) = await PostFormAsync(Routes.PageRecuperoClave, ("cuenta", "OLVIDO.CLAVE"));
        var (_, unknown) = await PostFormAsync(Routes.PageRecuperoClave, ("cuenta", "nadie.existe"));
        // Known and unknown accounts get the very same page, so the form doesn't reveal who is
        // registered.
        Assert.Equal(answer, unknown);

        string body;
        using (var c = Db())
            body = c.ExecuteScalar<string>("SELECT cuerpo FROM correo_saliente WHERE asunto = 'Recupero de contraseña' AND destinatario LIKE 'olvido%' ORDER BY id DESC LIMIT 1")!;
        var secret = Link().Match(body).Groups[1].Value;
        // A failed match yields an empty group instead of an exception, so a mail without a link
        // is caught here.
        Assert.NotEqual("", secret);
        // Opening the link only shows the form and must not use it up, because the same secret is
        // posted next.
        Assert.Contains("name=\"clave2\"", (await GetAsync(Routes.PageRecuperoClave + "?r=" + secret)).Html);

        var (_, changed) = await PostFormAsync(Routes.PageRecuperoClave, ("r", secret), ("clave", "clave-nueva-1"), ("clave2", "clave-nueva-1"));
        Assert.Contains("fue cambiada", changed);
        Assert.False((await server.PostAsync(Routes.PerfilLogin, ServerFixture.SignInForm("olvido.clave", "clave-nueva-1"))).GetProperty("ERROR").GetBoolean());
        // Changing the password also ends the earlier ways in: the old PerPasAcc value no longer
        // signs in, and the old session token is refused for the user's own code.
        Assert.True((await server.PostAsync(Routes.PerfilLogin, ServerFixture.SignInForm("olvido.clave", oldCredential, tipoLogin: 0))).GetProperty("ERROR").GetBoolean());
        Assert.True((await server.PostAsync(Routes.PerfilSectores, [("PERCODIGO", code.ToString()), ("SECTORES", "1,")], oldToken)).GetProperty("ERROR").GetBoolean());

        // The secret is valid for one change. The second post carries an acceptable password, so
        // its refusal comes from the used link.
        var (_, reused) = await PostFormAsync(Routes.PageRecuperoClave, ("r", secret), ("clave", "otra-clave-22"), ("clave2", "otra-clave-22"));
        Assert.Contains("venció", reused);
    }

    [Theory]
    [InlineData("/pages/mi-perfil?t=MTI1fHxhbmE=")]
    [InlineData("/pages/agenda?t=x")]
    [InlineData("/pages/audios")]
    [InlineData("/pages/remates")]
    [InlineData("/pages/fendrel")]
    [InlineData("/pages/guia")]
    public async Task Every_page_address_answers_a_page(string path)
    {
        var (status, html) = await GetAsync(path);
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.StartsWith("<!DOCTYPE html>", html);
    }

    /// <summary>
    /// Cuts the query and the "/pages/" prefix from each configured address, so "/pages/agenda?t="
    /// would leave "agenda", and looks the rest up in a handwritten list. A page added to the
    /// settings has to be added to that list too.
    /// </summary>
    [Fact]
    public void Every_page_setting_has_a_served_path()
    {
        var served = new[] { "noticias", "presentaciones", "mesa-ayuda", "agenda", "mi-perfil", "registro", "recupero-clave", "audios", "remates", "fendrel", "guia" };
        Assert.All(Routes.Pages.Values, p => Assert.Contains(p.Split('?')[0]["/pages/".Length..], served));
    }

    /// <summary>
    /// Fills in a complete, valid form around the given user and password. The space is replaced in
    /// the mail address so that a bad user name stays the only fault.
    /// </summary>
    private static (string, string)[] Registration(string user, string password) =>
    [
        ("nombre", "Rocío"), ("apellido", "Vega"), ("compania", "Viajes Andina S.A."), ("cargo", "Analista"),
        ("correo", user.Replace(' ', '_') + "@ejemplo.com"), ("pais", "1"), ("tipo", "1"), ("usuario", user), ("clave", password), ("clave2", password),
    ];

    /// <summary>
    /// Captures the secret after "?r=": letters, digits, "-" and "_", ending at the first other
    /// character of the mail.
    /// </summary>
    [GeneratedRegex(@"\?r=([A-Za-z0-9_-]+)")]
    private static partial Regex Link();
}
