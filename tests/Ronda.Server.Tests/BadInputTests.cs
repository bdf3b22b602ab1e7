/*
 * Sends requests that the server must turn down and checks the shape of each refusal. The tests go
 * through PostRawAsync where a form is enough, and build an HttpRequestMessage by hand where the
 * method, path or content type has to be chosen. In both cases the reply body ends in
 * AssertErrorReply, which holds the common rule for an error answer. The server comes from the
 * collection's fixture and is shared, so a bad request must leave it able to serve the tests that
 * follow.
 */
namespace Ronda.Server.Tests;

[Collection(ServerCollection.Name)]
public sealed class BadInputTests(ServerFixture server)
{
    /// <summary>
    /// Each row is a route and a form written as name=value pairs joined by &amp;. Every pair needs
    /// its =, because the test cuts the pair there. The value 99999999999 does not fit a 32-bit
    /// integer, whose largest value is 2147483647.
    /// </summary>
    public static TheoryData<string, string> BadForms() => new()
    {
        { Routes.PerfilTipos, "" },
        { Routes.PerfilTipos, "PERCODIGO=abc" },
        { Routes.PerfilClases, "PERCODIGO=0&PERTIPO=" },
        { Routes.PerfilClases, "PERCODIGO=0&PERTIPO=99999999999" },
        { Routes.SubSectores, "PERCODIGO=0&IDICODIGO=ESP" },
        { Routes.PerfilLogin, "PERUSUACC=ana" },
        { Routes.PerfilSectores, "PERCODIGO=1&SECTORES=1,x," },
        { Routes.Config, "" },
    };

    [Theory]
    [MemberData(nameof(BadForms))]
    public async Task Missing_or_malformed_fields_answer_an_error(string path, string form)
    {
        // Removing empty entries turns the form "" into no fields at all; without it the single
        // empty piece has no =, IndexOf gives -1 and the range throws. Only the first = cuts, so
        // "PERCODIGO=0&PERTIPO=" gives PERTIPO an empty value.
        var fields = form.Split('&', StringSplitOptions.RemoveEmptyEntries).Select(p => (p[..p.IndexOf('=')], p[(p.IndexOf('=') + 1)..])).ToArray();
        var (_, body) = await server.PostRawAsync(path, fields);
        AssertErrorReply(body);
    }

    [Fact]
    public async Task A_wrong_application_id_is_refused_in_header_and_form()
    {
        AssertErrorReply((await server.PostRawAsync(Routes.Sectores, [("PERCODIGO", "0"), ("IDICODIGO", "")], appId: "otra")).Body);
        AssertErrorReply((await server.PostRawAsync(Routes.Config, [("APPID", "otra")])).Body);
    }

    [Theory]
    [InlineData("POST", "/no/existe")]
    [InlineData("GET", "/perfil/login")]
    [InlineData("GET", "/")]
    public async Task Unknown_routes_and_methods_answer_an_error(string method, string path)
    {
        using var request = new HttpRequestMessage(new HttpMethod(method), server.Server.BaseUrl + path);
        request.Headers.Add("APPID", ServerFixture.AppId);
        using var response = await server.Http.SendAsync(request);
        AssertErrorReply(await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task An_oversized_body_is_refused_and_the_server_keeps_serving()
    {
        // The filler is ASCII, one byte a character, so this field alone is twice the permitted
        // body size.
        var big = new string('x', (int)server.Options.MaxBodyBytes * 2);
        var (status, body) = await server.PostRawAsync(Routes.PerfilTipos, [("PERCODIGO", "0"), ("RELLENO", big)]);
        Assert.Equal(413, status);
        // The 413 may come without a body, so the JSON is checked only when there is one. The
        // normal request after it shows that the server still answers.
        if (body.Length > 0) AssertErrorReply(body);
        var ok = await server.PostAsync(Routes.PerfilTipos, [("PERCODIGO", "0")]);
        Assert.True(ok.GetProperty("Tipos").GetArrayLength() > 0);
    }

    [Fact]
    public async Task A_body_that_is_not_a_form_answers_an_error()
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, server.Server.BaseUrl + Routes.PerfilTipos)
        {
            Content = new StringContent("{\"PERCODIGO\":0}", System.Text.Encoding.UTF8, "application/json"),
        };
        request.Headers.Add("APPID", ServerFixture.AppId);
        using var response = await server.Http.SendAsync(request);
        AssertErrorReply(await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Rows hold route, content type and body: multipart that lacks its closing boundary or names
    /// none, a form in the utf-7 charset, and types that are not forms.
    /// </summary>
    public static TheoryData<string, string, string> MalformedBodies() => new()
    {
        { Routes.PerfilTipos, "multipart/form-data; boundary=frontera", "--frontera\r\nContent-Disposition: form-data; name=\"PERCODIGO\"\r\n\r\n0" },
        { Routes.PerfilTipos, "multipart/form-data", "PERCODIGO=0" },
        { Routes.PerfilTipos, "application/x-www-form-urlencoded; charset=utf-7", "PERCODIGO=0" },
        { Routes.PageRegistracion, "application/json", "{\"nombre\":\"Ana\"}" },
        { Routes.PageRecuperoClave, "text/plain", "cuenta=ana" },
        { Routes.PageRecuperoClave, "application/x-www-form-urlencoded; charset=utf-7", "cuenta=ana" },
        { Routes.PageMesaAyuda, "multipart/form-data; boundary=frontera", "--frontera\r\nbasura" },
    };

    [Theory]
    [MemberData(nameof(MalformedBodies))]
    public async Task A_malformed_body_answers_a_clean_error_not_a_failure_of_the_server(string path, string contentType, string body)
    {
        // Anything after a ? in the route is dropped, so the request carries no query string.
        using var request = new HttpRequestMessage(HttpMethod.Post, server.Server.BaseUrl + path.Split('?')[0])
        {
            Content = new ByteArrayContent(System.Text.Encoding.UTF8.GetBytes(body)),
        };
        // Added without validation so that the header goes out exactly as the row gives it;
        // ByteArrayContent sets no content type of its own.
        request.Content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        request.Headers.Add("APPID", ServerFixture.AppId);
        using var response = await server.Http.SendAsync(request);
        Assert.InRange((int)response.StatusCode, 400, 499);
        AssertErrorReply(await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// A body that is not JSON already fails in Parse. The search for " at " covers the whole body,
    /// since that is how stack trace frames begin, so an ordinary message containing that word
    /// between spaces would fail too.
    /// </summary>
    private static void AssertErrorReply(string body)
    {
        var json = System.Text.Json.JsonDocument.Parse(body).RootElement;
        Assert.True(json.GetProperty("ERROR").GetBoolean(), body);
        Assert.NotEqual("", json.GetProperty("MESSAGE").GetString());
        Assert.DoesNotContain(" at ", body);
        Assert.DoesNotContain("Exception", json.GetProperty("MESSAGE").GetString());
    }
}
