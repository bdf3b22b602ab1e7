/*
 * Fills the meeting tables in two passes inside the caller's transaction. Insert first writes the
 * fixed meetings between demo accounts, then random ones among the remaining participants, and
 * both passes store their rows through Add. The booked set, shared by the two, mirrors the
 * reunion_ocupado rows: only scheduled meetings enter it.
 */
using System.Data;
using System.Security.Cryptography;
using Dapper;
using Ronda.Server.Core;
using Ronda.Server.Meetings;

namespace Ronda.Server.Seed;

/// <summary>
/// Demo meetings: every list of the demo accounts shows something on first start (requests sent and
/// received, scheduled and cancelled meetings), and other participants hold meetings among
/// themselves, so availability is not always the whole grid.
/// </summary>
internal static class MeetingSeed
{
    /// <summary>
    /// Participant codes, which follow the order of SeedData.DemoAccounts; reordering that list
    /// would hand these meetings to other people.
    /// </summary>
    private const int Ana = 1, Bruno = 2, Carla = 3, Diego = 4, Elena = 5, Fermin = 6;

    private sealed record Demo(int From, int To, int State, (int Day, string Time)[] Slots);

    /// <summary>
    /// Day counts from the date of the grid's first slot. Scheduled entries must not share a
    /// participant and a time, because the loop over them does not consult booked.
    /// </summary>
    private static readonly Demo[] DemoMeetings =
    [
        new(Ana, Bruno, MeetingStore.Scheduled, [(0, "10:00")]),
        new(Carla, Ana, MeetingStore.Scheduled, [(1, "11:30")]),
        new(Elena, Ana, MeetingStore.Scheduled, [(0, "15:00")]),
        new(Diego, Ana, MeetingStore.Requested, [(0, "09:30"), (0, "11:30"), (1, "15:00")]),
        new(Bruno, Ana, MeetingStore.Requested, [(2, "10:00"), (2, "10:30")]),
        new(Ana, Elena, MeetingStore.Requested, [(1, "14:00"), (2, "10:00")]),
        new(Ana, Fermin, MeetingStore.Cancelled, [(0, "12:00")]),
        new(Bruno, Carla, MeetingStore.Requested, [(0, "16:00"), (1, "09:00")]),
        new(Elena, Bruno, MeetingStore.Scheduled, [(1, "10:00")]),
        new(Carla, Diego, MeetingStore.Requested, [(2, "11:00")]),
        new(Fermin, Diego, MeetingStore.Scheduled, [(0, "11:00")]),
        new(Diego, Carla, MeetingStore.Cancelled, [(1, "16:30")]),
    ];

    public static void Insert(IDbConnection c, IDbTransaction tx, int participants, int seedNumber)
    {
        var slots = EventSlots.Load(c, tx);
        if (slots.All.Count == 0) return;
        var firstDay = EventSlots.At(slots.All[0]).Date;
        var booked = new HashSet<(int, string)>();

        foreach (var m in DemoMeetings)
        {
            // Proposals outside the event's grid are dropped, and a meeting left with none is
            // skipped. On a one-day event, Diego's three proposals to Ana shrink to the two of day
            // 0.
            var proposed = m.Slots.Select(s => EventSlots.Key(firstDay.AddDays(s.Day) + TimeSpan.Parse(s.Time, System.Globalization.CultureInfo.InvariantCulture)))
                .Where(slots.Contains).ToList();
            if (proposed.Count > 0 && m.From <= participants && m.To <= participants) Add(c, tx, m.From, m.To, m.State, proposed, booked);
        }

        // Other participants meet among themselves; demo accounts are left to the fixed meetings above.
        var rnd = new Random(seedNumber);
        int first = SeedData.DemoAccounts.Length + 1;
        // At least three other participants are needed: with six demo accounts, 8 participants
        // stop here and 9 go on.
        if (participants - first < 2) return;
        // Counts attempts, not meetings: a draw that pairs someone with themselves or hits a
        // booked slot is not repeated.
        for (int i = 0; i < participants / 2; i++)
        {
            int a = rnd.Next(first, participants + 1), b = rnd.Next(first, participants + 1);
            if (a == b) continue;
            var slot = slots.All[rnd.Next(slots.All.Count)];
            if (booked.Contains((a, slot)) || booked.Contains((b, slot))) continue;
            var roll = rnd.Next(10);
            // Of ten rolls, 0-5 schedule, 6-8 request and 9 cancels.
            Add(c, tx, a, b, roll < 6 ? MeetingStore.Scheduled : roll < 9 ? MeetingStore.Requested : MeetingStore.Cancelled, [slot], booked);
        }
    }

    private static void Add(IDbConnection c, IDbTransaction tx, int from, int to, int state, List<string> proposed, HashSet<(int, string)> booked)
    {
        var now = DateTime.UtcNow.ToString("O");
        // A request has no agreed time yet; other states take the first proposal, so the list must
        // not be empty.
        string? fixedSlot = state == MeetingStore.Requested ? null : proposed[0];
        var reg = c.ExecuteScalar<int>(
            """
            INSERT INTO reunion (solicitante, destinatario, estado, horario, desafio_reg, desafio_solucion, enlace, cancelada_por, creado, actualizado)
            VALUES (@from, @to, @state, @fixedSlot, 0, '', @link, @cancelledBy, @now, @now) RETURNING reg
            """,
            new
            {
                from, to, state, fixedSlot, now,
                link = state == MeetingStore.Scheduled ? SessionStore.Base64Url(RandomNumberGenerator.GetBytes(24)) : "",
                cancelledBy = state == MeetingStore.Cancelled ? to : (int?)null,
            }, tx);
        foreach (var s in proposed)
            c.Execute("INSERT INTO reunion_propuesta (reunion, horario) VALUES (@reg, @s)", new { reg, s }, tx);
        // Only a scheduled meeting occupies its slot, with one row for each side.
        if (state != MeetingStore.Scheduled) return;
        c.Execute("INSERT INTO reunion_ocupado (participante, horario, reunion) VALUES (@from, @slot, @reg), (@to, @slot, @reg)",
            new { from, to, slot = fixedSlot, reg }, tx);
        booked.Add((from, fixedSlot!));
        booked.Add((to, fixedSlot!));
    }
}
