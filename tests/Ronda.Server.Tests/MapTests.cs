/*
 * Compares the stand list and the pictures served for the map with a FloorLayout built in the
 * test. Points and stand sizes share the layout's units, and a plan picture of density 2 has two
 * pixels to each unit. The stand list is requested with the application id header and no session,
 * while pictures are fetched without either. The tests rely on a new FloorLayout giving the same
 * stands as the server's.
 */
using System.Text.Json;
using Ronda.Server.Pictures;
using SkiaSharp;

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
            // Single fails unless exactly one drawn stand has this code, so an unknown or doubled
            // stand stops the test here.
            var drawn = layout.Stands.Single(d => tipo == "Stand " + d.Code);
            Assert.InRange(x, drawn.X, drawn.X + drawn.W);
            Assert.InRange(y, drawn.Y, drawn.Y + drawn.H);
            Assert.NotEqual("", s.GetProperty("Nombre").GetString());
            // A logo's address is the exhibitor's register number followed by its picture name.
            var logo = await server.Http.GetAsync(server.Server.BaseUrl + Routes.ImgExpositores + s.GetProperty("Reg").GetInt32() + "/" + s.GetProperty("ImgAvatar").GetString());
            Assert.True(logo.IsSuccessStatusCode, s.ToString());
        }
    }

    /// <summary>
    /// Plain copies answer a missing density, and also zero, negative, too large or unreadable
    /// ones. So "3" falls to the copy of density 2, but "9" and "2x" get density 1.
    /// </summary>
    [Theory]
    [InlineData(null, 1)]
    [InlineData("1", 1)]
    [InlineData("2", 2)]
    [InlineData("3", 2)] // the densest stored copy below the one asked
    [InlineData("0", 1)]
    [InlineData("-2", 1)]
    [InlineData("9", 1)]
    [InlineData("2x", 1)]
    [InlineData("../plano", 1)]
    public async Task Every_pin_falls_on_its_stand_in_the_plan_picture_served_at_the_density_asked(string? densidad, int served)
    {
        var stands = await Stands();
        // Escaping keeps a value such as "../plano" inside the query, so the server receives it as
        // the density and not as part of a path.
        var address = server.Server.BaseUrl + Routes.ImgParametros + "/" + Seed.DemoSeeder.PlanPicture
            + (densidad is null ? "" : "?densidad=" + Uri.EscapeDataString(densidad));
        using var plan = SKBitmap.Decode(await server.Http.GetByteArrayAsync(address));
        var layout = new FloorLayout();
        // Both sides grow with the density, so at 2 the picture must be twice as wide and twice as
        // high as the layout.
        Assert.Equal((layout.Width * served, layout.Height * served), (plan.Width, plan.Height));
        foreach (var s in stands)
        {
            var drawn = layout.Stands.Single(d => s.GetProperty("Tipo").GetString() == "Stand " + d.Code);
            // The stand's own fill where its pin stands, not the hall's floor nor a neighbour.
            var expected = Painters.PaletteColor(drawn.Index).Mix(Painters.White, 0.6);
            // The point is scaled before it is cut to a whole pixel: 10.5 at density 2 is pixel
            // 21, where cutting first would give 20.
            var pixel = plan.GetPixel((int)(s.GetProperty("PointX").GetSingle() * served), (int)(s.GetProperty("PointY").GetSingle() * served));
            // The differences of the three channels are added, so 4 + 4 + 3 passes and 4 + 4 + 4
            // fails. This leaves room for slight colour shifts but not for another fill.
            Assert.True(Math.Abs(pixel.Red - expected.Red) + Math.Abs(pixel.Green - expected.Green) + Math.Abs(pixel.Blue - expected.Blue) < 12,
                $"{drawn.Code}: {pixel} at the pin, {expected} drawn");
        }
    }

    [Fact]
    public async Task The_stand_list_gives_the_plan_width_in_the_units_of_its_points()
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, server.Server.BaseUrl + Routes.Mapa);
        request.Headers.Add(Routes.AppIdHeader, ServerFixture.AppId);
        using var response = await server.Http.SendAsync(request);
        var reply = JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement;
        // This is the layout's own width, not the pixel width of a denser picture, so a point
        // divided by it gives its relative place at any density.
        Assert.Equal(new FloorLayout().Width, reply.GetProperty("PlanoAncho").GetSingle());
    }

    [Fact]
    public async Task Other_pictures_without_a_sharper_copy_are_served_as_stored_whatever_the_density_asked()
    {
        var stands = await Stands();
        var logo = server.Server.BaseUrl + Routes.ImgExpositores + stands[0].GetProperty("Reg").GetInt32() + "/" + stands[0].GetProperty("ImgAvatar").GetString();
        // The bytes must be identical: a density that has no copy is ignored, neither refused nor
        // answered with an enlarged picture.
        Assert.Equal(await server.Http.GetByteArrayAsync(logo), await server.Http.GetByteArrayAsync(logo + "?densidad=2"));
    }

    /// <summary>
    /// The JsonDocument is not disposed because the returned elements read from it and would stop
    /// working.
    /// </summary>
    private async Task<List<JsonElement>> Stands()
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, server.Server.BaseUrl + Routes.Mapa);
        request.Headers.Add(Routes.AppIdHeader, ServerFixture.AppId);
        using var response = await server.Http.SendAsync(request);
        return JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.GetProperty("MapaExpositores").EnumerateArray().ToList();
    }

    [Fact]
    public async Task The_stand_list_needs_the_application_id()
    {
        // No application id header is sent; the test looks only for the absence of the list in the
        // body.
        using var response = await server.Http.GetAsync(server.Server.BaseUrl + Routes.Mapa);
        Assert.DoesNotContain("MapaExpositores", await response.Content.ReadAsStringAsync());
    }
}
