using System.Globalization;
using Dapper;
using Ronda.Server.Storage;

namespace Ronda.Server.Chat;

/// <summary>
/// The stored chat: messages with their delivery and read times, the browser's conversation list
/// with unread counts, paged histories and the cancellation marks.
/// </summary>
public sealed class ChatStore(Database db, TimeProvider time)
{
    public const int TipoMensaje = 1, TipoContacto = 3;

    /// <summary>Messages of one history reply; older ones come page by page.</summary>
    public const int HistoryPage = 200;

    public sealed record Stored(long Id, int Estado, bool New);

    private string Now() => time.GetUtcNow().UtcDateTime.ToString("O", CultureInfo.InvariantCulture);

    /// <summary>True for a participant who may take part in a chat (the guest code has no row).</summary>
    public async Task<bool> ExistsAsync(int code)
    {
        await using var c = await db.OpenAsync();
        return await c.ExecuteScalarAsync<int>("SELECT COUNT(*) FROM participante WHERE codigo = @code", new { code }) > 0;
    }

    /// <summary>
    /// Stores a message once: a second store with the same author and client id returns the first
    /// one. <paramref name="delivered"/> says a connection of the receiver is online.
    /// </summary>
    public Task<Stored> StoreAsync(int author, int receiver, string text, int kind, string? clientId, bool delivered) =>
        // What is read first is the author's own: other authors' messages are stored meanwhile.
        db.InTransactionAsync([author], async (c, tx) =>
        {
            if (!string.IsNullOrEmpty(clientId))
            {
                var earlier = (await c.QueryAsync<(long Id, string? Entregado, string? Leido)>(
                    "SELECT id, entregado, leido FROM chat_mensaje WHERE autor = @author AND id_cliente = @clientId",
                    new { author, clientId }, tx)).AsList();
                if (earlier.Count > 0) return new Stored(earlier[0].Id, StateOf(earlier[0].Entregado, earlier[0].Leido), false);
            }
            var now = Now();
            var id = await c.ExecuteScalarAsync<long>(
                """
                INSERT INTO chat_mensaje (autor, destino, mensaje, tipo, id_cliente, creado, entregado, leido)
                VALUES (@author, @receiver, @text, @kind, @clientId, @now, @entregado, NULL)
                RETURNING id
                """,
                new { author, receiver, text, kind, clientId = string.IsNullOrEmpty(clientId) ? null : clientId, now, entregado = delivered ? now : null }, tx);
            return new Stored(id, delivered ? Entrega.Entregado : Entrega.Guardado, true);
        });

    /// <summary>The conversation leaves both browsers; the side that cancels also stops seeing its history.</summary>
    public Task CancelAsync(int user, int partner) =>
        db.InTransactionAsync(async (c, tx) =>
        {
            var last = await c.ExecuteScalarAsync<long?>(
                "SELECT MAX(id) FROM chat_mensaje WHERE (autor = @user AND destino = @partner) OR (autor = @partner AND destino = @user)",
                new { user, partner }, tx) ?? 0;
            await c.ExecuteAsync(
                """
                INSERT INTO chat_oculto (participante, pareja, hasta_lista, hasta_historial) VALUES (@user, @partner, @last, @last)
                ON CONFLICT (participante, pareja) DO UPDATE SET hasta_lista = excluded.hasta_lista, hasta_historial = excluded.hasta_historial
                """, new { user, partner, last }, tx);
            if (partner != user)
                await c.ExecuteAsync(
                    """
                    INSERT INTO chat_oculto (participante, pareja, hasta_lista, hasta_historial) VALUES (@partner, @user, @last, 0)
                    ON CONFLICT (participante, pareja) DO UPDATE SET hasta_lista = excluded.hasta_lista
                    """, new { user, partner, last }, tx);
        });

    /// <summary>The user's conversations, the most recent first, with the messages the user has not read.</summary>
    public async Task<List<ChatsData>> ConversationsAsync(int user)
    {
        await using var c = await db.OpenAsync();
        var rows = (await c.QueryAsync<(long Pareja, long Ultimo, long SinLeer)>(
            """
            SELECT m.pareja, MAX(m.id), SUM(CASE WHEN m.autor <> @user AND m.leido IS NULL THEN 1 ELSE 0 END)
            FROM (SELECT CASE WHEN autor = @user THEN destino ELSE autor END AS pareja, id, autor, leido
                  FROM chat_mensaje WHERE autor = @user OR destino = @user) m
            LEFT JOIN chat_oculto o ON o.participante = @user AND o.pareja = m.pareja
            WHERE m.id > COALESCE(o.hasta_lista, 0)
            GROUP BY m.pareja
            ORDER BY MAX(m.id) DESC
            """, new { user })).AsList();
        var list = new List<ChatsData>(rows.Count);
        foreach (var r in rows)
        {
            var p = await c.QueryFirstAsync<(string Nombre, string Apellido, string Compania, string Avatar, string Mensaje, string Creado)>(
                """
                SELECT p.nombre, p.apellido, p.compania, p.avatar, m.mensaje, m.creado
                FROM participante p, chat_mensaje m WHERE p.codigo = @pareja AND m.id = @ultimo
                """, new { pareja = r.Pareja, ultimo = r.Ultimo });
            list.Add(new ChatsData
            {
                Codigo = (int)r.Pareja,
                Nombre = $"{p.Nombre} {p.Apellido}".Trim(),
                ChatsSinLeer = (int)r.SinLeer,
                Compania = p.Compania,
                UltimoMensaje = FirstLine(p.Mensaje),
                Fecha = Shown(p.Creado),
                ImgAvatar = p.Avatar,
            });
        }
        return list;
    }

    /// <summary>
    /// One page of the conversation, oldest first: the latest <paramref name="limit"/> messages, or
    /// those before message <paramref name="before"/>. Reading it marks the partner's messages read;
    /// returns whether any were newly read.
    /// </summary>
    public async Task<(List<ConversacionData> Page, bool More, bool NewlyRead)> HistoryAsync(int user, int partner, long before, int limit)
    {
        List<ConversacionData> page;
        bool more;
        await using (var c = await db.OpenAsync())
        {
            var from = await c.ExecuteScalarAsync<long?>("SELECT hasta_historial FROM chat_oculto WHERE participante = @user AND pareja = @partner",
                new { user, partner }) ?? 0;
            var rows = (await c.QueryAsync<(long Id, long Autor, string Nombre, string Mensaje, string? IdCliente, string Creado, string? Entregado, string? Leido)>(
                """
                SELECT m.id, m.autor, p.nombre, m.mensaje, m.id_cliente, m.creado, m.entregado, m.leido
                FROM chat_mensaje m JOIN participante p ON p.codigo = m.autor
                WHERE ((m.autor = @user AND m.destino = @partner) OR (m.autor = @partner AND m.destino = @user))
                  AND m.id > @from AND (@before <= 0 OR m.id < @before)
                ORDER BY m.id DESC
                LIMIT @take
                """, new { user, partner, from, before, take = limit + 1 })).AsList();
            more = rows.Count > limit;
            page = rows.Take(limit).Reverse().Select(r => new ConversacionData
            {
                Codigo = (int)r.Autor,
                Nombre = r.Nombre,
                Mensaje = r.Mensaje,
                Id = r.Id,
                IdCliente = r.IdCliente ?? "",
                Fecha = Shown(r.Creado),
                Estado = StateOf(r.Entregado, r.Leido),
            }).ToList();
        }
        var read = await db.InTransactionAsync([user], (c, tx) => c.ExecuteAsync(
            "UPDATE chat_mensaje SET leido = @now, entregado = COALESCE(entregado, @now) WHERE autor = @partner AND destino = @user AND leido IS NULL",
            new { user, partner, now = Now() }, tx));
        return (page, more, read > 0);
    }

    /// <summary>Marks what waited for <paramref name="receiver"/> as delivered; returns the authors concerned.</summary>
    public async Task<List<int>> DeliveredToAsync(int receiver)
    {
        // Most receivers have nothing waiting: a look first, and a change only when there is one. The look's
        // connection goes back first, so that a crowd registering at once never holds two connections each.
        await using (var c = await db.OpenAsync())
            if (await c.ExecuteScalarAsync<int>("SELECT COUNT(*) FROM chat_mensaje WHERE destino = @receiver AND entregado IS NULL", new { receiver }) == 0)
                return [];
        var authors = await db.InTransactionAsync([receiver], async (w, tx) => await w.QueryAsync<int>(
            "UPDATE chat_mensaje SET entregado = @now WHERE destino = @receiver AND entregado IS NULL RETURNING autor", new { receiver, now = Now() }, tx));
        return [.. authors.Distinct()];
    }

    /// <summary>The user's contact card as the text of a message: name, company, position, e-mail, phone.</summary>
    public async Task<string> ContactCardAsync(int user)
    {
        await using var c = await db.OpenAsync();
        var p = await c.QueryFirstAsync<(string Nombre, string Apellido, string Compania, string Cargo, string Correo, string Telefono)>(
            "SELECT nombre, apellido, compania, cargo, correo, telefono FROM participante WHERE codigo = @user", new { user });
        var lines = new[] { $"{p.Nombre} {p.Apellido}".Trim(), p.Compania, p.Cargo, p.Correo, p.Telefono }.Where(l => l.Length > 0);
        return "Datos de contacto:\n" + string.Join("\n", lines);
    }

    private static int StateOf(string? entregado, string? leido) =>
        leido != null ? Entrega.Leido : entregado != null ? Entrega.Entregado : Entrega.Guardado;

    private static string FirstLine(string text)
    {
        var line = text.Split('\n')[0];
        return line.Length > 80 ? line[..80] + "…" : line;
    }

    private static string Shown(string stored) =>
        DateTime.TryParse(stored, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var utc)
            ? utc.ToLocalTime().ToString("dd/MM/yyyy HH:mm", CultureInfo.InvariantCulture)
            : "";
}
