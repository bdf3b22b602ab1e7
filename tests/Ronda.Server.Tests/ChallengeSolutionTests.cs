/*
 * Follows a solution from the meeting request that carries it to the rows it leaves in the
 * database. Each test signs people in, has one of them publish a challenge, then sends requests
 * that name the challenge's number and a solution text. Results are read both through the author's
 * meeting list and by counting rows directly. The tests share one MeetingServer and its data, so
 * they take different people from it.
 */
using Ronda.Server.Challenges;

namespace Ronda.Server.Tests;

/// <summary>A challenge's solution travels as a meeting request to its author and is recorded with the challenge.</summary>
public sealed class ChallengeSolutionTests(MeetingServer m) : IClassFixture<MeetingServer>
{
    private async Task<(int Code, string Token)> SignIn(string user)
    {
        var (code, token, _) = await m.Http.SignInAsync(user);
        return (code, token);
    }

    /// <summary>
    /// DESREG 0 asks for a new challenge, and the reply's MESSAGE then holds its number as text.
    /// The assertion comes first so that a refusal shows the reply instead of failing in the parse.
    /// </summary>
    private async Task<int> Publish(int author, string token, string titulo)
    {
        var reply = await m.Post(Routes.DesafiosGuardar, token, ("PERCODIGO", $"{author}"), ("DESREG", "0"), ("DESTITULO", titulo),
            ("DESDESCRI", "Texto"), ("PERARECOD", "2"), ("SECTORES", "1,"));
        Assert.False(reply.GetProperty("ERROR").GetBoolean(), reply.ToString());
        return int.Parse(reply.GetProperty("MESSAGE").GetString()!);
    }

    [Fact]
    public async Task A_solution_reaches_the_authors_challenge_meetings_with_or_without_slots_and_stays_after_the_challenge_goes()
    {
        var people = m.Others(3);
        var author = await SignIn(people[0].Usuario);
        var withSlots = await SignIn(people[1].Usuario);
        var withoutSlots = await SignIn(people[2].Usuario);
        var reg = await Publish(author.Code, author.Token, "Empaques sin plástico");

        var first = await m.Request(withSlots.Code, withSlots.Token, author.Code, m.Slot(1, "10:00") + "||", reg, "Cartón reciclado");
        Assert.False(first.GetProperty("ERROR").GetBoolean(), first.ToString());
        var second = await m.Request(withoutSlots.Code, withoutSlots.Token, author.Code, "", reg, "Bioplástico");
        Assert.False(second.GetProperty("ERROR").GetBoolean(), second.ToString());
        // A plain request still needs its slots.
        Assert.True((await m.Request(withoutSlots.Code, withoutSlots.Token, people[1].Codigo, "")).GetProperty("ERROR").GetBoolean());

        // Sorting the texts before the comparison keeps the test independent of the order in which
        // the list returns the two requests.
        var received = await m.List(author.Code, author.Token, tipo: 1);
        Assert.Equal(["Bioplástico", "Cartón reciclado"], received.Select(r => r.GetProperty("DesafioSolucion").GetString()).Order());
        Assert.All(received, r => Assert.Equal(reg, r.GetProperty("DesafioReg").GetInt32()));
        Assert.Equal(2, m.Count("SELECT COUNT(*) FROM desafio_solucion WHERE desafio = @reg AND reunion IS NOT NULL", new { reg }));

        // Deleting the challenge must leave both meetings in the author's list and both solution
        // rows in the table.
        Assert.False((await m.Post(Routes.DesafiosBorrar, author.Token, ("PERCODIGO", $"{author.Code}"), ("DESREG", $"{reg}"))).GetProperty("ERROR").GetBoolean());
        Assert.Equal(2, (await m.List(author.Code, author.Token, tipo: 1)).Count);
        Assert.Equal(2, m.Count("SELECT COUNT(*) FROM desafio_solucion WHERE desafio = @reg", new { reg }));
    }

    [Fact]
    public async Task A_solution_goes_only_to_the_author_of_a_live_challenge_and_is_never_blank()
    {
        // Skips the first three people, the number the other test takes, so that its meetings do
        // not mix with these.
        var people = m.Others(8)[3..];
        var author = await SignIn(people[0].Usuario);
        var solver = await SignIn(people[1].Usuario);
        var reg = await Publish(author.Code, author.Token, "Riego inteligente");
        long before = m.Count("SELECT COUNT(*) FROM reunion");

        // Each request breaks the rule in its own way: a receiver who is not the author, a text of
        // three spaces, a challenge number that does not exist, and the author sending their own
        // challenge to somebody else.
        var toSomeoneElse = await m.Request(solver.Code, solver.Token, people[2].Codigo, m.Slot(0, "11:00") + "||", reg, "Sensores");
        var blank = await m.Request(solver.Code, solver.Token, author.Code, m.Slot(0, "11:00") + "||", reg, "   ");
        var unknown = await m.Request(solver.Code, solver.Token, author.Code, m.Slot(0, "11:00") + "||", 999999, "Sensores");
        var own = await m.Request(author.Code, author.Token, people[3].Codigo, "", reg, "Mío");
        Assert.All([toSomeoneElse, blank, unknown, own], r => Assert.True(r.GetProperty("ERROR").GetBoolean(), r.ToString()));
        Assert.Equal(ChallengeStore.NotFound, unknown.GetProperty("MESSAGE").GetString());
        // The total from before the requests is compared because the other test may already have
        // left meetings; the solutions are counted by this test's own challenge, so zero is exact.
        Assert.Equal(before, m.Count("SELECT COUNT(*) FROM reunion"));
        Assert.Equal(0, m.Count("SELECT COUNT(*) FROM desafio_solucion WHERE desafio = @reg", new { reg }));
    }
}
