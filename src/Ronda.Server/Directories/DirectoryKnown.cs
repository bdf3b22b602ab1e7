using System.Collections.Concurrent;
using System.Data.Common;
using Dapper;
using Ronda.Server.Storage;

namespace Ronda.Server.Directories;

/// <summary>An event-database connection opened only once a request needs one: a page made of kept lists and rows needs none.</summary>
internal sealed class LazyConnection(Database db) : IAsyncDisposable
{
    private DbConnection? _connection;

    public async Task<DbConnection> OpenAsync() => _connection ??= await db.OpenAsync();

    public ValueTask DisposeAsync() => _connection?.DisposeAsync() ?? ValueTask.CompletedTask;
}

/// <summary>
/// What every page asks of the database (the directory version, the viewer's favourites), kept while
/// nothing was committed since it was read, by any instance. That look costs no query on SQLite; on
/// PostgreSQL it is a query itself, so there both are read each time, in one round trip.
/// </summary>
internal sealed class DirectoryKnown(Database db)
{
    private const int MaxViewers = 100_000;

    private sealed record Known<T>(long ChangeVersion, T Value);

    private Known<long>? _directoryVersion;
    private readonly ConcurrentDictionary<int, Known<HashSet<int>>> _favorites = new();

    /// <summary>The directory version and the viewer's favourites (none for nobody); the favourites are shared between requests, so never changed.</summary>
    public async Task<(long Version, HashSet<int> Favorites)> VersionAndFavoritesAsync(LazyConnection connection, int viewer)
    {
        if (!db.ChangeVersionIsCheap)
        {
            using var both = await (await connection.OpenAsync()).QueryMultipleAsync(
                "SELECT version FROM directorio_version; SELECT favorito FROM favorito WHERE participante = @viewer", new { viewer });
            var read = await both.ReadSingleAsync<long>();
            return (read, viewer == 0 ? [] : (await both.ReadAsync<int>()).ToHashSet());
        }
        // Looked at before anything is read: a commit after the look only makes the next look differ.
        var seen = db.ChangeVersion;
        var version = _directoryVersion is { } keptVersion && keptVersion.ChangeVersion == seen ? keptVersion.Value
            : await (await connection.OpenAsync()).ExecuteScalarAsync<long>("SELECT version FROM directorio_version");
        _directoryVersion = new(seen, version);
        if (viewer == 0) return (version, []);
        if (_favorites.TryGetValue(viewer, out var kept) && kept.ChangeVersion == seen) return (version, kept.Value);
        var favorites = (await (await connection.OpenAsync()).QueryAsync<int>(
            "SELECT favorito FROM favorito WHERE participante = @viewer", new { viewer })).ToHashSet();
        if (_favorites.Count >= MaxViewers) _favorites.Clear();
        _favorites[viewer] = new(seen, favorites);
        return (version, favorites);
    }
}
