/*
 * Lists, signs and redeems coupons against the database. PageAsync gives each signed-in viewer a
 * code per coupon, built by CodeFor; the stand scans it, and RedeemAsync has TryReadCode recompute
 * the signature before it looks at any row. Both sides take the key from KeyAsync, which keeps it
 * in the store after the first read. ForStaffAsync then shows the exhibitor's staff what was
 * redeemed.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Dapper;
using Ronda.Server.Core;
using Ronda.Server.Storage;

namespace Ronda.Server.Catalogue;

/// <summary>
/// Exhibitors' coupons: the searched, class-filtered pages of those still valid, their classes,
/// and the redemption at the stand. A redemption code names the coupon and the participant and
/// carries a signature made with this database's own key, so neither can be changed on the way.
/// </summary>
public sealed class CouponStore(Database db, TimeProvider time)
{
    public const int PageSize = 20;
    public const string CodePrefix = "CUPON";
    /// <summary>
    /// Year first and fixed width, so comparing two days as text, in SQL or with CompareOrdinal,
    /// gives their order in time.
    /// </summary>
    private const string DayFormat = "yyyy-MM-dd";

    public sealed record Redeemed(string Titulo, string Participante);

    public sealed class Redemption
    {
        public int Cupon { get; init; }
        public string Participante { get; init; } = "";
        public string Compania { get; init; } = "";
        /// <summary>
        /// Holds the stored UTC timestamp as it is, unlike the coupon's Hasta, which WireDay
        /// reformats.
        /// </summary>
        public string Cuando { get; init; } = "";
    }

    public sealed record StaffCoupon(int Codigo, string Titulo, string Hasta, IReadOnlyList<Redemption> Canjes);

    /// <summary>
    /// Null until KeyAsync first succeeds. A key changed in the database later is not seen by this
    /// instance.
    /// </summary>
    private byte[]? _key;

    private string Today => time.GetLocalNow().ToString(DayFormat, CultureInfo.InvariantCulture);

    /// <summary>
    /// Pages count from zero: page 2 skips 40 rows and returns at most the next 20. A class of 0
    /// means no class filter.
    /// </summary>
    public async Task<List<CuponesData>> PageAsync(int viewer, string search, int page, int clase)
    {
        if (page < 0) return [];
        // Only the last day is tested, and it is included. A coupon whose first day lies ahead is
        // listed too, though RedeemAsync refuses it until then.
        var where = new StringBuilder("c.hasta >= @today");
        var args = new DynamicParameters(new { viewer, clase, today = Today, limit = PageSize, offset = page * PageSize });
        if (clase != 0) where.Append(" AND c.clase = @clase");
        var words = TextFold.Fold(search).Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // Each word adds its own condition, so a row must contain them all, in any order. Words
        // after the eighth are ignored, and an empty search adds no condition. Only the index goes
        // into the SQL text; the word itself travels as a parameter.
        for (var i = 0; i < Math.Min(words.Length, 8); i++)
        {
            where.Append($" AND c.busqueda LIKE @w{i} ESCAPE '\\'");
            args.Add("w" + i, "%" + EscapeLike(words[i]) + "%");
        }
        await using var c = await db.OpenAsync();
        var rows = (await c.QueryAsync<CuponesData>(
            $"""
            SELECT c.codigo AS Codigo, c.titulo AS Titulo, c.descripcion AS Descripcion, c.imagen AS Imagen, c.expositor AS ExpReg,
                   c.valor AS Valor, p.compania AS Compania, c.condiciones AS Condiciones, c.desde AS Desde, c.hasta AS Hasta,
                   CASE WHEN EXISTS (SELECT 1 FROM cupon_canje k WHERE k.cupon = c.codigo AND k.participante = @viewer) THEN 1 ELSE 0 END AS Usado
            FROM cupon c JOIN participante p ON p.codigo = c.expositor
            WHERE {where}
            ORDER BY c.codigo
            LIMIT @limit OFFSET @offset
            """, args)).AsList();
        // Guests and callers without a user number get the same rows but no redemption code, and
        // the key is not even loaded for them.
        var holder = viewer > 0 && viewer != Profile.ProfileStore.GuestCode;
        var key = holder ? await KeyAsync() : null;
        foreach (var r in rows)
        {
            r.Desde = WireDay(r.Desde);
            r.Hasta = WireDay(r.Hasta);
            if (key != null) r.CodigoCanje = CodeFor(key, r.Codigo, viewer);
        }
        return rows;
    }

    public async Task<List<CodigoDescripcion>> ClassesAsync()
    {
        await using var c = await db.OpenAsync();
        return (await c.QueryAsync<CodigoDescripcion>("SELECT codigo AS Codigo, descripcion AS Descripcion FROM cupon_clase ORDER BY codigo")).AsList();
    }

    /// <summary>
    /// Records the redemption of a scanned code by a member of the coupon's exhibitor's staff.
    /// Refused: a code that is not one or was altered, another exhibitor's coupon, a coupon out of
    /// its dates, a second redemption of the same coupon by the same participant.
    /// </summary>
    public async Task<Redeemed> RedeemAsync(int staff, string scanned)
    {
        // Fetched before the transaction because KeyAsync opens a connection of its own and may
        // insert the key row.
        var key = await KeyAsync();
        return await db.InTransactionAsync(async (c, tx) =>
        {
            if (!TryReadCode(key, scanned, out var cupon, out var holder)) throw new ApiException("Código de cupón inválido");
            var coupon = await c.QuerySingleOrDefaultAsync<(int Expositor, string Titulo, string Desde, string Hasta)>(
                "SELECT expositor, titulo, desde, hasta FROM cupon WHERE codigo = @cupon", new { cupon }, tx);
            // When no row matches, Dapper returns the default tuple, so a null title is the sign
            // of a missing coupon.
            if (coupon.Titulo == null) throw new ApiException("Cupón inexistente");
            if (!await IsStaffAsync(c, tx, coupon.Expositor, staff)) throw new ApiException("El cupón es de otro expositor");
            // Read once, so that both comparisons use the same day even if midnight passes between
            // them. The first and the last day both count as valid.
            var today = Today;
            if (string.CompareOrdinal(today, coupon.Desde) < 0) throw new ApiException("El cupón todavía no está vigente");
            if (string.CompareOrdinal(today, coupon.Hasta) > 0) throw new ApiException("El cupón está vencido");
            // A participant without usuario_clave is treated as missing, and so is one whose name
            // or surname is null, because joining a null in SQL gives null.
            var name = await c.QuerySingleOrDefaultAsync<string>(
                "SELECT CAST(nombre || ' ' || apellido AS TEXT) FROM participante WHERE codigo = @holder AND usuario_clave IS NOT NULL", new { holder }, tx)
                ?? throw new ApiException("Participante inexistente");
            // The conflict clause makes the insert itself the test for an earlier redemption: of
            // two simultaneous scans of one code, one adds the row and the other gets a count of 0
            // and is refused. A separate SELECT beforehand would leave a gap between test and
            // insert.
            var added = await c.ExecuteAsync(
                """
                INSERT INTO cupon_canje (cupon, participante, personal, creado) VALUES (@cupon, @holder, @staff, @at)
                ON CONFLICT (cupon, participante) DO NOTHING
                """, new { cupon, holder, staff, at = time.GetUtcNow().ToString("O") }, tx);
            if (added == 0) throw new ApiException("El cupón ya fue usado");
            return new Redeemed(coupon.Titulo, name);
        });
    }

    /// <summary>The coupons of every exhibitor the participant works for, each with its redemptions, newest first.</summary>
    public async Task<List<StaffCoupon>> ForStaffAsync(int staff)
    {
        // There is no date filter here, so expired coupons stay visible to the staff with their
        // redemptions.
        await using var c = await db.OpenAsync();
        var coupons = (await c.QueryAsync<(int Codigo, string Titulo, string Hasta)>(
            """
            SELECT c.codigo, c.titulo, c.hasta FROM cupon c
            WHERE c.expositor IN (SELECT expositor FROM expositor_personal WHERE participante = @staff)
            ORDER BY c.titulo, c.codigo
            """, new { staff })).AsList();
        // One query fetches the redemptions of all these coupons. The lookup keeps the query's
        // order inside each group, which is what puts the newest first per coupon; creado sorts by
        // time because it is fixed-width UTC text.
        var redemptions = (await c.QueryAsync<Redemption>(
            """
            SELECT k.cupon AS Cupon, CAST(p.nombre || ' ' || p.apellido AS TEXT) AS Participante, p.compania AS Compania, k.creado AS Cuando
            FROM cupon_canje k JOIN cupon c ON c.codigo = k.cupon JOIN participante p ON p.codigo = k.participante
            WHERE c.expositor IN (SELECT expositor FROM expositor_personal WHERE participante = @staff)
            ORDER BY k.creado DESC
            """, new { staff })).ToLookup(r => r.Cupon);
        // A lookup answers an unknown key with an empty sequence, so a coupon nobody redeemed gets
        // an empty list.
        return coupons.Select(k => new StaffCoupon(k.Codigo, k.Titulo, WireDay(k.Hasta), redemptions[k.Codigo].ToList())).ToList();
    }

    /// <summary>
    /// True when the participant works for at least one exhibitor, whichever it is; the private
    /// overload asks about one given exhibitor inside the caller's transaction.
    /// </summary>
    public async Task<bool> IsStaffAsync(int staff)
    {
        await using var c = await db.OpenAsync();
        return await c.ExecuteScalarAsync<int>("SELECT COUNT(*) FROM expositor_personal WHERE participante = @staff", new { staff }) > 0;
    }

    private static async Task<bool> IsStaffAsync(System.Data.IDbConnection c, System.Data.IDbTransaction tx, int expositor, int staff) =>
        await c.ExecuteScalarAsync<int>("SELECT COUNT(*) FROM expositor_personal WHERE expositor = @expositor AND participante = @staff",
            new { expositor, staff }, tx) > 0;

    /// <summary>
    /// Coupon 12 for participant 345 gives "CUPON-12-345-" followed by 24 hex digits. The numbers
    /// must not be negative, since a minus sign would add a part and TryReadCode expects exactly
    /// four.
    /// </summary>
    internal static string CodeFor(byte[] key, int cupon, int participante) =>
        FormattableString.Invariant($"{CodePrefix}-{cupon}-{participante}-{Signature(key, cupon, participante)}");

    /// <summary>
    /// The out values may be filled even when the result is false, for example when only the
    /// signature differs, so use them only after true. Null text is read as empty and refused.
    /// </summary>
    internal static bool TryReadCode(byte[] key, string text, out int cupon, out int participante)
    {
        cupon = participante = 0;
        var parts = (text ?? "").Trim().Split('-');
        // NumberStyles.None accepts digits alone: a sign, an inner space or a number too large for
        // an int makes the code invalid.
        if (parts.Length != 4 || parts[0] != CodePrefix
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out cupon)
            || !int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out participante)) return false;
        var expected = Encoding.ASCII.GetBytes(Signature(key, cupon, participante));
        // FixedTimeEquals takes the same time wherever the first difference lies, and returns
        // false for unequal lengths. The comparison is case-sensitive, so the hex digits must be
        // upper case as Signature writes them.
        return CryptographicOperations.FixedTimeEquals(expected, Encoding.ASCII.GetBytes(parts[3]));
    }

    /// <summary>
    /// Signs the text "12:345" for coupon 12 and participant 345; the colon keeps pairs such as 1
    /// and 23 apart from 12 and 3. Changing this text, the hash or the length invalidates the codes
    /// already handed out.
    /// </summary>
    private static string Signature(byte[] key, int cupon, int participante)
    {
        var mac = HMACSHA256.HashData(key, Encoding.ASCII.GetBytes(FormattableString.Invariant($"{cupon}:{participante}")));
        // The first 12 of the 32 hash bytes become 24 hex digits, which keeps the code short.
        return Convert.ToHexString(mac, 0, 12);
    }

    /// <summary>The signing key of this database, made on first use.</summary>
    internal async Task<byte[]> KeyAsync()
    {
        if (_key != null) return _key;
        await using var c = await db.OpenAsync();
        var stored = await c.ExecuteScalarAsync<byte[]?>("SELECT clave FROM cupon_clave WHERE id = 1");
        if (stored == null)
        {
            // Two callers may both find no key. The conflict clause keeps whichever row came
            // first, and the second SELECT makes both use the stored key instead of their own
            // random bytes.
            await c.ExecuteAsync("INSERT INTO cupon_clave (id, clave) VALUES (1, @clave) ON CONFLICT (id) DO NOTHING", new { clave = RandomNumberGenerator.GetBytes(32) });
            stored = await c.ExecuteScalarAsync<byte[]>("SELECT clave FROM cupon_clave WHERE id = 1");
        }
        return _key = stored!;
    }

    /// <summary>Stored days are sortable; the wire shows them as the client's dates.</summary>
    private static string WireDay(string day) =>
        DateTime.TryParseExact(day, DayFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var d)
            ? d.ToString("dd/MM/yyyy", CultureInfo.InvariantCulture) : day;

    /// <summary>
    /// The backslash must be doubled first; done last, it would also double the ones just put
    /// before % and _. The text 50%_a becomes 50\%\_a, which matches literally under the query's
    /// ESCAPE clause.
    /// </summary>
    private static string EscapeLike(string text) =>
        text.Replace("\\", "\\\\").Replace("%", "\\%").Replace("_", "\\_");
}
