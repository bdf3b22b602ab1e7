using System.Text.Json;
using Ronda.Server.Pictures;

namespace Ronda.Server.Tests;

[Collection(ServerCollection.Name)]
public sealed class MapTests(ServerFixture server)
{
    [Fact]
    public async Task Every_stand_lies_inside_its_drawn_stand_and_has_a_logo()
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, server.Server.BaseUrl + Routes.Mapa);
        request.Headers.Add(Routes.AppIdHeader, ServerFixture.AppId);
        using var response = await server.Http.SendAsync(request);
        var stands = JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.GetProperty("MapaExpositores").EnumerateArray().ToList();
        Assert.NotEmpty(stands);
        var layout = new FloorLayout();
        foreach (var s in stands)
        {
            float x = s.GetProperty("PointX").GetSingle(), y = s.GetProperty("PointY").GetSingle();
            var tipo = s.GetProperty("Tipo").GetString()!;
            var drawn = layout.Stands.Single(d => tipo == "Stand " + d.Code);
            Assert.InRange(x, drawn.X, drawn.X + drawn.W);
            Assert.InRange(y, drawn.Y, drawn.Y + drawn.H);
            Assert.NotEqual("", s.GetProperty("Nombre").GetString());
            var logo = await server.Http.GetAsync(server.Server.BaseUrl + Routes.ImgExpositores + s.GetProperty("Reg").GetInt32() + "/" + s.GetProperty("ImgAvatar").GetString());
            Assert.True(logo.IsSuccessStatusCode, s.ToString());
        }
    }

    [Fact]
    public async Task The_stand_list_needs_the_application_id()
    {
        using var response = await server.Http.GetAsync(server.Server.BaseUrl + Routes.Mapa);
        Assert.DoesNotContain("MapaExpositores", await response.Content.ReadAsStringAsync());
    }
}
