/*
 * Checks that paging through the directory gives the same list whichever way the pages are
 * requested. One user reads the pages forward and another backward, and the test compares the two
 * lists and checks the name order. The server is started here with more participants than the
 * other directory tests need, so the class has its own HTTP helpers: SignIn supplies number and
 * token, Page reads one page, and both go through Post.
 */
using System.Text.Json;
using Ronda.Server.Core;

namespace Ronda.Server.Tests;

/// <summary>An event of several pages: the pages read in order (seeking) and out of order (by offset) are the same list.</summary>
public sealed class DirectoryPagingTests : IAsyncLifetime
{
    private readonly string _folder = Directory.CreateTempSubdirectory("ronda-paging-").FullName;
    private RunningServer _server = null!;
    private readonly HttpClient _http = new();

    public async Task InitializeAsync()
    {
        var options = ServerFixture.TestOptions(_folder);
        // Enough people for at least three pages of 50, which the test confirms before relying on
        // it.
        options.SeedParticipants = 140;
        _server = await EventServer.StartAsync(options);
    }

    /// <summary>
    /// The server is stopped first because it keeps its database in the folder that is then
    /// deleted.
    /// </summary>
    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        _http.Dispose();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    [Fact]
    public async Task Pages_in_order_and_out_of_order_list_everyone_once_in_name_order()
    {
        // Two viewers, so that the backward reading cannot lean on anything the server keeps for
        // the session that read forward.
        var (ana, anaToken) = await SignIn("ana");
        var (bruno, brunoToken) = await SignIn("bruno");

        var inOrder = new List<JsonElement>();
        for (var page = 0; ; page++)
        {
            var rows = await Page(ana, anaToken, page);
            if (rows.Count == 0) break;
            inOrder.AddRange(rows);
        }
        var outOfOrder = new List<JsonElement>();
        // Rounds up to whole pages of 50: 139 rows give 188 / 50 = 3, and 150 rows give 199 / 50 =
        // 3.
        var pages = (inOrder.Count + 49) / 50;
        // Pages count from 0, so the loop starts one past the last and covers an empty page too.
        // Each page is inserted in front of the later ones, which restores the normal order.
        for (var page = pages; page >= 0; page--) outOfOrder.InsertRange(0, await Page(bruno, brunoToken, page));

        var a = inOrder.Select(Code).ToList();
        var b = outOfOrder.Select(Code).ToList();
        Assert.True(pages >= 3, $"{a.Count} listed");
        // No one may appear twice, as could happen if two pages overlapped at their border.
        Assert.Equal(a.Count, a.Distinct().Count());
        // Neither viewer appears in their own list, so each list has one person the other lacks.
        // With bruno taken out of ana's list and ana out of bruno's, both must agree in content
        // and order.
        Assert.Equal(a.Where(c => c != bruno), b.Where(c => c != ana));
        var keys = inOrder.Select(r => TextFold.SortKey(r.GetProperty("Apellido").GetString()!, r.GetProperty("Nombre").GetString()!)).ToList();
        // The keys are compared ordinally, since a culture-aware sort could order the same names
        // differently.
        Assert.Equal(keys.Order(StringComparer.Ordinal), keys);
    }

    private static int Code(JsonElement row) => row.GetProperty("PerCodigo").GetInt32();

    private async Task<(int Code, string Token)> SignIn(string user)
    {
        var reply = await Post(Routes.PerfilLogin, ServerFixture.SignInForm(user, ServerFixture.DemoPassword), null);
        return (reply.GetProperty("User").GetProperty("PerCodigo").GetInt32(), reply.GetProperty(Routes.SessionTokenKey).GetString()!);
    }

    private async Task<List<JsonElement>> Page(int viewer, string token, int page)
    {
        var reply = await Post(Routes.Directorio,
        [
            ("PERCODIGO", viewer.ToString()), ("TIPOBSQ", "1"), ("FLTBUSCAR", ""), ("PAGINA", page.ToString()), ("ESFAVORITO", "0"),
            ("SOLOEXPO", "0"), ("FLTACTIVOS", "0"), ("SECCODIGO", "0"), ("SECSUBCOD", "0"), ("CATCODIGO", "0"),
        ], token);
        Assert.False(reply.GetProperty("ERROR").GetBoolean(), reply.ToString());
        return reply.GetProperty("Directorio").EnumerateArray().ToList();
    }

    /// <summary>
    /// Sends a form with the app header and, when a token is given, the session header. A null
    /// token is for the sign-in itself.
    /// </summary>
    private async Task<JsonElement> Post(string path, IEnumerable<(string, string)> form, string? token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, _server.BaseUrl + path)
        {
            Content = new FormUrlEncodedContent(form.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2))),
        };
        request.Headers.Add(Routes.AppIdHeader, ServerFixture.AppId);
        if (token != null) request.Headers.Add(Routes.SessionHeader, token);
        using var response = await _http.SendAsync(request);
        // Clone gives an element that does not depend on the JsonDocument it was parsed from.
        return JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone();
    }
}
