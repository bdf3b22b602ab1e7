using System.Collections.Concurrent;
using System.Data.Common;
using Dapper;
using Ronda.Server.Storage;

namespace Ronda.Server.Directories;

/// <summary>An event-database connection opened only once a request needs one: a page made of kept lists and rows needs none.</summary>
internal sealed class LazyConnection(Database db) : IDisposable
{
    private DbConnection? _connection;

    public DbConnection Value => _connection ??= db.Open();

    public void Dispose() => _connection?.Dispose();
}

/// <summary>
/// What every page asks of the database (the directory version, the viewer's favourites), kept while
/// nothing was committed since it was read, by any instance. That look costs no query on SQLite; on
/// PostgreSQL it is a query itself, so there both are read each time.
/// </summary>
internal sealed class DirectoryKnown(Database db)
{
    private const int MaxViewers = 100_000;

    private sealed record Known<T>(long ChangeVersion, T Value);

    private Known<long>? _directoryVersion;
    private readonly ConcurrentDictionary<int, Known<HashSet<int>>> _favorites = new();

    /// <summary>The change version to check kept values against, or null where keeping them does not pay.</summary>
    public long? Look() => db.ChangeVersionIsCheap ? db.ChangeVersion : null;

    public long DirectoryVersion(long? seen, LazyConnection c)
    {
        if (seen is { } now && _directoryVersion is { } kept && kept.ChangeVersion == now) return kept.Value;
        var version = c.Value.ExecuteScalar<long>("SELECT version FROM directorio_version");
        // Read after the look: a commit in between only makes the next look differ.
        if (seen is { } at) _directoryVersion = new(at, version);
        return version;
    }

    /// <summary>The viewer's favourites; shared between requests, so never changed.</summary>
    public HashSet<int> Favorites(long? seen, LazyConnection c, int viewer)
    {
        if (seen is { } now && _favorites.TryGetValue(viewer, out var kept) && kept.ChangeVersion == now) return kept.Value;
        var favorites = c.Value.Query<int>("SELECT favorito FROM favorito WHERE participante = @viewer", new { viewer }).ToHashSet();
        if (seen is { } at)
        {
            if (_favorites.Count >= MaxViewers) _favorites.Clear();
            _favorites[viewer] = new(at, favorites);
        }
        return favorites;
    }
}
