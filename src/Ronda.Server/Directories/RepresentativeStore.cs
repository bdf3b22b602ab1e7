/*
 * Finds whom to contact at a sponsor and shapes them for the reply. OfAsync merges two sources in
 * one query, the people named as representatives and the participants of the same company, then
 * loads their sectors over the same connection. Row holds the raw query result, and CallLink turns
 * its phone into a dialable link on the way to RepresentantesData.
 */
using Dapper;
using Ronda.Server.Profile;
using Ronda.Server.Storage;

namespace Ronda.Server.Directories;

/// <summary>The people of a sponsor's company: those named its representatives, then the others of the same company.</summary>
public sealed class RepresentativeStore(Database db)
{
    /// <summary>A company has few representatives; the list is one reply, so it is bounded.</summary>
    public const int MaxRepresentatives = 50;

    public async Task<List<RepresentantesData>> OfAsync(int sponsor)
    {
        await using var c = await db.OpenAsync();
        // Someone found by both branches is grouped into one row, and MIN keeps the named
        // position: 3 and 1000000 give 3, ahead of colleagues known only by company. The test for
        // an empty company stops a sponsor without one from matching every participant who left it
        // blank.
        var rows = (await c.QueryAsync<Row>(
            $"""
            WITH m AS (
                SELECT participante AS codigo, orden FROM representante WHERE sponsor = @sponsor
                UNION ALL
                SELECT p.codigo, 1000000 FROM sponsor s JOIN participante p ON {db.Dialect.EqualsIgnoringCase("p.compania", "s.compania")}
                WHERE s.codigo = @sponsor AND s.compania <> '')
            SELECT p.codigo AS Codigo, p.nombre AS Nombre, p.apellido AS Apellido, p.avatar AS Avatar, p.telefono AS Telefono,
                   MIN(m.orden) AS Orden
            FROM m JOIN participante p ON p.codigo = m.codigo
            WHERE p.usuario_clave IS NOT NULL
            GROUP BY p.codigo
            ORDER BY Orden, p.orden, p.codigo
            LIMIT @limit
            """, new { sponsor, limit = MaxRepresentatives })).AsList();
        // Loaded for all the codes at once; the mapping below needs an entry for each code, even
        // for a person without sectors.
        var sectors = await SectorTree.LoadAsync(db, c, rows.Select(r => r.Codigo).ToList());
        return rows.Select(r => new RepresentantesData
        {
            Codigo = r.Codigo,
            Nombre = r.Nombre,
            Apellido = r.Apellido,
            Avatar = r.Avatar,
            LinkCall = CallLink(r.Telefono),
            Sectores = sectors[r.Codigo],
        }).ToList();
    }

    /// <summary>A telephone address of the digits alone, so a typed phone never becomes another kind of address.</summary>
    public static string CallLink(string telefono)
    {
        // "+54 (11) 5555-0100" gives "tel:+541155550100"; a phone without digits gives "", so no
        // link. The plus survives only as the first non-blank character.
        var digits = new string(telefono.Where(char.IsAsciiDigit).ToArray());
        if (digits.Length == 0) return "";
        return "tel:" + (telefono.TrimStart().StartsWith('+') ? "+" : "") + digits;
    }

    /// <summary>
    /// Filled by Dapper through the column aliases, so the names must match them. Orden only serves
    /// the sort and is not sent.
    /// </summary>
    private sealed class Row
    {
        public int Codigo { get; set; }
        public string Nombre { get; set; } = "";
        public string Apellido { get; set; } = "";
        public string Avatar { get; set; } = "";
        public string Telefono { get; set; } = "";
        public long Orden { get; set; }
    }
}

public sealed class RepresentantesData
{
    public int Codigo { get; set; }
    public string Nombre { get; set; } = "";
    public string Apellido { get; set; } = "";
    public string Avatar { get; set; } = "";
    public string LinkCall { get; set; } = "";
    public List<PerfilSectoresData> Sectores { get; set; } = [];
}

public sealed class RepresentantesResponse
{
    public bool ERROR { get; init; }
    public string MESSAGE { get; init; } = "";
    public string EXCEPTION { get; init; } = "";
    public IReadOnlyList<RepresentantesData> Representantes { get; init; } = [];
}
