using System.Collections.Concurrent;

namespace Ronda.Server.Directories;

/// <summary>
/// Filtered lists of participants in list order, each kept while the database's directory version
/// (advanced by every change that a list or a row shows, by any instance) is the one it was read at.
/// A page is then a slice, at any depth.
/// </summary>
public sealed class DirectoryLists
{
    /// <summary>Participants kept, all lists together (12 bytes each).</summary>
    private const int MaxEntries = 2_000_000;

    private readonly ConcurrentDictionary<DirectoryStore.Query, OrderedList> _lists = new();
    private readonly ConcurrentDictionary<DirectoryStore.Query, SemaphoreSlim> _reading = new();
    private int _entries;

    /// <summary>The list of <paramref name="filter"/> at <paramref name="version"/>, read by <paramref name="read"/> when not kept.</summary>
    public async Task<OrderedList> GetAsync(DirectoryStore.Query filter, long version, Func<Task<List<(int Codigo, long Version)>>> read)
    {
        if (_lists.TryGetValue(filter, out var kept) && kept.Version == version) return kept;
        // After a change every caller of a list misses at once: one reads it, the others wait for it without holding a thread.
        var reading = _reading.GetOrAdd(filter, _ => new SemaphoreSlim(1, 1));
        await reading.WaitAsync();
        try
        {
            if (_lists.TryGetValue(filter, out kept) && kept.Version == version) return kept;
            return Keep(filter, new OrderedList(version, await read()), kept);
        }
        finally
        {
            reading.Release();
        }
    }

    private OrderedList Keep(DirectoryStore.Query filter, OrderedList list, OrderedList? kept)
    {
        if (Interlocked.Add(ref _entries, list.Count) > MaxEntries)
        {
            // A reader still waiting on a dropped gate reads its list once more: no harm.
            _lists.Clear();
            _reading.Clear();
            Interlocked.Exchange(ref _entries, list.Count);
        }
        _lists[filter] = list;
        if (kept != null) Interlocked.Add(ref _entries, -kept.Count);
        return list;
    }
}

public sealed class OrderedList(long version, List<(int Codigo, long Version)> entries)
{
    public long Version { get; } = version;

    public int Count => entries.Count;

    // Codes in code order beside their positions: every page looks up its viewer's place, which was a scan of the whole list.
    private readonly (int[] Codes, int[] Positions) _byCode = ByCode(entries);

    private static (int[], int[]) ByCode(List<(int Codigo, long Version)> entries)
    {
        var codes = new int[entries.Count];
        var positions = new int[entries.Count];
        for (var i = 0; i < codes.Length; i++) (codes[i], positions[i]) = (entries[i].Codigo, i);
        Array.Sort(codes, positions);
        return (codes, positions);
    }

    private int PositionOf(int code)
    {
        var at = Array.BinarySearch(_byCode.Codes, code);
        return at >= 0 ? _byCode.Positions[at] : -1;
    }

    /// <summary>The entries from <paramref name="skip"/> on, the viewer left out (nobody is listed to themselves).</summary>
    public List<(int Codigo, long Version)> Slice(int skip, int count, int viewer)
    {
        var mine = viewer == 0 ? -1 : PositionOf(viewer);
        var start = mine >= 0 && mine <= skip ? skip + 1 : skip;
        var page = new List<(int, long)>(count);
        for (var i = start; i < entries.Count && page.Count < count; i++)
            if (i != mine) page.Add(entries[i]);
        return page;
    }
}
