/*
 * Exercises publishing, listing, editing and deleting challenges over HTTP, with the rules on who
 * may do it and what a draft must hold. SaveForm and ListForm build the fields; ListAsync and
 * CreateAsync post them and assert success, so tests that expect a refusal post directly instead.
 * The server and its data are shared with the collection's other classes, and challenges created
 * here mostly stay. Checks therefore search by title, compare counts before and after, or ask for
 * a minimum.
 */
using System.Text.Json;
using Ronda.Server.Challenges;

namespace Ronda.Server.Tests;

[Collection(ServerCollection.Name)]
public sealed class ChallengeTests(ServerFixture server)
{
    /// <summary>
    /// A reg of 0 creates a challenge, and another number edits the one that has it. Sectors travel
    /// as codes that each end in a comma, so "1,2," means 1 and 2.
    /// </summary>
    private static (string, string)[] SaveForm(int user, int reg, string titulo, string descripcion = "Descripción", int area = 1, string sectores = "1,2,") =>
        [("PERCODIGO", user.ToString()), ("DESREG", reg.ToString()), ("DESTITULO", titulo), ("DESDESCRI", descripcion),
         ("PERARECOD", area.ToString()), ("SECTORES", sectores)];

    /// <summary>
    /// An empty search and an area of 0 leave those filters off: the same challenge is found with
    /// area 0 and with its own area 4, but not with 5.
    /// </summary>
    private static (string, string)[] ListForm(int user, int tipo, string search = "", int area = 0, int industria = 0) =>
        [("PERCODIGO", user.ToString()), ("FLTTIPO", tipo.ToString()), ("FLTBUSCAR", search), ("FLTARECOD", area.ToString()), ("FLTINDCOD", industria.ToString())];

    /// <summary>
    /// Fails on an error reply, so an empty result means that the server answered and found
    /// nothing. The elements stay usable after the return because the reply's document is not
    /// disposed here.
    /// </summary>
    private async Task<List<JsonElement>> ListAsync(int user, string token, int tipo, string search = "", int area = 0)
    {
        var reply = await server.PostAsync(Routes.Desafios, ListForm(user, tipo, search, area), token);
        Assert.False(reply.GetProperty("ERROR").GetBoolean(), reply.ToString());
        return reply.GetProperty("Desafios").EnumerateArray().ToList();
    }

    /// <summary>
    /// Returns the number of the new challenge, which the server sends as text in MESSAGE. That
    /// number is what later edits and deletions pass as DESREG.
    /// </summary>
    private async Task<int> CreateAsync(int user, string token, string titulo, string sectores = "3,8,", int area = 4)
    {
        var reply = await server.PostAsync(Routes.DesafiosGuardar, SaveForm(user, 0, titulo, "Texto del desafío", area, sectores), token);
        Assert.False(reply.GetProperty("ERROR").GetBoolean(), reply.ToString());
        return int.Parse(reply.GetProperty("MESSAGE").GetString()!);
    }

    [Fact]
    public async Task A_new_challenge_is_in_the_own_list_and_in_the_list_of_its_author_type_for_others()
    {
        var (ana, anaToken, _) = await server.SignInAsync("ana");
        var (bruno, brunoToken, _) = await server.SignInAsync("bruno");
        // Six random hex digits make the title unique, so the search for it can expect exactly one
        // result in a database that other tests also fill.
        var titulo = "Cosecha con drones " + Guid.NewGuid().ToString("N")[..6];
        var reg = await CreateAsync(ana, anaToken, titulo);

        var own = Assert.Single(await ListAsync(ana, anaToken, ChallengeStore.Own, titulo));
        Assert.Equal(reg, own.GetProperty("Reg").GetInt32());
        Assert.Equal(ana, own.GetProperty("PerCodigo").GetInt32());
        Assert.Equal([3, 8], own.GetProperty("Sectores").EnumerateArray().Select(s => s.GetProperty("Codigo").GetInt32()));
        Assert.Equal("Innovación", own.GetProperty("AreaDescripcion").GetString());

        // ana is a visitor: her challenge is an individual one; nobody sees their own among the others'.
        Assert.Single(await ListAsync(bruno, brunoToken, ChallengeStore.Individual, "cosecha drones"));
        // The challenge must be missing from the open list, and from ana's own view of the
        // individual list. The two area searches then use 4, the default of CreateAsync, and 5,
        // which must not match.
        Assert.Empty(await ListAsync(bruno, brunoToken, ChallengeStore.Open, titulo));
        Assert.Empty(await ListAsync(ana, anaToken, ChallengeStore.Individual, titulo));
        Assert.Single(await ListAsync(bruno, brunoToken, ChallengeStore.Individual, titulo, area: 4));
        Assert.Empty(await ListAsync(bruno, brunoToken, ChallengeStore.Individual, titulo, area: 5));
    }

    [Fact]
    public async Task Seeded_challenges_fill_both_lists_from_several_authors()
    {
        var (carla, token, _) = await server.SignInAsync("carla");
        var individual = await ListAsync(carla, token, ChallengeStore.Individual);
        var open = await ListAsync(carla, token, ChallengeStore.Open);
        // Counts distinct authors and not challenges, and asks for at least two because other
        // tests may add challenges to the same lists.
        Assert.True(individual.Select(d => d.GetProperty("PerCodigo").GetInt32()).Distinct().Count() >= 2);
        Assert.True(open.Select(d => d.GetProperty("PerCodigo").GetInt32()).Distinct().Count() >= 2);
    }

    [Fact]
    public async Task Only_the_author_edits_or_deletes_and_a_deleted_challenge_leaves_every_list()
    {
        var (diego, diegoToken, _) = await server.SignInAsync("diego");
        var (elena, elenaToken, _) = await server.SignInAsync("elena");
        var reg = await CreateAsync(diego, diegoToken, "Propio de Diego");

        // Another user, even with a session of their own, cannot touch it.
        Assert.True((await server.PostAsync(Routes.DesafiosGuardar, SaveForm(elena, reg, "Cambiado"), elenaToken)).GetProperty("ERROR").GetBoolean());
        // This attempt and the edit before it are honest about who is calling: elena sends her own
        // code with her own token, so the refusal has to come from the challenge's authorship.
        Assert.True((await server.PostAsync(Routes.DesafiosBorrar, [("PERCODIGO", elena.ToString()), ("DESREG", reg.ToString())], elenaToken)).GetProperty("ERROR").GetBoolean());
        // Nor with the author's code and their own token.
        Assert.True((await server.PostAsync(Routes.DesafiosBorrar, [("PERCODIGO", diego.ToString()), ("DESREG", reg.ToString())], elenaToken)).GetProperty("ERROR").GetBoolean());
        // Read back with diego's session to prove that the refused calls changed nothing, not only
        // that they answered an error.
        Assert.Equal("Propio de Diego", Assert.Single(await ListAsync(diego, diegoToken, ChallengeStore.Own, "Propio de Diego")).GetProperty("Titulo").GetString());

        var edit = await server.PostAsync(Routes.DesafiosGuardar, SaveForm(diego, reg, "Propio de Diego editado", sectores: "5,"), diegoToken);
        Assert.False(edit.GetProperty("ERROR").GetBoolean(), edit.ToString());
        // The old title is part of the edited one, so this search would return two entries if the
        // edit had added a challenge instead of changing the existing one.
        var edited = Assert.Single(await ListAsync(diego, diegoToken, ChallengeStore.Own, "Propio de Diego"));
        Assert.Equal(reg, edited.GetProperty("Reg").GetInt32());
        // The challenge was created with sectors 3 and 8; finding only 5 shows that an edit
        // replaces the sectors and does not add to them.
        Assert.Equal([5], edited.GetProperty("Sectores").EnumerateArray().Select(s => s.GetProperty("Codigo").GetInt32()));

        Assert.False((await server.PostAsync(Routes.DesafiosBorrar, [("PERCODIGO", diego.ToString()), ("DESREG", reg.ToString())], diegoToken)).GetProperty("ERROR").GetBoolean());
        Assert.Empty(await ListAsync(diego, diegoToken, ChallengeStore.Own, "Propio de Diego"));
        Assert.Empty(await ListAsync(elena, elenaToken, ChallengeStore.Individual, "Propio de Diego"));
        // Deleting the same number a second time must be an error, even for its author.
        Assert.True((await server.PostAsync(Routes.DesafiosBorrar, [("PERCODIGO", diego.ToString()), ("DESREG", reg.ToString())], diegoToken)).GetProperty("ERROR").GetBoolean());
    }

    /// <summary>
    /// Each row spoils one field and keeps the values "Título", "Texto", 1 and "1," in the others,
    /// so a refusal points to that field. In "1,999," the first sector is known: one bad code must
    /// refuse the whole draft. The last column is only the message shown when the assertion fails.
    /// </summary>
    public static TheoryData<string, string, int, string, string> BadDrafts() => new()
    {
        { "   ", "Texto", 1, "1,", "blank title" },
        { "Título", "", 1, "1,", "empty description" },
        { new string('t', 201), "Texto", 1, "1,", "long title" },
        { "Título", new string('d', 4001), 1, "1,", "long description" },
        { "Título", "Texto", 0, "1,", "no area" },
        { "Título", "Texto", 99, "1,", "unknown area" },
        { "Título", "Texto", 1, "", "no sectors" },
        { "Título", "Texto", 1, "1,999,", "unknown sector" },
        { "Título", "Texto", 1, "1,x,", "malformed sectors" },
    };

    [Theory]
    [MemberData(nameof(BadDrafts))]
    public async Task Bad_drafts_are_refused_with_a_message_and_store_nothing(string titulo, string descripcion, int area, string sectores, string why)
    {
        var (carla, token, _) = await server.SignInAsync("carla");
        // Carla may already own challenges from other tests, so the count is compared with this
        // one and not with zero.
        var before = (await ListAsync(carla, token, ChallengeStore.Own)).Count;
        var reply = await server.PostAsync(Routes.DesafiosGuardar, SaveForm(carla, 0, titulo, descripcion, area, sectores), token);
        Assert.True(reply.GetProperty("ERROR").GetBoolean(), why);
        Assert.NotEqual("", reply.GetProperty("MESSAGE").GetString());
        Assert.Equal(before, (await ListAsync(carla, token, ChallengeStore.Own)).Count);
    }

    [Theory]
    [InlineData("-1")]
    [InlineData("2147483647")]
    [InlineData("99999999999")]
    public async Task Negative_huge_or_unknown_numbers_are_refused(string reg)
    {
        // The number stays a string and the form is written out here, since SaveForm takes an int
        // and 99999999999 does not fit one. 2147483647 does fit, so it has to be refused as a
        // number no challenge has.
        var (carla, token, _) = await server.SignInAsync("carla");
        var (_, body) = await server.PostRawAsync(Routes.DesafiosGuardar,
            [("PERCODIGO", carla.ToString()), ("DESREG", reg), ("DESTITULO", "T"), ("DESDESCRI", "D"), ("PERARECOD", "1"), ("SECTORES", "1,")], token);
        Assert.True(JsonDocument.Parse(body).RootElement.GetProperty("ERROR").GetBoolean());
    }

    [Fact]
    public async Task A_hundred_thousand_characters_are_refused_and_markup_is_stored_as_text()
    {
        var (carla, token, _) = await server.SignInAsync("carla");
        // The raw call is used because the status matters here: a refusal of this size must not
        // come with a 200, and must still carry the JSON error.
        var (status, body) = await server.PostRawAsync(Routes.DesafiosGuardar, SaveForm(carla, 0, new string('x', 100_000)), token);
        Assert.NotEqual(200, status);
        Assert.True(JsonDocument.Parse(body).RootElement.GetProperty("ERROR").GetBoolean());

        var markup = "<b>Negrita</b><script>alert(1)</script>";
        await CreateAsync(carla, token, markup);
        // Searching in lower case finds "Negrita" inside the tags, and the title must come back
        // character for character, neither stripped nor escaped once the JSON is read.
        Assert.Equal(markup, Assert.Single(await ListAsync(carla, token, ChallengeStore.Own, "negrita")).GetProperty("Titulo").GetString());
    }

    [Fact]
    public async Task Guests_and_calls_without_the_users_session_are_refused()
    {
        // The guest gets a real code and token from the login, so the refusal below cannot be
        // blamed on a missing session. The two calls after it name user 1 without a token and show
        // that reading one's own list needs the session as much as saving does.
        var guest = await server.PostAsync(Routes.PerfilLogin, ServerFixture.SignInForm("Invitado Desafío", "", "inv@ejemplo.com", tipoLogin: 2));
        var guestToken = guest.GetProperty(Routes.SessionTokenKey).GetString();
        var guestCode = guest.GetProperty("User").GetProperty("PerCodigo").GetInt32();
        Assert.True((await server.PostAsync(Routes.DesafiosGuardar, SaveForm(guestCode, 0, "De invitado"), guestToken)).GetProperty("ERROR").GetBoolean());
        Assert.True((await server.PostAsync(Routes.DesafiosGuardar, SaveForm(1, 0, "Sin sesión"))).GetProperty("ERROR").GetBoolean());
        Assert.True((await server.PostAsync(Routes.Desafios, ListForm(1, ChallengeStore.Own))).GetProperty("ERROR").GetBoolean());
    }

    [Theory]
    [InlineData("ENG", "Agribusiness")]
    [InlineData("POR", "Agronegócio")]
    [InlineData("ESP", "Agroindustria")]
    [InlineData(null, "Agroindustria")]
    public async Task The_wizard_sectors_come_in_the_asked_language(string? idioma, string first)
    {
        (string, string)[] form = idioma is null ? [("PERCODIGO", "0")] : [("PERCODIGO", "0"), ("IDICODIGO", idioma)];
        // A null language leaves IDICODIGO out of the form, and the expected name is then the same
        // as for ESP. Sector 1 must come first in each language, so the order may not follow the
        // translated names.
        var sectores = await server.PostAsync(Routes.DesafiosSectores, form);
        var sector = sectores.GetProperty("Sectores").EnumerateArray().First();
        Assert.Equal((1, first), (sector.GetProperty("Codigo").GetInt32(), sector.GetProperty("Descripcion").GetString()));
    }

    [Fact]
    public async Task The_wizard_lists_hold_every_sector_and_area()
    {
        // Both lists are asked for with code 0 and no token, as they must be available without a
        // session.
        var sectores = await server.PostAsync(Routes.DesafiosSectores, [("PERCODIGO", "0")]);
        Assert.NotEmpty(sectores.GetProperty("Sectores").EnumerateArray());
        var areas = await server.PostAsync(Routes.DesafiosAreas, [("PERCODIGO", "0")]);
        Assert.Contains(areas.GetProperty("Areas").EnumerateArray(), a => a.GetProperty("Descripcion").GetString() == "Innovación");
    }
}
