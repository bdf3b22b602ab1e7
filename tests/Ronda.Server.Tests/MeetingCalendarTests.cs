/*
 * Arranges one meeting between two seeded participants through the server's calls, then follows it
 * through the export, the subscription feed and a cancellation. The steps depend on their order:
 * the request must be accepted before the export, and the cancellation comes last because it
 * changes the text compared before it. MeetingServer supplies the server, the sign-ins and the
 * meeting calls.
 */
using System.Text;
using Dapper;
using Ical.Net;

namespace Ronda.Server.Tests;

/// <summary>The meetings as iCalendar: read back by the library, strict lines, escaping, stable entries, the feed's key.</summary>
public sealed class MeetingCalendarTests(MeetingServer m) : IClassFixture<MeetingServer>
{
    [Fact]
    public async Task The_export_reads_back_with_strict_lines_escaped_texts_stable_uids_and_a_feed_only_its_key_opens()
    {
        // Skips the first twelve of up to twenty participants, so at least fourteen must exist for
        // the two used here.
        var people = m.Others(20)[12..];
        var (a, ta, _) = await m.Http.SignInAsync(people[0].Usuario);
        var (b, tb, _) = await m.Http.SignInAsync(people[1].Usuario);
        // Changes the other party, whose name and company appear in a's calendar. The comma and
        // semicolon need escaping, and the length forces a folded line.
        using (var c = m.Db())
            c.Execute("UPDATE participante SET compania = @co, nombre = 'Inés', apellido = 'Núñez' WHERE codigo = @b",
                new { co = "Núñez, Pérez; S.A. — una empresa con un nombre largo que obliga a plegar la línea", b });
        var slot = (await m.Free(a, ta, b))[5];
        Assert.False((await m.Request(a, ta, b, slot + "||")).GetProperty("ERROR").GetBoolean());
        int reg = m.LastRequest(a, b);
        Assert.False((await m.Accept(b, tb, a, reg, slot)).GetProperty("ERROR").GetBoolean());

        var reply = await m.Post(Routes.AgendaCalendario, ta, ("PERCODIGO", $"{a}"));
        var ics = reply.GetProperty("Calendario").GetString()!;
        var feed = reply.GetProperty("Suscripcion").GetString()!;

        var lines = ics.Split("\r\n");
        Assert.All(lines, l => Assert.DoesNotContain('\n', l));
        // The iCalendar limit is 75 bytes, not characters; "ñ" takes two bytes in UTF-8, so
        // counting characters would let lines run over.
        Assert.All(lines, l => Assert.True(Encoding.UTF8.GetByteCount(l) <= 75, l));
        Assert.Contains(lines, l => l.StartsWith(' '));                      // the long summary was folded
        // A fold is a line break plus one space. Folds are removed first, as one could fall inside
        // the texts searched for.
        var unfolded = ics.Replace("\r\n ", "");
        Assert.Contains(@"Núñez\, Pérez\; S.A.", unfolded);
        Assert.Contains(@"Reunión con Inés Núñez\nEmpresa:", unfolded);
        Assert.Contains("BEGIN:VTIMEZONE", ics);

        var calendar = Calendar.Load(ics)!;
        // The identifier is built from the meeting's register number, so it stays the same between
        // exports and after the cancellation.
        var e = calendar.Events.Single(x => x.Uid == $"reunion-{reg}@ronda");
        Assert.Contains("Núñez, Pérez; S.A.", e.Summary);
        Assert.Equal("America/Argentina/Buenos_Aires", e.DtStart!.TzId);
        var expected = DateTime.ParseExact(slot, "dd/MM/yyyy-HH:mm", System.Globalization.CultureInfo.InvariantCulture);
        // The slot is wall-clock time at the event, so it must come back unshifted beside its time
        // zone.
        Assert.Equal(expected, e.DtStart.Value);
        Assert.Equal(expected.AddMinutes(30), e.DtEnd!.Value);
        Assert.Contains("/pages/reunion?t=", e.Description);

        // A second export is the same text: the calendar updates its entries instead of adding new ones.
        Assert.Equal(ics, (await m.Post(Routes.AgendaCalendario, ta, ("PERCODIGO", $"{a}"))).GetProperty("Calendario").GetString());

        // A bare client with no token or header: the address alone must open the feed.
        using var http = new HttpClient();
        var fromFeed = await http.GetStringAsync(feed);
        Assert.Equal(ics, fromFeed);
        // Puts the other participant's code beside a's key. The key must fit the code, so the
        // answer is 404.
        var guessed = feed.Replace($"/calendario/{a}/", $"/calendario/{b}/");
        Assert.Equal(System.Net.HttpStatusCode.NotFound, (await http.GetAsync(guessed)).StatusCode);

        // A cancelled meeting stays in the feed, marked cancelled.
        Assert.False((await m.Cancel(a, ta, reg)).GetProperty("ERROR").GetBoolean());
        var after = Calendar.Load(await http.GetStringAsync(feed))!;
        Assert.Equal("CANCELLED", after.Events.Single(x => x.Uid == $"reunion-{reg}@ronda").Status);
    }
}
