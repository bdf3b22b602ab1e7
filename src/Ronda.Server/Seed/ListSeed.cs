using Dapper;
using Ronda.Server.Directories;
using Ronda.Server.Storage;

namespace Ronda.Server.Seed;

/// <summary>
/// Who the partners and the community are (participant classes) and the representatives of each
/// seeded sponsor: its contact and a few registered participants who are not exhibitors.
/// Runs once the sponsors exist; a database that has either part keeps it.
/// </summary>
public static class ListSeed
{
    /// <summary>Partners: the sponsoring companies. Community: the professionals and the students.</summary>
    public static readonly (string Lista, int Clase)[] ListClasses =
        [(ListKinds.PartnersList, 22), (ListKinds.CommunityList, 11), (ListKinds.CommunityList, 12)];

    /// <summary>Representatives per company besides its contact.</summary>
    public const int ExtraRepresentatives = 2;

    public static void SeedIfEmpty(Database db)
    {
        using var c = db.Open();
        using var tx = db.BeginWrite(c);
        if (c.ExecuteScalar<int>("SELECT COUNT(*) FROM lista_clase", transaction: tx) == 0)
            foreach (var (lista, clase) in ListClasses)
                c.Execute("INSERT INTO lista_clase (lista, clase) VALUES (@lista, @clase)", new { lista, clase }, tx);

        var sponsors = c.Query<(int Codigo, int Participante)>("SELECT codigo, participante FROM sponsor ORDER BY codigo", transaction: tx).AsList();
        if (sponsors.Count > 0 && c.ExecuteScalar<int>("SELECT COUNT(*) FROM representante", transaction: tx) == 0)
        {
            var pool = c.Query<int>(
                "SELECT codigo FROM participante WHERE es_expositor = 0 AND usuario_clave IS NOT NULL ORDER BY codigo LIMIT @n",
                new { n = (sponsors.Count * ExtraRepresentatives) + 20 }, tx).AsList();
            var next = 0;
            foreach (var (sponsor, contact) in sponsors)
            {
                var people = new List<int>();
                if (contact != 0) people.Add(contact);
                for (var i = 0; i < ExtraRepresentatives && next < pool.Count; i++)
                {
                    var p = pool[next++];
                    if (!people.Contains(p)) people.Add(p);
                }
                for (var orden = 0; orden < people.Count; orden++)
                    c.Execute("INSERT INTO representante (sponsor, participante, orden) VALUES (@sponsor, @participante, @orden)",
                        new { sponsor, participante = people[orden], orden }, tx);
            }
        }
        tx.Commit();
        db.Changed();
    }
}
