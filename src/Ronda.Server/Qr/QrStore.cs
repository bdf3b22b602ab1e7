/*
 * Records QR scans and answers what was earned and collected through them. ReportAsync runs in one
 * transaction: it checks the text and the reader, loads the point rule and branches by scan type
 * to a method that stores the scan and calls AwardAsync. Repeated scans are harmless because the
 * inserts skip rows that already exist, and the total in participante moves only when a new point
 * entry was written. The ranking, the place and the lookups by code all consider only participants
 * whose usuario_clave is set, so they agree on who takes part. The remaining methods only read,
 * each on its own connection.
 */
using System.Data;
using System.Globalization;
using Dapper;
using Ronda.Server.Core;
using Ronda.Server.Storage;

namespace Ronda.Server.Qr;

/// <summary>Scan reports, point entries, totals, the ranking and the QR agenda.</summary>
public sealed class QrStore(Database db, TimeProvider time)
{
    /// <summary>Scan types: a participant's contact code, an exhibitor's stand code, an event's delimited code.</summary>
    public const int Contacto = 100, Stand = 200, Delimitado = 9999;

    public const string UnknownCode = "Código QR desconocido";
    public const string UnknownParticipant = "El código QR no corresponde a ningún participante";
    public const string OwnCode = "No puede leer su propio código QR";
    public const string ContactAdded = "Contacto agregado a su agenda QR";
    public const string ContactKnown = "El contacto ya estaba en su agenda QR";
    public const string StandVisited = "Visita registrada";
    public const string CodeRead = "Código registrado";
    public const string CodeKnown = "El código ya estaba registrado";

    /// <summary>Longest code text looked up; anything longer is no code of this event.</summary>
    public const int MaxCodeLength = 200;

    /// <summary>Largest ranking sent (the screen builds one row per entry).</summary>
    public const int MaxRanking = 1000;

    /// <summary>
    /// Points and reason texts for both sides of a scan, one row per scan type. A reason may
    /// contain {0}, which AwardAsync replaces with the other side's name.
    /// </summary>
    private sealed class Rule
    {
        public string MotivoLector { get; set; } = "";
        public int PuntosLector { get; set; }
        public string MotivoLeido { get; set; } = "";
        public int PuntosLeido { get; set; }
    }

    private sealed class EventCode
    {
        public string Motivo { get; set; } = "";
        public int Puntos { get; set; }
    }

    /// <summary>
    /// The participant columns a scan needs, used for the reader as well as for the one whose code
    /// was read.
    /// </summary>
    private sealed class Party
    {
        public int Codigo { get; set; }
        public string Nombre { get; set; } = "";
        public string Apellido { get; set; } = "";
        public string Compania { get; set; } = "";
        public int EsExpositor { get; set; }
        /// <summary>
        /// Trimmed so that an empty first or last name leaves no stray space in the reason text.
        /// </summary>
        public string FullName => (Nombre + " " + Apellido).Trim();
    }

    /// <summary>Records one scan of <paramref name="codigo"/> (of type <paramref name="tipo"/>) by <paramref name="reader"/>.</summary>
    public Task<EnvelopeResponse> ReportAsync(int reader, int tipo, string codigo) =>
        db.InTransactionAsync(async (c, tx) =>
        {
            // Trimmed before the length check, so surrounding spaces do not count: 200 characters
            // pass, 201 fail. In this method and the three it calls, all failures return before
            // the first write, so a failed report leaves no rows behind.
            codigo = codigo.Trim();
            if (codigo.Length == 0 || codigo.Length > MaxCodeLength) return EnvelopeResponse.Fail(UnknownCode);
            var self = await FindAsync(c, tx, reader);
            if (self is null) return EnvelopeResponse.Fail(UnknownParticipant);
            // Null when the type has no rule. Contact and stand scans are then still accepted,
            // only without points.
            var rule = await c.QuerySingleOrDefaultAsync<Rule>(
                "SELECT motivo_lector AS MotivoLector, puntos_lector AS PuntosLector, motivo_leido AS MotivoLeido, puntos_leido AS PuntosLeido FROM qr_regla WHERE tipo = @tipo", new { tipo }, tx);
            return tipo switch
            {
                Contacto => await ContactAsync(c, tx, self, codigo, rule),
                Stand => await StandAsync(c, tx, self, codigo, rule),
                Delimitado => await DelimitedAsync(c, tx, self, codigo),
                _ => EnvelopeResponse.Fail(UnknownCode),
            };
        });

    /// <summary>
    /// Adds the other participant to the reader's agenda and gives points to both sides.
    /// </summary>
    private async Task<EnvelopeResponse> ContactAsync(IDbConnection c, IDbTransaction tx, Party self, string codigo, Rule? rule)
    {
        if (!TryCode(codigo, out var code)) return EnvelopeResponse.Fail(UnknownCode);
        if (code == self.Codigo) return EnvelopeResponse.Fail(OwnCode);
        var other = await FindAsync(c, tx, code);
        if (other is null) return EnvelopeResponse.Fail(UnknownParticipant);
        // Affects 0 rows when the contact is already there, which is how the reply tells new from
        // known.
        int added = await c.ExecuteAsync(
            "INSERT INTO contacto_qr (participante, contacto, creado) VALUES (@me, @other, @at) ON CONFLICT DO NOTHING",
            new { me = self.Codigo, other = other.Codigo, at = Now() }, tx);
        // Awards are tried even for a known contact, because AwardAsync does its own duplicate
        // check. A pair scanned before a rule existed can therefore still earn its points on a
        // later scan.
        if (rule != null)
        {
            // The origin names the direction. When 7 scans 12, 7 gets "lee:12" and 12 gets
            // "leido:7"; if 12 later scans 7, the origins are "lee:7" and "leido:12", so both
            // scans count.
            await AwardAsync(c, tx, self.Codigo, Contacto, "lee:" + other.Codigo, rule.MotivoLector, other.FullName, rule.PuntosLector);
            await AwardAsync(c, tx, other.Codigo, Contacto, "leido:" + self.Codigo, rule.MotivoLeido, self.FullName, rule.PuntosLeido);
        }
        return EnvelopeResponse.Ok(added > 0 ? ContactAdded : ContactKnown);
    }

    /// <summary>
    /// Writes no row for the visit itself; only the point entries show it, so a repeated visit gets
    /// the same reply as the first.
    /// </summary>
    private async Task<EnvelopeResponse> StandAsync(IDbConnection c, IDbTransaction tx, Party self, string codigo, Rule? rule)
    {
        if (!TryCode(codigo, out var code)) return EnvelopeResponse.Fail(UnknownCode);
        var stand = await FindAsync(c, tx, code);
        // The pattern also rejects null, so a missing participant, one who is no exhibitor and the
        // reader's own stand all get the same answer.
        if (stand is not { EsExpositor: 1 } || stand.Codigo == self.Codigo) return EnvelopeResponse.Fail(UnknownCode);
        if (rule != null)
        {
            // The reader's reason names the stand's company, while the exhibitor's reason names
            // the visitor.
            await AwardAsync(c, tx, self.Codigo, Stand, "stand:" + stand.Codigo, rule.MotivoLector, stand.Compania, rule.PuntosLector);
            await AwardAsync(c, tx, stand.Codigo, Stand, "visita:" + self.Codigo, rule.MotivoLeido, self.FullName, rule.PuntosLeido);
        }
        return EnvelopeResponse.Ok(StandVisited);
    }

    /// <summary>
    /// Looks the text up as it stands, without parsing a number. Points and reason come from the
    /// code's own row in qr_codigo, so the rule loaded by ReportAsync plays no part.
    /// </summary>
    private async Task<EnvelopeResponse> DelimitedAsync(IDbConnection c, IDbTransaction tx, Party self, string codigo)
    {
        var code = await c.QuerySingleOrDefaultAsync<EventCode>(
            "SELECT motivo AS Motivo, puntos AS Puntos FROM qr_codigo WHERE codigo = @codigo", new { codigo }, tx);
        if (code is null) return EnvelopeResponse.Fail(UnknownCode);
        int added = await c.ExecuteAsync(
            "INSERT INTO qr_lectura (participante, codigo, creado) VALUES (@me, @codigo, @at) ON CONFLICT DO NOTHING",
            new { me = self.Codigo, codigo, at = Now() }, tx);
        await AwardAsync(c, tx, self.Codigo, Delimitado, "codigo:" + codigo, code.Motivo, codigo, code.Puntos);
        return EnvelopeResponse.Ok(added > 0 ? CodeRead : CodeKnown);
    }

    /// <summary>Adds the entry and moves the total, unless this participant already has the entry of that origin.</summary>
    private async Task AwardAsync(IDbConnection c, IDbTransaction tx, int participante, int tipo, string origen, string motivo, string otro, int puntos)
    {
        // No entry is written for zero points, so the origin stays free and a later scan can still
        // earn if the points are raised. Negative values pass and lower the total.
        if (puntos == 0) return;
        // The insert itself is the duplicate check, so no separate query is needed first. The
        // reason is stored with the name already filled in and does not follow later changes to
        // the rule or the name.
        int added = await c.ExecuteAsync(
            """
            INSERT INTO qr_punto (participante, tipo, origen, motivo, puntos, creado) VALUES (@participante, @tipo, @origen, @motivo, @puntos, @at)
            ON CONFLICT DO NOTHING
            """, new { participante, tipo, origen, motivo = motivo.Replace("{0}", otro, StringComparison.Ordinal), puntos, at = Now() }, tx);
        // Runs only for a new entry and in the same transaction, so entry and total are stored
        // together or not at all. Adding in SQL avoids writing back a total read earlier.
        if (added > 0)
            await c.ExecuteAsync("UPDATE participante SET puntos = puntos + @puntos WHERE codigo = @participante", new { participante, puntos }, tx);
    }

    /// <summary>
    /// Null for an unknown code and also for a participant without usuario_clave, so such a person
    /// can neither report a scan nor be scanned.
    /// </summary>
    private static Task<Party?> FindAsync(IDbConnection c, IDbTransaction tx, int codigo) =>
        c.QuerySingleOrDefaultAsync<Party>(
            "SELECT codigo AS Codigo, nombre AS Nombre, apellido AS Apellido, compania AS Compania, es_expositor AS EsExpositor FROM participante WHERE codigo = @codigo AND usuario_clave IS NOT NULL",
            new { codigo }, tx);

    /// <summary>A participant code as a contact code carries it: plain decimal digits.</summary>
    private static bool TryCode(string text, out int code) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out code) && code > 0;

    /// <summary>The total and the place in the ranking (ties broken by participant code, as the ranking lists them).</summary>
    public async Task<QRPuntaje> TotalAsync(int participante)
    {
        await using var c = await db.OpenAsync();
        var puntos = await c.QuerySingleOrDefaultAsync<int?>(
            "SELECT puntos FROM participante WHERE codigo = @participante AND usuario_clave IS NOT NULL", new { participante });
        // Reached when no row matches; the dash stands for having no place.
        if (puntos is not { } mine) return new QRPuntaje { PuntosTotales = 0, Posicion = "-" };
        // Counts those listed before this participant. With 50 points and code 9, two others at 80
        // and one at 50 with code 4 give 3 ahead, so place 4. The comparison must match the ORDER
        // BY in RankingAsync, or the place and the list would disagree.
        var ahead = await c.ExecuteScalarAsync<int>(
            """
            SELECT COUNT(*) FROM participante
            WHERE usuario_clave IS NOT NULL AND (puntos > @mine OR (puntos = @mine AND codigo < @participante))
            """, new { mine, participante });
        return new QRPuntaje { PuntosTotales = mine, Posicion = (ahead + 1).ToString(CultureInfo.InvariantCulture) };
    }

    /// <summary>
    /// Ties go to the lower code, which makes the order repeatable and matches TotalAsync.
    /// </summary>
    public async Task<List<QRPuntosRankingData>> RankingAsync()
    {
        await using var c = await db.OpenAsync();
        return (await c.QueryAsync<QRPuntosRankingData>(
            """
            SELECT nombre AS Nombre, apellido AS Apellido, compania AS Compania, puntos AS Puntos FROM participante
            WHERE usuario_clave IS NOT NULL ORDER BY puntos DESC, codigo LIMIT @max
            """, new { max = MaxRanking })).AsList();
    }

    /// <summary>The participant's entries, newest first.</summary>
    public async Task<List<QRPuntosData>> EntriesAsync(int participante)
    {
        await using var c = await db.OpenAsync();
        // Sorted by id instead of creado, so entries written at the same instant still have a
        // fixed order.
        return (await c.QueryAsync<QRPuntosData>(
            "SELECT motivo AS Motivo, puntos AS Puntos FROM qr_punto WHERE participante = @participante ORDER BY id DESC",
            new { participante })).AsList();
    }

    /// <summary>The contacts the participant collected, newest first; every search word must match name, company or position.</summary>
    public async Task<List<QRAgendaData>> AgendaAsync(int participante, string search)
    {
        // Only fixed text and parameter names are joined into the SQL; the search words travel as
        // parameter values.
        var where = "q.participante = @participante";
        var args = new DynamicParameters(new { participante });
        // Folded before it is split, as the words are compared with the busqueda column and not
        // with the displayed name. Blank text gives no words and so no filter.
        var words = TextFold.Fold(search).Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // Only the first eight words filter; any further ones are ignored, which bounds the length
        // of the query.
        for (var i = 0; i < Math.Min(words.Length, 8); i++)
        {
            where += $" AND p.busqueda LIKE @w{i} ESCAPE '\\'";
            // The backslash must be escaped first, or the ones added for % and _ would be doubled.
            // The word 50% becomes %50\%%, which finds a literal percent sign anywhere in the
            // text.
            args.Add("w" + i, "%" + words[i].Replace("\\", "\\\\").Replace("%", "\\%").Replace("_", "\\_") + "%");
        }
        await using var c = await db.OpenAsync();
        return (await c.QueryAsync<QRAgendaData>(
            $"""
            SELECT p.codigo AS Reg, p.nombre AS Nombre, p.apellido AS Apellido, p.compania AS Compania, p.telefono AS Telefono,
                   p.correo AS Correo, p.cargo AS Cargo
            FROM contacto_qr q JOIN participante p ON p.codigo = q.contacto
            WHERE {where}
            ORDER BY q.creado DESC, p.codigo
            """, args)).AsList();
    }

    /// <summary>
    /// The round-trip format in UTC has a fixed width, so these texts sort in time order;
    /// AgendaAsync relies on that when it orders by creado.
    /// </summary>
    private string Now() => time.GetUtcNow().ToString("O");
}
