using System.Collections.Concurrent;
using System.Data;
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
    public (ProfileStore.Login Login, PerfilData Perfil)? TryDevice(IDbConnection? open, string key, string credential)
    {
        var version = db.ChangeVersion;
        if (!_entries.TryGetValue(key, out var e) || e.Version != version)
        {
            e = Load(open, key, version);
            if (e == null) return null;
        }
        var digest = Convert.ToHexString(DeviceCredentials.Digest(credential));
        return e.Credentials.Contains(digest) ? (e.Login, Copy(e.Perfil)) : null;
    }

    private Entry? Load(IDbConnection? open, string key, long version)
    {
        var c = open ?? db.Open();
        try
        {
            var login = ProfileStore.FindLogin(c, key);
            if (login == null) return null;
            var creds = c.Query<byte[]>("SELECT hash FROM credencial_dispositivo WHERE participante = @codigo", new { codigo = login.Codigo })
                .Select(Convert.ToHexString).ToHashSet(StringComparer.Ordinal);
            var perfil = ProfileStore.LoadPerfil(db, c, login.Codigo);
            if (perfil == null) return null;
            var entry = new Entry(version, login, creds, perfil);
            if (_entries.Count >= MaxEntries) _entries.Clear();
            // Stored only if nothing changed while it was read.
            if (db.ChangeVersion == version) _entries[key] = entry;
            return entry;
        }
        finally
        {
            if (open == null) c.Dispose();
        }
    }

    /// <summary>A copy for one reply: the reply sets its own credential on it.</summary>
    private static PerfilData Copy(PerfilData p) => p.ShallowCopy();
}
