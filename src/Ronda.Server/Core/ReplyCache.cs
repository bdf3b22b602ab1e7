/*
 * Keeps replies as UTF-8 JSON bytes, each tagged with the database change version it was loaded
 * under. A hit needs an equal version, so any change makes older entries miss until a reload
 * overwrites them.
 */
using System.Collections.Concurrent;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Ronda.Server.Storage;

namespace Ronda.Server.Core;

/// <summary>
/// Serialised replies of read-only calls (catalogues, parameters, languages), kept while the
/// event data is unchanged (<see cref="Database.ChangeVersion"/>).
/// </summary>
public sealed class ReplyCache(Database db)
{
    private const int MaxEntries = 4096;
    private const int MaxKeyLength = 128;

    private sealed record Entry(long Version, byte[] Json);

    private readonly ConcurrentDictionary<string, Entry> _entries = new(StringComparer.Ordinal);

    public async Task<IResult> JsonAsync<T>(string key, Func<Task<T>> load)
    {
        var version = await db.ChangeVersionAsync();
        if (key.Length <= MaxKeyLength && _entries.TryGetValue(key, out var hit) && hit.Version == version)
            return Results.Bytes(hit.Json, "application/json; charset=utf-8");
        var json = JsonSerializer.SerializeToUtf8Bytes(await load(), (JsonTypeInfo<T>)Wire.Options.GetTypeInfo(typeof(T)));
        // The version is read again after loading: if it went from 7 to 8 meanwhile, the reply is
        // sent but not kept, since it may mix old and new data.
        if (key.Length <= MaxKeyLength && await db.ChangeVersionAsync() == version) Keep(key, version, json);
        return Results.Bytes(json, "application/json; charset=utf-8");
    }

    private void Keep(string key, long version, byte[] json)
    {
        // A full cache is emptied whole, which costs only reloads.
        if (_entries.Count >= MaxEntries) _entries.Clear();
        _entries[key] = new Entry(version, json);
    }
}
