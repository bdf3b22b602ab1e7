using System.Collections.Concurrent;
using Ronda.Server.Storage;

namespace Ronda.Server.Directories;

/// <summary>
/// Where each served page of a list ended, so the next page seeks there instead of skipping rows.
/// Kept per instance and bounded: a missing entry only means the page is read by offset. A boundary
/// holds only while the data is as it was read (any instance's change ends it), so every instance
/// cuts the same pages.
/// </summary>
internal sealed class PageBoundaries(Database db)
{
    private const int MaxLists = 20_000;

    internal readonly record struct Boundary(string Orden, int Codigo, long Version);

    private readonly ConcurrentDictionary<DirectoryStore.Query, ConcurrentDictionary<int, Boundary>> _lists = new();

    public bool TryGet(DirectoryStore.Query list, int page, out Boundary boundary)
    {
        boundary = default;
        return _lists.TryGetValue(list, out var pages) && pages.TryGetValue(page, out boundary) && boundary.Version == db.ChangeVersion;
    }

    /// <summary>Where the page ended, read at <paramref name="version"/>.</summary>
    public void Set(DirectoryStore.Query list, int page, string orden, int codigo, long version)
    {
        if (_lists.Count >= MaxLists) _lists.Clear();
        _lists.GetOrAdd(list, _ => new ConcurrentDictionary<int, Boundary>())[page] = new Boundary(orden, codigo, version);
    }
}
