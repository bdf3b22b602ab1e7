/*
 * Requests pictures from the shared server and checks their format, their size and the limits of
 * the picture folder. The demo slides are found through the Parametros reply, whose Valor is the
 * file name under ImgParametros, so these tests also tie the parameter rows to the files served.
 */
using System.Buffers.Binary;

namespace Ronda.Server.Tests;

[Collection(ServerCollection.Name)]
public sealed class PictureTests(ServerFixture server)
{
    [Theory]
    [InlineData("/img/perfil/1/avatar_1.png", 256, 256)]
    [InlineData("/img/perfil/40/avatar_40.png", 256, 256)]
    [InlineData("/img/parametros//plano.png", 1600, 1000)]
    [InlineData("/img/parametros/demo_01.png", 720, 1280)]
    [InlineData("/img/parametros/demo_16.png", 720, 1280)]
    [InlineData("/img/parametros/demo_16_ENG.png", 720, 1280)]
    [InlineData("/img/parametros/demo_01_POR.png", 720, 1280)]
    public async Task Generated_pictures_are_served_as_png(string path, int width, int height)
    {
        var bytes = await server.Http.GetByteArrayAsync(server.Server.BaseUrl + path);
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], bytes[..4]);
        // A PNG has 8 signature bytes, then the 4-byte length and 4-byte type of its header chunk,
        // so the width starts at byte 16 and the height at byte 20, both big-endian.
        Assert.Equal(width, BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16)));
        Assert.Equal(height, BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20)));
    }

    /// <summary>
    /// The encoded slashes reach the server as written, while the client itself resolves the plain
    /// "../" and asks for "/img/ronda.db". The other two are an unknown folder and an unknown file
    /// name.
    /// </summary>
    [Theory]
    [InlineData("/img/perfil/..%2F..%2Fronda.db")]
    [InlineData("/img/perfil/../ronda.db")]
    [InlineData("/img/otro/1/avatar_1.png")]
    [InlineData("/img/perfil/1/nada.png")]
    public async Task Paths_outside_the_picture_folder_are_not_served(string path)
    {
        using var response = await server.Http.GetAsync(server.Server.BaseUrl + path);
        Assert.Equal(404, (int)response.StatusCode);
        Assert.Contains("\"ERROR\":true", await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Every_demo_parameter_names_a_served_slide_and_one_is_for_a_single_profile_type()
    {
        // Parameters are read with an empty code and no session.
        var reply = await server.PostAsync(Routes.Parametros, [("PERCODIGO", "")]);
        var demos = reply.GetProperty("Parametros").EnumerateArray().Where(p => p.GetProperty("Codigo").GetString() == "NameImageDemo").ToList();
        // Slides without a Tipo are left out, and a repeated one counts once.
        var kinds = demos.Select(d => d.GetProperty("Tipo").GetString()).Where(t => t != "").ToHashSet();
        Assert.Equal(14, kinds.Count);
        Assert.Single(demos, d => d.GetProperty("TipoPerfil").GetInt32() != 0);
        // Orden must run from 1 without gaps, in the order of the reply.
        Assert.Equal(Enumerable.Range(1, demos.Count), demos.Select(d => d.GetProperty("Orden").GetInt32()));
        foreach (var d in demos)
        {
            using var r = await server.Http.GetAsync(server.Server.BaseUrl + Routes.ImgParametros + d.GetProperty("Valor").GetString());
            Assert.True(r.IsSuccessStatusCode);
        }
    }

    [Theory]
    [InlineData("ENG")]
    [InlineData("POR")]
    public async Task Each_language_has_its_own_drawing_of_every_slide_numbered_as_the_spanish_set(string language)
    {
        var reply = await server.PostAsync(Routes.Parametros, [("PERCODIGO", "")]);
        var all = reply.GetProperty("Parametros").EnumerateArray().ToList();
        var spanish = all.Where(p => p.GetProperty("Codigo").GetString() == "NameImageDemo").ToList();
        var translated = all.Where(p => p.GetProperty("Codigo").GetString() == "NameImageDemo" + language).ToList();
        // Comparing the order and profile pairs first also proves equal lengths; Zip below would
        // silently drop slides missing from the longer list's partner.
        Assert.Equal(spanish.Select(d => (d.GetProperty("Orden").GetInt32(), d.GetProperty("TipoPerfil").GetInt32())),
            translated.Select(d => (d.GetProperty("Orden").GetInt32(), d.GetProperty("TipoPerfil").GetInt32())));
        foreach (var (es, other) in spanish.Zip(translated))
        {
            var esPicture = await server.Http.GetByteArrayAsync(server.Server.BaseUrl + Routes.ImgParametros + es.GetProperty("Valor").GetString());
            var picture = await server.Http.GetByteArrayAsync(server.Server.BaseUrl + Routes.ImgParametros + other.GetProperty("Valor").GetString());
            // Different bytes show that a translation isn't the Spanish picture served under
            // another name.
            Assert.NotEqual(esPicture, picture);
        }
    }
}
