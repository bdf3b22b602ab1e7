/*
 * Lists pitches and votes for them over HTTP, then reads the list again to see what was stored,
 * since Votado marks the asking user's vote. The server is shared, so votes last beyond a test;
 * diego casts the one that counts, and the refusal tests use other users. The organizer's results
 * page is checked with the right key and with a wrong one.
 */
using System.Text.Json;
using Ronda.Server.Challenges;

namespace Ronda.Server.Tests;

[Collection(ServerCollection.Name)]
public sealed class PitchTests(ServerFixture server)
{
    /// <summary>
    /// Fails at once on an error reply, so callers can trust the list. A null token asks without a
    /// session.
    /// </summary>
    private async Task<List<JsonElement>> PageAsync(int user, string? token, int page = 0)
    {
        var reply = await server.PostAsync(Routes.Pitchers, [("PERCODIGO", user.ToString()), ("PAGINA", page.ToString())], token);
        Assert.False(reply.GetProperty("ERROR").GetBoolean(), reply.ToString());
        return reply.GetProperty("Pitcher").EnumerateArray().ToList();
    }

    /// <summary>
    /// The pitch is passed as text so that tests can send values that aren't numbers.
    /// </summary>
    private Task<JsonElement> VoteAsync(int user, string? token, string pitch) =>
        server.PostAsync(Routes.PitchersVotar, [("PITCODIGO", pitch), ("PERCODIGO", user.ToString())], token);

    [Fact]
    public async Task Pitches_come_with_pictures_and_an_empty_page_ends_the_list()
    {
        var pitches = await PageAsync(0, null);
        Assert.True(pitches.Count >= 5);
        Assert.All(pitches, p => Assert.NotEqual("", p.GetProperty("Pitimg").GetString()));
        var first = pitches[0];
        using var picture = await server.Http.GetAsync($"{server.Server.BaseUrl}{Routes.ImgPitchers}{first.GetProperty("Pitcodigo").GetInt32()}/{first.GetProperty("Pitimg").GetString()}");
        Assert.Equal("image/png", picture.Content.Headers.ContentType?.MediaType);
        // There is no total or last-page flag to check here: a page past the end is an empty list,
        // not an error.
        Assert.Empty(await PageAsync(0, null, page: 1));
    }

    [Fact]
    public async Task A_hundred_concurrent_votes_of_one_user_count_once_and_a_second_vote_is_refused()
    {
        var (diego, token, _) = await server.SignInAsync("diego");
        // All hundred calls are started before any is awaited, so a check for an earlier vote that
        // isn't atomic with the insert could let two through.
        var replies = await Task.WhenAll(Enumerable.Range(0, 100).Select(_ => VoteAsync(diego, token, "2")));
        Assert.Single(replies, r => !r.GetProperty("ERROR").GetBoolean());
        Assert.All(replies.Where(r => r.GetProperty("ERROR").GetBoolean()), r => Assert.Equal(PitchStore.AlreadyVoted, r.GetProperty("MESSAGE").GetString()));

        // The limit is one vote per user, not one per pitch: voting for 3 is refused because 2 has
        // the vote, and the marks below confirm it.
        var again = await VoteAsync(diego, token, "3");
        Assert.True(again.GetProperty("ERROR").GetBoolean());
        var marks = (await PageAsync(diego, token)).ToDictionary(p => p.GetProperty("Pitcodigo").GetInt32(), p => p.GetProperty("Votado").GetInt32());
        Assert.Equal(1, marks[2]);
        Assert.Equal(0, marks[3]);

        // The options belong to the shared server, so this key stays set afterwards. The test of
        // the closed page sends a different key and holds whether it runs before or after.
        server.Options.OrganizerKey = "clave-organizador";
        var page = await server.Http.GetStringAsync($"{server.Server.BaseUrl}{PitchEndpoints.ResultsPage}?k=clave-organizador");
        Assert.Contains("votos", page);
    }

    [Theory]
    [InlineData("999")]
    [InlineData("-1")]
    [InlineData("abc")]
    [InlineData("")]
    public async Task A_vote_for_a_pitch_that_does_not_exist_is_refused_and_stores_nothing(string pitch)
    {
        var (elena, token, _) = await server.SignInAsync("elena");
        var reply = await VoteAsync(elena, token, pitch);
        Assert.True(reply.GetProperty("ERROR").GetBoolean());
        Assert.NotEqual("", reply.GetProperty("MESSAGE").GetString());
        // Reads the list as elena, so a vote stored in spite of the refusal would show as a mark.
        Assert.All(await PageAsync(elena, token), p => Assert.Equal(0, p.GetProperty("Votado").GetInt32()));
    }

    [Fact]
    public async Task Guests_and_other_users_sessions_cannot_vote()
    {
        var guest = await server.PostAsync(Routes.PerfilLogin, ServerFixture.SignInForm("Invitado Pitch", "", "p@ejemplo.com", tipoLogin: 2));
        // The guest uses its own code and token, so the refusal is about being a guest and not
        // about a wrong session.
        var guestReply = await VoteAsync(guest.GetProperty("User").GetProperty("PerCodigo").GetInt32(), guest.GetProperty(Routes.SessionTokenKey).GetString(), "1");
        Assert.True(guestReply.GetProperty("ERROR").GetBoolean());
        var (_, brunoToken, _) = await server.SignInAsync("bruno");
        // Here the session is valid but belongs to someone other than code 1.
        Assert.True((await VoteAsync(1, brunoToken, "1")).GetProperty("ERROR").GetBoolean());
    }

    [Fact]
    public async Task The_results_page_is_closed_without_the_organizer_key()
    {
        using var response = await server.Http.GetAsync($"{server.Server.BaseUrl}{PitchEndpoints.ResultsPage}?k=adivinada");
        Assert.Equal(System.Net.HttpStatusCode.Forbidden, response.StatusCode);
    }
}
