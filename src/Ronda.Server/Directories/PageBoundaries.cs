using System.Collections.Concurrent;

namespace Ronda.Server.Directories;

/// <summary>
/// Where each served page of a list ended, so the next page seeks there instead of skipping rows.
/// Kept per instance and bounded: a missing entry only means the page is read by offset.
/// </summary>
internal sealed class PageBoundaries
{
    private const int MaxLists = 20_000;

    internal readonly record struct Boundary(string Orden, int Codigo);

    private readonly ConcurrentDictionary<DirectoryStore.Query, ConcurrentDictionary<int, Boundary>> _lists = new();

    public bool TryGet(DirectoryStore.Query list, int page, out Boundary boundary)
    {
        boundary = default;
        return _lists.TryGetValue(list, out var pages) && pages.TryGetValue(page, out boundary);
    }

    public void Set(DirectoryStore.Query list, int page, string orden, int codigo)
    {
        if (_lists.Count >= MaxLists) _lists.Clear();
        _lists.GetOrAdd(list, _ => new ConcurrentDictionary<int, Boundary>())[page] = new Boundary(orden, codigo);
    }
}
