using System.Security.Cryptography;

namespace Ronda.Platform.Storage;

/// <summary>Hands out 256-bit keys by name, creating a key the first time it is asked for.</summary>
public interface ISecretStore
{
    bool TryGetKey(string name, out byte[] key, out string error);
}

/// <summary>
/// Keys kept in files readable by the user alone (0600), in the data folder's parent so that
/// copying the data folder (with its profile file) never carries the key along. The file is named
/// after the data folder, so two data folders side by side have their own keys.
/// </summary>
public sealed class KeyFileSecretStore : ISecretStore
{
    public const int KeyBytes = 32;

    private readonly DataFolder _folder;

    public KeyFileSecretStore(DataFolder folder) => _folder = folder;

    public string? KeyPath(string name)
    {
        string? parent = Path.GetDirectoryName(_folder.Root.TrimEnd(Path.DirectorySeparatorChar));
        if (string.IsNullOrEmpty(parent)) return null;
        return Path.Combine(parent, $".{Path.GetFileName(_folder.Root.TrimEnd(Path.DirectorySeparatorChar))}-{DataFolder.SafeFileName(name)}.key");
    }

    public bool TryGetKey(string name, out byte[] key, out string error)
    {
        key = [];
        string? path = KeyPath(name);
        if (path is null) { error = "The data folder has no parent folder for the key file"; return false; }
        try
        {
            if (!File.Exists(path) && !TryCreate(path, out error)) return false;
            return TryLoad(path, out key, out error);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"Key file {path}: {e.Message}";
            return false;
        }
    }

    private static bool TryCreate(string path, out string error)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // One creator at a time, across processes too; the lock file goes only once the key exists,
        // so a creator that finds a newer lock file also finds the key and keeps it.
        string gatePath = path + ".lock";
        using (var gate = OpenGate(gatePath))
        {
            if (gate is null)
            {
                error = $"Key file {path}: another process holds {gatePath}";
                return false;
            }
            if (!File.Exists(path)) WriteNew(path);
            File.Delete(gatePath);
        }
        error = "";
        return true;
    }

    private static FileStream? OpenGate(string gatePath)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (true)
        {
            try
            {
                return new FileStream(gatePath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException) when (DateTime.UtcNow < deadline)
            {
                Thread.Sleep(5);
            }
            catch (IOException)
            {
                return null;
            }
        }
    }

    private static void WriteNew(string path)
    {
        string temp = $"{path}.{Guid.NewGuid():N}.tmp";
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            using (var stream = new FileStream(temp, options))
            {
                stream.Write(RandomNumberGenerator.GetBytes(KeyBytes));
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: false);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    private static bool TryLoad(string path, out byte[] key, out string error)
    {
        key = [];
        var info = new FileInfo(path);
        if (info.LinkTarget is not null) { error = $"Key file {path} is a link; refused"; return false; }
        if (!OperatingSystem.IsWindows())
        {
            const UnixFileMode others = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute
                | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;
            if ((info.UnixFileMode & others) != 0) { error = $"Key file {path} is open to other users; refused"; return false; }
        }
        if (info.Length != KeyBytes) { error = $"Key file {path} does not hold a {KeyBytes * 8}-bit key"; return false; }
        key = File.ReadAllBytes(path);
        error = "";
        return true;
    }
}
