using System.Collections.Concurrent;
using Dapper;
using Ronda.Server.Storage;

namespace Ronda.Server.Profile;

/// <summary>
/// What the automatic sign-in needs per name (login, device credentials, profile), kept in memory
/// while the database has not changed since it was read. A returning device then signs in without
/// touching the database.
/// </summary>
public sealed class SignInCache(Database db)
{
    private const int MaxEntries = 100_000;

    private sealed record Entry(long Version, ProfileStore.Login Login, HashSet<string> Credentials, PerfilData Perfil);

    private readonly ConcurrentDictionary<string, Entry> _entries = new(StringComparer.Ordinal);

    /// <summary>The profile when the credential is one of this user's device credentials, else null.</summary>
    public async Task<(ProfileStore.Login Login, PerfilData Perfil)?> TryDeviceAsync(string key, string credential)
    {
        var version = await db.ChangeVersionAsync();
        if (!_entries.TryGetValue(key, out var e) || e.Version != version)
        {
            e = await LoadAsync(key, version);
            if (e == null) return null;
        }
        var digest = Convert.ToHexString(DeviceCredentials.Digest(credential));
        return e.Credentials.Contains(digest) ? (e.Login, Copy(e.Perfil)) : null;
    }

    private async Task<Entry?> LoadAsync(string key, long version)
    {
        await using var c = await db.OpenAsync();
        var login = await ProfileStore.FindLoginAsync(c, key);
        if (login == null) return null;
        var creds = (await c.QueryAsync<byte[]>("SELECT hash FROM credencial_dispositivo WHERE participante = @codigo", new { codigo = login.Codigo }))
            .Select(Convert.ToHexString).ToHashSet(StringComparer.Ordinal);
        var perfil = await ProfileStore.LoadPerfilAsync(db, c, login.Codigo);
        if (perfil == null) return null;
        var entry = new Entry(version, login, creds, perfil);
        if (_entries.Count >= MaxEntries) _entries.Clear();
        // Stored only if nothing changed while it was read.
        if (await db.ChangeVersionAsync() == version) _entries[key] = entry;
        return entry;
    }

    /// <summary>A copy for one reply: the reply sets its own credential on it.</summary>
    private static PerfilData Copy(PerfilData p) => p.ShallowCopy();
}
