/*
 * Reads pitches and records votes in SQL for the one event this server runs, EventId. The
 * pitch_voto table's key on event and participant decides whether a vote counts, so no earlier
 * read of the voter's row is needed. The message constants are shared with PitchEndpoints, which
 * turns the outcome into the client's answer.
 */
using Dapper;
using Ronda.Server.Core;
using Ronda.Server.Storage;

namespace Ronda.Server.Challenges;

/// <summary>The event's pitches, paged, with the viewer's vote; one vote per participant and event.</summary>
public sealed class PitchStore(Database db, TimeProvider time)
{
    public const int PageSize = 30;
    public const int EventId = 1;

    public const string Voted = "Gracias! Su voto fue registrado.";
    public const string AlreadyVoted = "Ya registró su voto en este evento.";
    public const string NoSuchPitch = "Pitch inexistente";

    public async Task<List<PitcherData>> PageAsync(int viewer, int page)
    {
        // Pages count from 0, so page 2 skips 60 rows; a negative page would give a negative
        // offset and is answered as empty.
        if (page < 0) return [];
        await using var c = await db.OpenAsync();
        // The cast to long comes before the multiplication, because a large page number times 30
        // would overflow an int. Ordering by codigo after orden keeps rows with equal orden from
        // moving between pages.
        return (await c.QueryAsync<PitcherData>(
            """
            SELECT p.codigo AS Pitcodigo, p.nombre AS Pitnombre, p.descripcion AS Pitdes, p.presentador AS Percodigo,
                   p.orden AS Pitcon, p.imagen AS Pitimg,
                   CASE WHEN EXISTS (SELECT 1 FROM pitch_voto v WHERE v.evento = p.evento AND v.participante = @viewer AND v.pitch = p.codigo)
                        THEN 1 ELSE 0 END AS Votado
            FROM pitch p WHERE p.evento = @EventId
            ORDER BY p.orden, p.codigo
            LIMIT @PageSize OFFSET @offset
            """, new { viewer, EventId, PageSize, offset = (long)page * PageSize })).AsList();
    }

    /// <summary>Records the vote; false when the participant had already voted (the key keeps the first).</summary>
    public Task<bool> VoteAsync(int voter, int pitch) =>
        db.InTransactionAsync(async (c, tx) =>
        {
            // Runs in the same transaction as the insert; throwing here leaves no vote for a pitch
            // missing from this event.
            if (await c.ExecuteScalarAsync<int>("SELECT COUNT(*) FROM pitch WHERE codigo = @pitch AND evento = @EventId", new { pitch, EventId }, tx) == 0)
                throw new ApiException(NoSuchPitch);
            var added = await c.ExecuteAsync(
                """
                INSERT INTO pitch_voto (evento, participante, pitch, creado) VALUES (@EventId, @voter, @pitch, @at)
                ON CONFLICT (evento, participante) DO NOTHING
                """, new { EventId, voter, pitch, at = time.GetUtcNow().ToString("O") }, tx);
            // The insert affects 1 row for a first vote and 0 on a conflict, so of two
            // simultaneous requests only one gets true.
            return added == 1;
        });

    public sealed class Result
    {
        public int Codigo { get; set; }
        public string Nombre { get; set; } = "";
        public int Votos { get; set; }
    }

    /// <summary>
    /// Counting in a subquery keeps pitches without votes in the list with 0, where an inner join
    /// would drop them. Ties follow the pitch order.
    /// </summary>
    public async Task<List<Result>> ResultsAsync()
    {
        await using var c = await db.OpenAsync();
        return (await c.QueryAsync<Result>(
            """
            SELECT p.codigo AS Codigo, p.nombre AS Nombre, (SELECT COUNT(*) FROM pitch_voto v WHERE v.pitch = p.codigo) AS Votos
            FROM pitch p WHERE p.evento = @EventId ORDER BY Votos DESC, p.orden, p.codigo
            """, new { EventId })).AsList();
    }
}
