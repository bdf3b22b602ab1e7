/*
 * Reads each participant's sectors, sub-sectors and categories with three flat queries and joins
 * them in memory into nested lists. LoadAsync takes what it can from a per-database cache, reads
 * the rest through ReadAsync and stores it only if the database version stayed the same during the
 * read. ReadAsync can also be called directly, and then neither looks at the cache nor fills it.
 * The version must be taken before the queries run, because it is the label the cached trees are
 * later checked against.
 */
using System.Collections.Concurrent;
using System.Data;
using System.Runtime.CompilerServices;
using Ronda.Server.Storage;
using Dapper;

namespace Ronda.Server.Profile;

/// <summary>
/// Participants' sectors with their sub-sectors and categories, as the wire records nest them.
/// Trees are kept per database while its data is unchanged (<see cref="Database.ChangeVersion"/>);
/// the lists handed out are shared and must not be changed.
/// </summary>
public static class SectorTree
{
    /// <summary>
    /// Counts participants within one database. It is tested before a batch is added, so the cache
    /// can pass it by the size of that batch until the next call clears it.
    /// </summary>
    private const int MaxCached = 200_000;

    /// <summary>
    /// Version is the database version seen before Tree was read, so an entry is usable only while
    /// that number is still current.
    /// </summary>
    private sealed record Cached(long Version, List<PerfilSectoresData> Tree);

    /// <summary>
    /// Keys are held weakly and compared by reference, so each Database instance has its own cache,
    /// which can be collected together with it.
    /// </summary>
    private static readonly ConditionalWeakTable<Database, ConcurrentDictionary<int, Cached>> Caches = new();

    /// <summary>The participants' trees, from the cache where the data is unchanged since they were read.</summary>
    public static async Task<Dictionary<int, List<PerfilSectoresData>>> LoadAsync(Database db, IDbConnection c, IReadOnlyCollection<int> participants)
    {
        // Taken before the queries on purpose: taken afterwards, a change made in between would
        // label old rows with the new version and keep them in use.
        var version = await db.ChangeVersionAsync();
        var (result, missing) = FromCache(db, version, participants);
        if (missing.Count == 0) return result;
        var loaded = await ReadAsync(c, missing);
        // The second look at the version decides only about keeping. With 7 before and 8 after,
        // the loaded trees are still returned but not cached, so the next call reads them again.
        return Keep(db, version, await db.ChangeVersionAsync() == version, result, loaded);
    }

    private static (Dictionary<int, List<PerfilSectoresData>> Found, List<int> Missing) FromCache(Database db, long version, IReadOnlyCollection<int> participants)
    {
        var cache = Caches.GetValue(db, _ => new ConcurrentDictionary<int, Cached>());
        var result = new Dictionary<int, List<PerfilSectoresData>>();
        var missing = new List<int>();
        // A participant asked for twice gives one lookup and at most one entry in missing.
        foreach (var p in participants.Distinct())
        {
            // An entry of another version counts as missing. It is not removed here; a later Keep
            // overwrites it.
            if (cache.TryGetValue(p, out var hit) && hit.Version == version) result[p] = hit.Tree;
            else missing.Add(p);
        }
        return (result, missing);
    }

    /// <summary>Kept only if nothing changed while it was read (<paramref name="unchanged"/>); one look at the version covers the whole page.</summary>
    private static Dictionary<int, List<PerfilSectoresData>> Keep(Database db, long version, bool unchanged,
        Dictionary<int, List<PerfilSectoresData>> result, Dictionary<int, List<PerfilSectoresData>> loaded)
    {
        var cache = Caches.GetValue(db, _ => new ConcurrentDictionary<int, Cached>());
        // Drops everything instead of choosing entries; the cost is only that the trees are read
        // again.
        if (cache.Count > MaxCached) cache.Clear();
        foreach (var (p, tree) in loaded)
        {
            result[p] = tree;
            if (unchanged) cache[p] = new Cached(version, tree);
        }
        return result;
    }

    /// <summary>The trees as the database holds them now, past the cache.</summary>
    public static async Task<Dictionary<int, List<PerfilSectoresData>>> ReadAsync(IDbConnection c, IReadOnlyCollection<int> participants)
    {
        // Starting with an empty list for each participant means that one without sectors is
        // returned, and cached, as an empty list. It also guarantees that Assemble finds each
        // row's owner.
        var result = Empty(participants);
        // The result sets must be read in the order TreesSql selects them. All three have the same
        // columns, so a swap would raise no error and just build wrong trees.
        using var multi = await c.QueryMultipleAsync(TreesSql(c), new { codes = result.Keys.ToArray() });
        var sectors = (await multi.ReadAsync<Row>()).AsList();
        var subs = (await multi.ReadAsync<Row>()).AsList();
        return Assemble(result, sectors, subs, (await multi.ReadAsync<Row>()).AsList());
    }

    private static Dictionary<int, List<PerfilSectoresData>> Empty(IReadOnlyCollection<int> participants) =>
        participants.Distinct().ToDictionary(p => p, _ => new List<PerfilSectoresData>());

    // Three indexed lookups joined in memory: cheaper than one query with correlated joins.
    private static string TreesSql(IDbConnection c)
    {
        // The aliases must match the properties of Row. Parent is the sector for a sub-sector and
        // the sub-sector for a category; sectors have none and select 0.
        var dialect = SqlDialect.Of(c);
        return $"""
            SELECT ps.participante AS Owner, s.codigo AS Codigo, 0 AS Parent, s.descripcion AS Descripcion
            FROM participante_sector ps JOIN sector s ON s.codigo = ps.sector
            WHERE {dialect.InList("ps.participante", "@codes")} ORDER BY ps.participante, s.codigo;
            SELECT p.participante AS Owner, ss.codigo AS Codigo, ss.sector AS Parent, ss.descripcion AS Descripcion
            FROM participante_subsector p JOIN subsector ss ON ss.codigo = p.subsector
            WHERE {dialect.InList("p.participante", "@codes")} ORDER BY p.participante, ss.codigo;
            SELECT p.participante AS Owner, ca.codigo AS Codigo, ca.subsector AS Parent, ca.descripcion AS Descripcion
            FROM participante_categoria p JOIN categoria ca ON ca.codigo = p.categoria
            WHERE {dialect.InList("p.participante", "@codes")} ORDER BY p.participante, ca.codigo;
            """;
    }

    /// <summary>
    /// Builds from the top down, since each level looks up its parent among the nodes made before
    /// it. Rows arrive ordered by code within a participant, and appending keeps that order.
    /// </summary>
    private static Dictionary<int, List<PerfilSectoresData>> Assemble(Dictionary<int, List<PerfilSectoresData>> result,
        List<Row> sectors, List<Row> subs, List<Row> cats)
    {
        // The owner is part of the key because two participants can have the same sector, and each
        // needs a node of its own with its own children.
        var sectorNodes = new Dictionary<(int, int), PerfilSectoresData>();
        foreach (var s in sectors)
        {
            var node = new PerfilSectoresData { Codigo = s.Codigo, Descripcion = s.Descripcion };
            result[s.Owner].Add(node);
            sectorNodes[(s.Owner, s.Codigo)] = node;
        }
        var subNodes = new Dictionary<(int, int), PerfilSubSectoresData>();
        // A sub-sector whose sector the participant does not have is left out, and its categories
        // then find no parent either. For participant 5 with sector 2 only, a sub-sector of sector
        // 2 is attached and one of sector 3 is dropped.
        foreach (var s in subs)
            if (sectorNodes.TryGetValue((s.Owner, s.Parent), out var sector))
            {
                var node = new PerfilSubSectoresData { Codigo = s.Codigo, Descripcion = s.Descripcion };
                sector.SubSectores.Add(node);
                subNodes[(s.Owner, s.Codigo)] = node;
            }
        foreach (var k in cats)
            if (subNodes.TryGetValue((k.Owner, k.Parent), out var sub))
                sub.Categorias.Add(new PerfilCategoriasData { Codigo = k.Codigo, Descripcion = k.Descripcion });
        return result;
    }

    private sealed class Row
    {
        public int Owner { get; init; }
        public int Codigo { get; init; }
        public int Parent { get; init; }
        public string Descripcion { get; init; } = "";
    }
}
