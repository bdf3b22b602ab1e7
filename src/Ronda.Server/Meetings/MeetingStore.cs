using System.Data;
using System.Security.Cryptography;
using Dapper;
using Ronda.Server.Challenges;
using Ronda.Server.Core;
using Ronda.Server.Profile;
using Ronda.Server.Storage;
using static Ronda.Server.Meetings.MeetingRules;

namespace Ronda.Server.Meetings;

/// <summary>
/// Meeting scheduling. A participant's free slots are the event's slots that have not begun, less
/// those booked by a scheduled meeting; every change runs in one write transaction, and the booking
/// table's key (participant, slot) makes a double booking impossible even if two acceptances race.
/// </summary>
public sealed class MeetingStore(Database db, EventClock clock, ServerOptions options)
{
    public const int Requested = 1, Scheduled = 2, Cancelled = 3;

    /// <summary>Slots free for both participants, in time order.</summary>
    public async Task<List<DisponibilidadData>> AvailabilityAsync(int requester, int target)
    {
        await using var c = await db.OpenAsync();
        var slots = await EventSlots.LoadAsync(c);
        var busy = await BusyAsync(c, null, requester, target);
        var now = EventSlots.Key(clock.Now);
        return slots.All.Where(s => string.CompareOrdinal(s, now) > 0 && !busy.Contains(s))
            .Select(s => new DisponibilidadData { Fecha = EventSlots.Fecha(s), Hora = EventSlots.Hora(s) }).ToList();
    }

    /// <summary>
    /// The slots the receiver may fix for a pending request: the proposed ones still free for both
    /// (marked), then every other slot free for both, all in time order.
    /// </summary>
    public async Task<List<CoordinarData>> ChoosableAsync(int receiver, int requester, int reunion)
    {
        await using var c = await db.OpenAsync();
        var meeting = await PendingAsync(c, null, reunion, receiver, requester);
        var slots = await EventSlots.LoadAsync(c);
        var busy = await BusyAsync(c, null, meeting.Solicitante, meeting.Destinatario);
        var proposed = (await c.QueryAsync<string>("SELECT horario FROM reunion_propuesta WHERE reunion = @reunion", new { reunion })).ToHashSet();
        var now = EventSlots.Key(clock.Now);
        return slots.All.Where(s => string.CompareOrdinal(s, now) > 0 && !busy.Contains(s))
            .Select(s => new CoordinarData { Fecha = EventSlots.Fecha(s), Hora = EventSlots.Hora(s), Sugerida = proposed.Contains(s) ? 1 : 0 })
            .ToList();
    }

    /// <summary>Stores a request with its proposed slots; returns its register number.</summary>
    public Task<int> RequestAsync(int requester, int target, string diasHoras, int desafioReg, string solucion)
    {
        if (requester == target) throw new ApiException(SelfRequest);
        if (target == ProfileStore.GuestCode) throw new ApiException(NoParticipant);
        if (solucion.Length > MaxSolutionLength) throw new ApiException(SolutionTooLong);
        if (desafioReg < 0) throw new ApiException(NoMeeting);
        // The solution of an open challenge goes without slots: its author fixes one when accepting.
        var proposed = desafioReg != 0 && diasHoras.Length == 0 ? [] : ParseProposed(diasHoras);
        // The checks read the pair's requests and the requester's: requests between others are stored meanwhile.
        // Acceptances and cancellations, which book and free slots, still wait for the whole turn.
        return db.InTransactionAsync([requester, target], async (c, tx) =>
        {
            var permiso = await c.QueryFirstOrDefaultAsync<string>(
                "SELECT permiso_reuniones FROM participante WHERE codigo = @target AND usuario_clave IS NOT NULL", new { target }, tx)
                ?? throw new ApiException(NoParticipant);
            if (permiso == "N") throw new ApiException(NoMeetings);
            var slots = await EventSlots.LoadAsync(c, tx);
            foreach (var s in proposed)
            {
                if (!slots.Contains(s)) throw new ApiException(SlotOutside);
                if (clock.HasBegun(s)) throw new ApiException(SlotPast);
            }
            var busy = await BusyAsync(c, tx, requester, target);
            if (proposed.Any(busy.Contains)) throw new ApiException(SlotTaken);
            var pending = await c.ExecuteScalarAsync<long>(
                """
                SELECT COUNT(*) FROM reunion WHERE estado = 1 AND
                  ((solicitante = @requester AND destinatario = @target) OR (solicitante = @target AND destinatario = @requester))
                """, new { requester, target }, tx);
            if (pending > 0) throw new ApiException(AlreadyPending);
            var mine = await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM reunion WHERE estado = 1 AND solicitante = @requester", new { requester }, tx);
            if (mine >= options.MaxPendingRequests) throw new ApiException(TooManyPending);

            var now = Stamp();
            var reg = await c.ExecuteScalarAsync<int>(
                """
                INSERT INTO reunion (solicitante, destinatario, estado, horario, desafio_reg, desafio_solucion, enlace, creado, actualizado)
                VALUES (@requester, @target, 1, NULL, @desafioReg, @solucion, '', @now, @now) RETURNING reg
                """, new { requester, target, desafioReg, solucion, now }, tx);
            if (desafioReg != 0) await ChallengeStore.RecordSolutionAsync(c, tx, desafioReg, requester, target, solucion, reg, now);
            foreach (var s in proposed)
                await c.ExecuteAsync("INSERT INTO reunion_propuesta (reunion, horario) VALUES (@reg, @s)", new { reg, s }, tx);
            return reg;
        });
    }

    /// <summary>Fixes one slot of a pending request, booking both participants in it, or refuses.</summary>
    public Task AcceptAsync(int receiver, int requester, int reunion, string diaHora)
    {
        var slot = ParseChosen(diaHora);
        return db.InTransactionAsync(async (c, tx) =>
        {
            var meeting = await PendingAsync(c, tx, reunion, receiver, requester);
            if (!(await EventSlots.LoadAsync(c, tx)).Contains(slot)) throw new ApiException(ChosenInvalid);
            if (clock.HasBegun(slot)) throw new ApiException(ChosenPast);
            if ((await BusyAsync(c, tx, meeting.Solicitante, meeting.Destinatario)).Contains(slot)) throw new ApiException(ChosenTaken);
            // Decided by the database, also between instances: only one acceptance finds the request still pending.
            var taken = await c.ExecuteAsync(
                "UPDATE reunion SET estado = 2, horario = @slot, enlace = @link, actualizado = @now WHERE reg = @reunion AND estado = 1",
                new { slot, link = NewKey(), now = Stamp(), reunion }, tx);
            if (taken == 0)
            {
                await PendingAsync(c, tx, reunion, receiver, requester);
                throw new ApiException(WasScheduled);
            }
            try
            {
                await c.ExecuteAsync(
                    "INSERT INTO reunion_ocupado (participante, horario, reunion) VALUES (@Solicitante, @slot, @reunion), (@Destinatario, @slot, @reunion)",
                    new { meeting.Solicitante, meeting.Destinatario, slot, reunion }, tx);
            }
            catch (Exception e) when (db.Dialect.IsUniqueViolation(e))
            {
                throw new ApiException(ChosenTaken);
            }
        });
    }

    /// <summary>Cancels a request or meeting of <paramref name="user"/> (either side); a booked slot is freed.</summary>
    public Task CancelAsync(int user, int reunion) => db.InTransactionAsync(async (c, tx) =>
    {
        var m = await c.QueryFirstOrDefaultAsync<MeetingRow>(
            "SELECT solicitante AS Solicitante, destinatario AS Destinatario, estado AS Estado, horario AS Horario FROM reunion WHERE reg = @reunion",
            new { reunion }, tx);
        if (m is null || (m.Solicitante != user && m.Destinatario != user)) throw new ApiException(NoMeeting);
        if (m.Estado == Cancelled) throw new ApiException(AlreadyCancelled);
        if (m.Estado == Scheduled && m.Horario is { } h && EventSlots.At(h).AddMinutes((await EventSlots.LoadAsync(c, tx)).SlotMinutes) < clock.Now)
            throw new ApiException(IsOver);
        await c.ExecuteAsync("DELETE FROM reunion_ocupado WHERE reunion = @reunion", new { reunion }, tx);
        await c.ExecuteAsync("UPDATE reunion SET estado = 3, cancelada_por = @user, actualizado = @now WHERE reg = @reunion",
            new { user, now = Stamp(), reunion }, tx);
    });

    private sealed record MeetingRow(long Solicitante, long Destinatario, long Estado, string? Horario);

    private sealed record PendingMeeting(int Solicitante, int Destinatario);

    private static async Task<PendingMeeting> PendingAsync(IDbConnection c, IDbTransaction? tx, int reunion, int receiver, int requester)
    {
        var m = await c.QueryFirstOrDefaultAsync<MeetingRow>(
            "SELECT solicitante AS Solicitante, destinatario AS Destinatario, estado AS Estado, horario AS Horario FROM reunion WHERE reg = @reunion",
            new { reunion }, tx);
        // Someone else's meeting reads as no meeting at all.
        if (m is null || m.Destinatario != receiver || m.Solicitante != requester) throw new ApiException(NoMeeting);
        if (m.Estado == Cancelled) throw new ApiException(WasCancelled);
        if (m.Estado == Scheduled) throw new ApiException(WasScheduled);
        return new PendingMeeting((int)m.Solicitante, (int)m.Destinatario);
    }

    private static async Task<HashSet<string>> BusyAsync(IDbConnection c, IDbTransaction? tx, int a, int b) =>
        (await c.QueryAsync<string>("SELECT horario FROM reunion_ocupado WHERE participante IN (@a, @b)", new { a, b }, tx)).ToHashSet(StringComparer.Ordinal);

    private static string Stamp() => DateTime.UtcNow.ToString("O");

    private static string NewKey() => SessionStore.Base64Url(RandomNumberGenerator.GetBytes(24));
}
