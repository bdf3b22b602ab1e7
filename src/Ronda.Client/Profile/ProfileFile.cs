using Ronda.Platform.Storage;

namespace Ronda.Client.Profile;

/// <summary>
/// The signed-in user's profile between runs: "perfil.bvd" in the private data folder, one
/// <see cref="PerfilData"/> in the MS-NRBF format, rewritten whole through a temporary file. The
/// access credential is sealed with AES-GCM under a key of the secret store, so the file alone never
/// gives it away. "demoview.bvd" marks that the guided demo was offered once.
/// </summary>
public sealed class ProfileFile
{
    public const string FileName = "perfil.bvd";
    public const string DemoViewFileName = "demoview.bvd";
    public const string KeyName = "perfil";

    /// <summary>Binds a sealed credential to this member of this file.</summary>
    internal const string SealContext = FileName + "/PerPasAcc";

    /// <summary>Far above any real profile; a larger file is not a profile of ours.</summary>
    public const int MaxBytes = 4 * 1024 * 1024;

    private readonly DataFolder _folder;
    private readonly ISecretStore _secrets;
    private readonly Action<string> _log;
    private byte[]? _key;

    public ProfileFile(DataFolder folder, ISecretStore secrets, Action<string> log)
    {
        _folder = folder;
        _secrets = secrets;
        _log = log;
    }

    /// <summary>The file in the app's data folder; null <paramref name="secrets"/>: the Secret Service, else a key file beside the folder.</summary>
    public static ProfileFile InDataFolder(string dataFolder, ISecretStore? secrets, Action<string> log)
    {
        var folder = new DataFolder(dataFolder);
        folder.Failed += log;
        return new ProfileFile(folder, secrets ?? new PreferredSecretStore(folder, log: log), log);
    }

    public bool Exists => _folder.Exists(FileName);

    public bool DemoViewExists => _folder.Exists(DemoViewFileName);

    /// <summary>The stored profile, or null when there is none, it is empty, or it cannot be used (logged).</summary>
    public PerfilData? Read()
    {
        var bytes = _folder.ReadAllBytes(FileName, MaxBytes);
        if (bytes is null || bytes.Length == 0) return null;
        if (!NrbfReader.TryRead<PerfilData>(bytes, out var user, out var error))
        {
            _log($"{FileName} no legible: {error}");
            return null;
        }
        user.Sectores ??= [];
        user.MenuTipo ??= [];
        if (user.PerPasAcc.Length > 0)
        {
            if (!TryKey(out var key))
                return null;
            if (!SecretBox.TryOpen(user.PerPasAcc, key, out var credential, SealContext))
            {
                _log($"{FileName}: la clave guardada no se pudo descifrar");
                return null;
            }
            user.PerPasAcc = credential;
        }
        return user;
    }

    /// <summary>Writes <paramref name="user"/> whole; false (logged) when it could not be stored safely.</summary>
    public bool Write(PerfilData user)
    {
        var stored = user.ShallowCopy();
        if (user.PerPasAcc.Length > 0)
        {
            // Without a key the credential would have to go in the clear: better no file at all.
            if (!TryKey(out var key)) return false;
            stored.PerPasAcc = SecretBox.Seal(user.PerPasAcc, key, SealContext);
        }
        return _folder.WriteAllBytes(FileName, Encode(stored));
    }

    /// <summary>The file's bytes for a record whose credential is already sealed (or empty).</summary>
    internal static byte[] Encode(PerfilData stored) => NrbfWriter.Write(stored);

    public bool Delete() => _folder.Delete(FileName);

    public bool WriteDemoView() => _folder.WriteAllText(DemoViewFileName, "1");

    private bool TryKey(out byte[] key)
    {
        if (_key is null)
        {
            if (!_secrets.TryGetKey(KeyName, out var fresh, out var error))
            {
                _log($"{FileName}: sin clave de cifrado ({error})");
                key = [];
                return false;
            }
            _key = fresh;
        }
        key = _key;
        return true;
    }
}
