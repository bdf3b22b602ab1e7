/*
 * Keeps business challenges with their sectors and solutions. SaveAsync writes the folded search
 * text that ListAsync later matches word by word, so both must go on using TextFold. Deleting only
 * sets borrado, and the listing, RequireAuthorAsync and RecordSolutionAsync all skip rows that
 * have it. Saving and deleting run in a transaction of their own, whereas RecordSolutionAsync
 * joins the one its caller passes in.
 */
using System.Data;
using System.Text;
using Dapper;
using Ronda.Server.Core;
using Ronda.Server.Storage;

namespace Ronda.Server.Challenges;

/// <summary>
/// Business challenges: the three lists (individual, open, own), saving with the author check,
/// deleting (a mark, so the solutions' meeting requests keep their challenge) and the solutions.
/// A challenge is open when its author is an exhibitor (profile type 2) and individual otherwise.
/// </summary>
public sealed class ChallengeStore(Database db, TimeProvider time)
{
    /// <summary>
    /// These values arrive from the client in FLTTIPO, so renumbering them changes which list a
    /// request gets.
    /// </summary>
    public const int Individual = 1, Open = 2, Own = 3;
    public const int ExhibitorType = 2;
    /// <summary>
    /// Lengths are counted in UTF-16 units on the text as sent, including spaces at its ends.
    /// MaxListed caps a list that has no paging: challenges beyond the 500 most recently changed
    /// are not returned.
    /// </summary>
    public const int MaxTitle = 200, MaxDescription = 4000, MaxSectors = 20, MaxSolution = 2000, MaxListed = 500;

    public const string NotFound = "Desafío inexistente";
    public const string NotYours = "Solo el autor puede modificar el desafío";

    public sealed record Query(int Viewer, int Tipo, string Search, int Area, int Industry);

    /// <summary>
    /// Reads the challenges first and then their sectors in a second query, so that a challenge
    /// with three sectors does not take up three rows of the limit.
    /// </summary>
    public async Task<List<DesafiosData>> ListAsync(Query q)
    {
        var where = new StringBuilder("d.borrado IS NULL");
        var args = new DynamicParameters(new { q.Viewer, q.Area, q.Industry, exhibitor = ExhibitorType, limit = MaxListed });
        switch (q.Tipo)
        {
            case Own: where.Append(" AND d.autor = @Viewer"); break;
            // The viewer's own challenges are left out here and under Open; they appear only in
            // the Own list.
            case Individual: where.Append(" AND d.autor <> @Viewer AND p.tipo <> @exhibitor"); break;
            case Open: where.Append(" AND d.autor <> @Viewer AND p.tipo = @exhibitor"); break;
            default: throw new ApiException("Tipo de lista inválido");
        }
        var words = TextFold.Fold(q.Search).Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // Every one of the first eight words must occur somewhere in the title, description or
        // company. The words are bound as parameters, and only their index enters the SQL text.
        for (var i = 0; i < Math.Min(words.Length, 8); i++)
        {
            where.Append($" AND d.busqueda LIKE @w{i} ESCAPE '\\'");
            args.Add("w" + i, "%" + EscapeLike(words[i]) + "%");
        }
        if (q.Area != 0) where.Append(" AND d.area = @Area");
        if (q.Industry != 0) where.Append(" AND p.industria = @Industry");

        await using var c = await db.OpenAsync();
        // The left join keeps a challenge whose area has no matching row and gives it an empty
        // area description. Sorting by modificado moves an edited challenge back to the top.
        var rows = (await c.QueryAsync<DesafiosData>(
            $"""
            SELECT d.reg AS Reg, d.autor AS PerCodigo, p.compania AS Compania, d.titulo AS Titulo, d.descripcion AS Descripcion,
                   d.area AS AreaCodigo, COALESCE(a.descripcion, '') AS AreaDescripcion
            FROM desafio d
            JOIN participante p ON p.codigo = d.autor
            LEFT JOIN area a ON a.codigo = d.area
            WHERE {where}
            ORDER BY d.modificado DESC, d.reg DESC
            LIMIT @limit
            """, args)).AsList();
        // Nothing to look up without challenges, and the next query would otherwise get an empty
        // list of numbers.
        if (rows.Count == 0) return rows;
        var sectors = (await c.QueryAsync<SectorRow>(
            $"""
            SELECT x.desafio AS Desafio, s.codigo AS Codigo, s.descripcion AS Descripcion FROM desafio_sector x JOIN sector s ON s.codigo = x.sector
            WHERE {db.Dialect.InList("x.desafio", "@regs")} ORDER BY x.desafio, x.orden
            """, new { regs = rows.Select(r => r.Reg).ToArray() })).ToLookup(s => s.Desafio);
        // A challenge without sector rows gets an empty list, since the lookup returns an empty
        // sequence for a missing key.
        foreach (var r in rows)
            r.Sectores = sectors[r.Reg].Select(s => new CodigoDescripcion { Codigo = s.Codigo, Descripcion = s.Descripcion }).ToList();
        return rows;
    }

    private sealed class SectorRow
    {
        public int Desafio { get; set; }
        public int Codigo { get; set; }
        public string Descripcion { get; set; } = "";
    }

    public sealed record Draft(int Author, int Reg, string Titulo, string Descripcion, int Area, IReadOnlyList<int> Sectores);

    /// <summary>Creates (Reg 0) or updates the author's own challenge; returns its number.</summary>
    public Task<int> SaveAsync(Draft d)
    {
        // Zero means a new challenge, so only a negative number is refused at this point; an
        // unknown positive one is caught by RequireAuthorAsync. The checks up to the transaction
        // need no database.
        if (d.Reg < 0) throw new ApiException(NotFound);
        if (d.Titulo.Trim().Length == 0) throw new ApiException("Falta completar el Titulo.");
        if (d.Descripcion.Trim().Length == 0) throw new ApiException("Falta completar la Descripcion.");
        if (d.Titulo.Length > MaxTitle) throw new ApiException($"El título admite hasta {MaxTitle} caracteres");
        if (d.Descripcion.Length > MaxDescription) throw new ApiException($"La descripción admite hasta {MaxDescription} caracteres");
        if (d.Sectores.Count == 0) throw new ApiException("Debe seleccionar la Industria.");
        if (d.Sectores.Count > MaxSectors) throw new ApiException($"Se admiten hasta {MaxSectors} sectores");
        return db.InTransactionAsync(async (c, tx) =>
        {
            if (await c.ExecuteScalarAsync<int>("SELECT COUNT(*) FROM area WHERE codigo = @Area", new { d.Area }, tx) == 0)
                throw new ApiException("Debe selecionar el Area.");
            // Each sector row is counted once however often its code is listed, so a repeated code
            // fails as well: for 3, 3 the count is 1 against a list length of 2.
            var known = await c.ExecuteScalarAsync<int>($"SELECT COUNT(*) FROM sector WHERE {db.Dialect.InList("codigo", "@s")}", new { s = d.Sectores.ToArray() }, tx);
            if (known != d.Sectores.Count) throw new ApiException("Sector inexistente");
            // Null means that there is no such participant or no company value; either way the
            // save is refused.
            var compania = await c.ExecuteScalarAsync<string>("SELECT compania FROM participante WHERE codigo = @Author", new { d.Author }, tx)
                ?? throw ApiException.Forbidden();
            var now = time.GetUtcNow().ToString("O");
            // The company's name is copied in as it stands at this save, so the list can be
            // searched by company without folding names in the query.
            var busqueda = TextFold.Fold($"{d.Titulo} | {d.Descripcion} | {compania}");
            int reg;
            if (d.Reg == 0)
            {
                reg = await c.ExecuteScalarAsync<int>(
                    """
                    INSERT INTO desafio (autor, titulo, descripcion, area, busqueda, creado, modificado)
                    VALUES (@Author, @Titulo, @Descripcion, @Area, @busqueda, @now, @now) RETURNING reg
                    """, new { d.Author, d.Titulo, d.Descripcion, d.Area, busqueda, now }, tx);
            }
            else
            {
                // Runs before the first write and inside the same transaction, so a missing,
                // deleted or foreign challenge is refused with its row and sectors untouched.
                await RequireAuthorAsync(c, tx, d.Reg, d.Author);
                reg = d.Reg;
                await c.ExecuteAsync(
                    "UPDATE desafio SET titulo = @Titulo, descripcion = @Descripcion, area = @Area, busqueda = @busqueda, modificado = @now WHERE reg = @reg",
                    new { d.Titulo, d.Descripcion, d.Area, busqueda, now, reg }, tx);
                // The old sectors are removed because the loop below writes the whole list again;
                // without this, sectors dropped by the author would remain.
                await c.ExecuteAsync("DELETE FROM desafio_sector WHERE desafio = @reg", new { reg }, tx);
            }
            // The position is stored as orden, counted from 0, and ListAsync sorts by it, so the
            // sectors come back in the order the author sent.
            for (var i = 0; i < d.Sectores.Count; i++)
                await c.ExecuteAsync("INSERT INTO desafio_sector (desafio, orden, sector) VALUES (@reg, @i, @s)", new { reg, i, s = d.Sectores[i] }, tx);
            return reg;
        });
    }

    /// <summary>Marks the author's own challenge deleted; its solutions and their meeting requests stay.</summary>
    public Task DeleteAsync(int author, int reg) =>
        db.InTransactionAsync(async (c, tx) =>
        {
            // Only unmarked rows are found here, so deleting the same challenge twice gives the
            // not-found error and keeps the first deletion time.
            await RequireAuthorAsync(c, tx, reg, author);
            await c.ExecuteAsync("UPDATE desafio SET borrado = @now WHERE reg = @reg", new { reg, now = time.GetUtcNow().ToString("O") }, tx);
        });

    /// <summary>
    /// Records a solution inside the meeting request's own transaction: the challenge must be live,
    /// its author the request's receiver, and the solver someone else. Returns the solution's id.
    /// </summary>
    public static async Task<int> RecordSolutionAsync(IDbConnection c, IDbTransaction tx, int reg, int solver, int receiver, string text,
        long? meeting, string at)
    {
        // Trimming serves only this test; the text is stored as it was sent.
        if (text.Trim().Length == 0) throw new ApiException("Falta completar la solución al desafio.");
        if (text.Length > MaxSolution) throw new ApiException($"La solución admite hasta {MaxSolution} caracteres");
        var author = await c.ExecuteScalarAsync<int?>("SELECT autor FROM desafio WHERE reg = @reg AND borrado IS NULL", new { reg }, tx)
            ?? throw new ApiException(NotFound);
        // With author 7, a solution from 9 sent to 7 passes; one sent to 8, or one sent by 7, is
        // refused.
        if (author != receiver || author == solver) throw new ApiException("La solución debe enviarse al autor del desafío");
        return await c.ExecuteScalarAsync<int>(
            "INSERT INTO desafio_solucion (desafio, participante, texto, reunion, creado) VALUES (@reg, @solver, @text, @meeting, @at) RETURNING id",
            new { reg, solver, text, meeting, at }, tx);
    }

    /// <summary>
    /// Returns quietly only for the author of a challenge that is not deleted. Existence is tested
    /// first, so a missing number and someone else's challenge give different errors.
    /// </summary>
    private static async Task RequireAuthorAsync(IDbConnection c, IDbTransaction tx, int reg, int author)
    {
        var owner = await c.ExecuteScalarAsync<int?>("SELECT autor FROM desafio WHERE reg = @reg AND borrado IS NULL", new { reg }, tx)
            ?? throw new ApiException(NotFound);
        if (owner != author) throw ApiException.Forbidden(NotYours);
    }

    /// <summary>
    /// Backslashes are doubled before % and _ get theirs, so the added ones are not doubled in
    /// turn; a_b becomes a\_b and matches only a real underscore.
    /// </summary>
    private static string EscapeLike(string text) =>
        text.Replace("\\", "\\\\").Replace("%", "\\%").Replace("_", "\\_");
}
