/*
 * Drives the meeting calls over HTTP and checks both the JSON replies and the rows left in
 * reunion, reunion_propuesta and reunion_ocupado. A test signs participants in, sends a request,
 * reads its number back with LastRequest, and passes that number to Accept or Cancel; the code and
 * token of one user must go together in a call. The fixture, and so its database, is shared by the
 * tests of this class. For that reason each test picks its own positions in the list from Others:
 * 0 to 2, 4 and 5, 6 to 8, and 10 onwards for the race.
 */
using System.Text.Json;

namespace Ronda.Server.Tests;

/// <summary>Meeting scheduling against the real server: request, coordination, acceptance, lists, cancellation, refusals.</summary>
public sealed class MeetingTests(MeetingServer m) : IClassFixture<MeetingServer>
{
    /// <summary>
    /// Refusals are read from the reply body, not from an HTTP status. GetProperty throws when the
    /// flag is missing, so a malformed reply fails the test too.
    /// </summary>
    private static bool Error(JsonElement reply) => reply.GetProperty("ERROR").GetBoolean();
    private static string Message(JsonElement reply) => reply.GetProperty("MESSAGE").GetString()!;

    [Fact]
    public async Task A_request_accepted_books_one_slot_for_both_and_a_cancellation_frees_it()
    {
        var people = m.Others(3);
        var (a, ta, _) = await m.Http.SignInAsync(people[0].Usuario);
        var (b, tb, _) = await m.Http.SignInAsync(people[1].Usuario);
        var (c, tc, _) = await m.Http.SignInAsync(people[2].Usuario);
        var free = await m.Free(a, ta, b);
        // DISTINCT makes a slot where both are busy count once: with two bookings each and one of
        // them shared, three slots go and 54 of the 57 stay free.
        Assert.Equal(57 - m.Count("SELECT COUNT(DISTINCT horario) FROM reunion_ocupado WHERE participante IN (@a, @b)", new { a, b }), free.Count);
        var (s1, s2) = (free[3], free[10]);

        // Every slot in the list is closed by "||", the last one included; BadSlotLists shows that
        // a list without the closing bars is refused.
        Assert.False(Error(await m.Request(a, ta, b, $"{s1}||{s2}||")));
        int reg = m.LastRequest(a, b);
        // The same request appears on both sides: the receiver finds it under filter 2 with Tipo
        // 0, the requester under filter 1 with Tipo 1.
        Assert.Contains(await m.List(b, tb, filtro: 2), r => r.GetProperty("Reunion").GetInt32() == reg && r.GetProperty("Tipo").GetInt32() == 0);
        Assert.Contains(await m.List(a, ta, filtro: 1), r => r.GetProperty("Reunion").GetInt32() == reg && r.GetProperty("Tipo").GetInt32() == 1);

        // The receiver makes this call and names the requester in PERCODSOL. Fecha and Hora joined
        // by "-" give the slot text that the client sends, so the marked rows can be compared with
        // s1 and s2, in that order.
        var choosable = (await m.Post(Routes.Coordinar, tb, ("PERCODIGO", $"{b}"), ("PERCODSOL", $"{a}"), ("REUREG", $"{reg}")))
            .GetProperty("Coordinar").EnumerateArray().ToList();
        Assert.Equal([s1, s2], choosable.Where(x => x.GetProperty("Sugerida").GetInt32() == 1)
            .Select(x => x.GetProperty("Fecha").GetString() + "-" + x.GetProperty("Hora").GetString()));
        // The receiver may choose among all slots free for both, not just the two proposed.
        Assert.Equal(free.Count, choosable.Count);

        // A third participant asks the requester for the same slot before the acceptance: still free, so allowed.
        Assert.False(Error(await m.Request(c, tc, a, $"{s2}||")));
        int rival = m.LastRequest(c, a);

        var accepted = await m.Accept(b, tb, a, reg, s2);
        Assert.False(Error(accepted), accepted.ToString());
        Assert.Equal("Reunión agendada", Message(accepted));
        // Neither pair holds both a and b, so each check isolates one of them: the first shows
        // that a is busy at s2, the second that b is.
        Assert.DoesNotContain(s2, await m.Free(a, ta, c));
        Assert.DoesNotContain(s2, await m.Free(c, tc, b));
        var agendaA = await m.Agenda(a, ta);
        var agendaB = await m.Agenda(b, tb);
        Assert.Contains(agendaA, x => x.GetProperty("Reunion").GetInt32() == reg);
        Assert.Contains(agendaB, x => x.GetProperty("Reunion").GetInt32() == reg);
        var row = (await m.List(a, ta, filtro: 3)).Single(r => r.GetProperty("Reunion").GetInt32() == reg);
        Assert.Equal(2, row.GetProperty("Estado").GetInt32());
        Assert.Equal(3, row.GetProperty("EstadoTipo").GetInt32());
        Assert.StartsWith(m.Http.Server.BaseUrl + "/pages/reunion?t=", row.GetProperty("ReunionLink").GetString());

        // The rival request proposed a slot that is now booked: its acceptance is refused.
        var late = await m.Accept(a, ta, c, rival, s2);
        Assert.True(Error(late));
        Assert.Equal("El horario elegido ya no está libre", Message(late));
        // One row, from the first acceptance: the refused one must not have left a second booking
        // behind.
        Assert.Equal(1, m.Count("SELECT COUNT(*) FROM reunion_ocupado WHERE participante = @a AND horario = @h", new { a, h = Key(s2) }));

        // The receiver cancels here, although a made the request.
        Assert.False(Error(await m.Cancel(b, tb, reg)));
        Assert.Contains(s2, await m.Free(a, ta, b));
        Assert.DoesNotContain(await m.Agenda(a, ta), x => x.GetProperty("Reunion").GetInt32() == reg);
        // Cancelling keeps the meeting in the lists but moves it to filter 4, changes the two
        // states from 2 and 3 to 3 and 4, and empties the link.
        var cancelled = (await m.List(a, ta, filtro: 4)).Single(r => r.GetProperty("Reunion").GetInt32() == reg);
        Assert.Equal((3, 4, ""), (cancelled.GetProperty("Estado").GetInt32(), cancelled.GetProperty("EstadoTipo").GetInt32(), cancelled.GetProperty("ReunionLink").GetString()));
        // The very call that was refused above now succeeds: the refusal left the rival request
        // pending, and the cancellation freed s2.
        Assert.False(Error(await m.Accept(a, ta, c, rival, s2)));

        // s1 was never booked, so a refusal here can only come from the cancelled state and not
        // from a busy slot.
        var again = await m.Accept(b, tb, a, reg, s1);
        Assert.Equal((true, "La reunión fue cancelada"), (Error(again), Message(again)));
        Assert.Equal("La reunión ya fue cancelada", Message(await m.Cancel(a, ta, reg)));
    }

    /// <summary>
    /// Turns the client's slot text into the form held in the horario columns, so
    /// "05/03/2031-10:30" becomes "2031-03-05 10:30". Any other shape throws.
    /// </summary>
    private static string Key(string clientSlot) =>
        DateTime.ParseExact(clientSlot, "dd/MM/yyyy-HH:mm", System.Globalization.CultureInfo.InvariantCulture).ToString("yyyy-MM-dd HH:mm");

    /// <summary>
    /// Theory data is static and can't reach the fixture, so the rows hold placeholders that the
    /// test replaces with real slots. Two rows lack the closing bars, one repeats a slot, one has
    /// four slots where three are allowed, and the rest have an impossible date, a stray digit,
    /// plain text, or a well-formed time outside the event's slots.
    /// </summary>
    public static TheoryData<string, string> BadSlotLists => new()
    {
        { "", "Debe indicar entre 1 y 3 horarios" },
        { "{0}", "Uno de los horarios no es válido" },
        { "{0}||{1}", "Uno de los horarios no es válido" },
        { "{0}||{0}||", "Uno de los horarios no es válido" },
        { "{0}||{1}||{2}||{3}||", "Debe indicar entre 1 y 3 horarios" },
        { "many", "Debe indicar entre 1 y 3 horarios" },
        { "31/02/2031-10:00||", "Uno de los horarios no es válido" },
        { "{0}9||", "Uno de los horarios no es válido" },
        { "nada||", "Uno de los horarios no es válido" },
        { "{far}||", "Uno de los horarios no pertenece al evento" },
        { "{odd}||", "Uno de los horarios no pertenece al evento" },
        { "{past}||", "Uno de los horarios no pertenece al evento" },
    };

    [Theory]
    [MemberData(nameof(BadSlotLists))]
    public async Task A_malformed_slot_list_is_refused_and_nothing_is_stored(string pattern, string message)
    {
        var people = m.Others(6);
        var (a, ta, _) = await m.Http.SignInAsync(people[4].Usuario);
        // The receiver needs no session, since only the code is sent.
        int b = people[5].Codigo;
        var text = pattern == "many"
            ? string.Concat(Enumerable.Repeat(m.Slot(0, "10:00") + "||", 10_000))
            : pattern.Replace("{0}", m.Slot(0, "10:00")).Replace("{1}", m.Slot(0, "10:30")).Replace("{2}", m.Slot(1, "10:00"))
                .Replace("{3}", m.Slot(1, "10:30")).Replace("{far}", m.Slot(5, "10:00")).Replace("{odd}", m.Slot(0, "10:15"))
                .Replace("{past}", m.Slot(-3, "10:00"));
        // Request and proposals are stored in separate tables; adding both counts catches a
        // request saved without its slots as well as the reverse. It has to be read before the
        // call.
        long before = m.Count("SELECT COUNT(*) FROM reunion") + m.Count("SELECT COUNT(*) FROM reunion_propuesta");

        var reply = await m.Request(a, ta, b, text);

        Assert.True(Error(reply));
        // A list of ten thousand items may already be stopped by the form's size limit.
        if (pattern != "many") Assert.Equal(message, Message(reply));
        Assert.Equal(before, m.Count("SELECT COUNT(*) FROM reunion") + m.Count("SELECT COUNT(*) FROM reunion_propuesta"));
    }

    [Fact]
    public async Task Calls_for_someone_else_or_on_someone_elses_meeting_are_refused()
    {
        var people = m.Others(10);
        var (a, ta, _) = await m.Http.SignInAsync(people[6].Usuario);
        var (b, tb, _) = await m.Http.SignInAsync(people[7].Usuario);
        var (x, tx, _) = await m.Http.SignInAsync(people[8].Usuario);
        var slot = (await m.Free(a, ta, b))[0];

        Assert.True(Error(await m.Request(b, ta, a, slot + "||")));                 // another user's code
        Assert.True(Error(await m.Request(a, "", b, slot + "||")));                 // no session
        Assert.Equal("No puede solicitar una reunión consigo mismo", Message(await m.Request(a, ta, a, slot + "||")));
        Assert.Equal("El participante no existe", Message(await m.Request(a, ta, 987654, slot + "||")));

        Assert.False(Error(await m.Request(a, ta, b, slot + "||")));
        int reg = m.LastRequest(a, b);
        // A pending request blocks the pair in both directions: a asked b, and now b can't ask a.
        Assert.Equal("Ya hay una solicitud pendiente con este participante", Message(await m.Request(b, tb, a, slot + "||")));
        Assert.Equal("La reunión no existe", Message(await m.Accept(x, tx, a, reg, slot)));    // not the receiver
        // Here a names itself as requester of its own request, which must not let it accept in the
        // receiver's place.
        Assert.Equal("La reunión no existe", Message(await m.Accept(a, ta, a, reg, slot)));    // the requester itself
        Assert.Equal("La reunión no existe", Message(await m.Cancel(x, tx, reg)));
        // An acceptance takes one bare slot. The caller and the number are right this time, so the
        // list form with its bars is what gets refused.
        Assert.Equal("El horario elegido no es válido", Message(await m.Accept(b, tb, a, reg, slot + "||")));
        // In this call and the next, a valid token is paired with the other user's code, so
        // reading is refused as well as writing.
        Assert.True(Error(await m.Post(Routes.Reuniones, ta, ("PERCODIGO", $"{b}"), ("PERTIPO", "0"), ("FILTROVER", "0"))));
        Assert.True(Error(await m.Post(Routes.Agenda, tb, ("PERCODIGO", $"{a}"))));
        Assert.Equal(0, m.Count("SELECT COUNT(*) FROM reunion_ocupado WHERE reunion = @reg", new { reg }));
    }

    [Fact]
    public async Task A_guest_holds_no_meetings()
    {
        var guest = await m.Http.PostAsync(Routes.PerfilLogin, ServerFixture.SignInForm("Invitada", "", "invitada@ejemplo.com", tipoLogin: 2));
        // The sign-in must succeed first; otherwise the later refusal could come from a missing
        // session instead of from being a guest.
        Assert.False(Error(guest), guest.ToString());
        var token = guest.GetProperty(Routes.SessionTokenKey).GetString()!;
        int code = guest.GetProperty("User").GetProperty("PerCodigo").GetInt32();
        var reply = await m.Request(code, token, 1, m.Slot(0, "10:00") + "||");
        Assert.True(Error(reply));
        Assert.Equal(Core.Guard.GuestRefused, Message(reply));
    }

    [Fact]
    public async Task Fifty_racing_acceptances_of_one_slot_book_nobody_twice()
    {
        // Leaving out the first ten gives 55 people, of whom 51 sign in: one receiver and fifty
        // requesters.
        var people = m.Others(65)[10..];
        var signed = new List<(int Code, string Token)>();
        foreach (var p in people.Take(51))
        {
            var (code, token, _) = await m.Http.SignInAsync(p.Usuario);
            signed.Add((code, token));
        }
        var receiver = signed[0];
        var slot = m.Slot(2, "17:30");
        // Fifty requests to one receiver, every one proposing the same slot.
        var requests = new List<(int Requester, int Reg)>();
        foreach (var r in signed.Skip(1))
        {
            var reply = await m.Request(r.Code, r.Token, receiver.Code, slot + "||");
            if (Error(reply)) continue; // the seed may have booked that requester there already
            requests.Add((r.Code, m.LastRequest(r.Code, receiver.Code)));
        }
        // Skipped requests shrink the race, so at least 41 must remain for the result to mean
        // anything.
        Assert.True(requests.Count > 40);

        // Task.Run starts the calls on pool threads so that they overlap. They share the receiver
        // and the slot, so at most one can win.
        var replies = await Task.WhenAll(requests.Select(r => Task.Run(() => m.Accept(receiver.Code, receiver.Token, r.Requester, r.Reg, slot))));

        Assert.Single(replies, r => !Error(r));
        Assert.All(replies.Where(Error), r => Assert.Equal("El horario elegido ya no está libre", Message(r)));
        // Looks through the whole table, so a double booking of a requester would show up as well
        // as one of the receiver.
        Assert.Equal(0, m.Count("SELECT COUNT(*) FROM (SELECT participante, horario FROM reunion_ocupado GROUP BY participante, horario HAVING COUNT(*) > 1) twice"));
        Assert.Equal(1, m.Count("SELECT COUNT(*) FROM reunion WHERE destinatario = @r AND estado = 2 AND horario = @h", new { r = receiver.Code, h = Key(slot) }));
    }
}
