using System.Security.Cryptography;
using System.Text;

namespace Ronda.Platform.Storage;

/// <summary>
/// The application's private data folder. Names are relative, with "/" between folder levels;
/// a name that could leave the folder ("..", rooted, drive letters, back-slashes, control
/// characters) is refused. Operations never throw: they answer false or null and report why
/// through <see cref="Failed"/>. On Unix the folder and everything written in it are the user's
/// alone (0700 folders, 0600 files).
/// </summary>
public sealed class DataFolder
{
    public const UnixFileMode PrivateFileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    public const UnixFileMode PrivateFolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    /// <summary>Folder levels searched for stale temporary files at start (the picture caches sit one level down).</summary>
    private const int TemporarySearchDepth = 3;

    public DataFolder(string root)
    {
        Root = Path.GetFullPath(root);
    }

    /// <summary>Absolute path of the folder itself.</summary>
    public string Root { get; }

    /// <summary>Why the last failing operation failed, for the diagnostic log.</summary>
    public event Action<string>? Failed;

    /// <summary>The explicit folder when given, otherwise the user's data folder for this system.</summary>
    public static DataFolder Resolve(string? explicitPath = null) =>
        new(string.IsNullOrWhiteSpace(explicitPath) ? DefaultRoot() : explicitPath);

    public static string DefaultRoot()
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Ronda");
        if (OperatingSystem.IsMacOS())
            return Path.Combine(home, "Library", "Application Support", "Ronda");
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // XDG: a relative value is invalid and must be ignored.
        string dataHome = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".local", "share");
        return Path.Combine(dataHome, "ronda");
    }

    /// <summary>The absolute path of a relative name, or null when the name is not allowed.</summary>
    public string? PathOf(string name)
    {
        if (!IsSafeRelativeName(name)) return null;
        string full = Path.GetFullPath(Path.Combine(Root, name.Replace('/', Path.DirectorySeparatorChar)));
        // Belt and braces: whatever the checks above missed, the result must stay under the root.
        return full == Root || full.StartsWith(Root.EndsWith(Path.DirectorySeparatorChar) ? Root : Root + Path.DirectorySeparatorChar, StringComparison.Ordinal)
            ? full : null;
    }

    public static bool IsSafeRelativeName(string name)
    {
        if (string.IsNullOrEmpty(name)) return false;
        foreach (var segment in name.Split('/'))
            if (!IsSafeSegment(segment)) return false;
        return true;
    }

    private static readonly char[] Forbidden = ['\\', ':', '*', '?', '"', '<', '>', '|'];

    private static bool IsSafeSegment(string s) =>
        s.Length > 0 && s != "." && s != ".." && s.IndexOfAny(Forbidden) < 0
        && !s.Any(char.IsControl) && s.Trim().Length > 0 && !s.EndsWith('.') && !s.EndsWith(' ')
        && Encoding.UTF8.GetByteCount(s) <= 255 && !IsReservedDeviceName(s);

    private static bool IsReservedDeviceName(string s)
    {
        string stem = s.Split('.')[0].TrimEnd().ToUpperInvariant();
        return stem is "CON" or "PRN" or "AUX" or "NUL"
            || (stem.Length == 4 && (stem.StartsWith("COM") || stem.StartsWith("LPT")) && char.IsAsciiDigit(stem[3]));
    }

    /// <summary>
    /// Maps any name (for example one received from the backend) to one file name that is safe in
    /// any folder. Safe names come back unchanged; a name that had to be altered gets a short hash
    /// of the original, so two different names never share a file.
    /// </summary>
    public static string SafeFileName(string name)
    {
        name ??= "";
        if (IsSafeSegment(name) && !name.Contains('/')) return name;
        var sb = new StringBuilder(name.Length);
        foreach (char c in name)
            sb.Append(c == '/' || char.IsControl(c) || Array.IndexOf(Forbidden, c) >= 0 ? '_' : c);
        string mapped = sb.ToString().Trim().TrimEnd('.');
        while (mapped.StartsWith('.')) mapped = mapped[1..];
        string hash = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(name)).AsSpan(0, 4));
        if (mapped.Length > 180) mapped = mapped[..180];
        return mapped.Length == 0 ? "_" + hash : $"{mapped}~{hash}";
    }

    public bool Exists(string name) => Try(name, p => File.Exists(p), false);

    public bool FolderExists(string name) => name.Length == 0 ? Directory.Exists(Root) : Try(name, p => Directory.Exists(p), false);

    /// <summary>Creates the folder (and the data folder itself) when missing.</summary>
    public bool CreateFolder(string name = "")
    {
        if (name.Length == 0) return Run("create the data folder", () => CreatePrivateFolder(Root));
        var path = Checked(name);
        return path is not null && Run($"create folder {name}", () => CreatePrivateFolder(path));
    }

    /// <summary>
    /// Run once at start, before anything is written: creates the data folder for the user alone (and
    /// takes back a folder that others could read), then removes the temporary files that a write cut
    /// short (the program killed mid-save) left behind. Answers the number of files removed.
    /// </summary>
    public int Prepare()
    {
        if (!CreateFolder()) return 0;
        if (!OperatingSystem.IsWindows()) MakePrivate(Root);
        int removed = 0;
        foreach (var temp in TemporaryFiles(Root, TemporarySearchDepth))
            if (Run($"remove the stale temporary file {Path.GetFileName(temp)}", () => File.Delete(temp))) removed++;
        return removed;
    }

    /// <summary>Our temporary files: "." + target name + "." + 32 hex digits + ".tmp".</summary>
    public static bool IsTemporaryName(string fileName)
    {
        if (!fileName.StartsWith('.') || !fileName.EndsWith(".tmp", StringComparison.Ordinal) || fileName.Length < 39) return false;
        return fileName[^37] == '.' && !fileName.AsSpan(fileName.Length - 36, 32).ContainsAnyExcept("0123456789abcdef");
    }

    /// <summary>
    /// Takes the folder back for the user, unless it is plainly a shared one (sticky or writable by all,
    /// like /tmp), the file system's root or the home folder: a data folder named on the command line
    /// may be any folder, and those must keep their modes.
    /// </summary>
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private void MakePrivate(string folder)
    {
        var home = Path.GetFullPath(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));
        if (Path.GetPathRoot(folder) == folder || string.Equals(folder.TrimEnd('/'), home.TrimEnd('/'), StringComparison.Ordinal)) return;
        Run("make the data folder private", () =>
        {
            var mode = File.GetUnixFileMode(folder);
            if ((mode & (UnixFileMode.StickyBit | UnixFileMode.OtherWrite)) != 0) return;
            if ((mode & ~PrivateFolderMode) != 0) File.SetUnixFileMode(folder, PrivateFolderMode);
        });
    }

    private IEnumerable<string> TemporaryFiles(string folder, int depth)
    {
        string[] files = [], folders = [];
        if (!Run($"list {folder}", () =>
        {
            files = Directory.GetFiles(folder, ".*.tmp");
            folders = depth > 1 ? Directory.GetDirectories(folder) : [];
        })) yield break;
        foreach (var file in files)
            if (IsTemporaryName(Path.GetFileName(file))) yield return file;
        foreach (var sub in folders)
        {
            // A link could lead out of the data folder.
            if (new DirectoryInfo(sub).LinkTarget is not null) continue;
            foreach (var file in TemporaryFiles(sub, depth - 1)) yield return file;
        }
    }

    /// <summary>Creates the folder and each missing level above it for the user alone.</summary>
    private static void CreatePrivateFolder(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(path);
            return;
        }
        if (Directory.Exists(path)) return;
        var parent = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(parent)) CreatePrivateFolder(parent);
        Directory.CreateDirectory(path, PrivateFolderMode);
    }

    /// <summary>The whole file, or null when it is missing or cannot be read.</summary>
    public byte[]? ReadAllBytes(string name, long maxBytes = 256L * 1024 * 1024)
    {
        var path = Checked(name);
        if (path is null || !File.Exists(path)) return null;
        byte[]? bytes = null;
        Run($"read {name}", () =>
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (stream.Length > maxBytes) throw new IOException($"{stream.Length} bytes is over the limit of {maxBytes}");
            bytes = new byte[stream.Length];
            stream.ReadExactly(bytes);
        });
        return bytes;
    }

    /// <summary>
    /// Replaces the file whole: the bytes go to a temporary file beside it, flushed to disk, which
    /// is then renamed over the old one, so a crash leaves either the old or the new content.
    /// Missing parent folders are created.
    /// </summary>
    public bool WriteAllBytes(string name, ReadOnlySpan<byte> bytes)
    {
        var path = Checked(name);
        if (path is null) return false;
        string temp = Path.Combine(Path.GetDirectoryName(path)!, $".{Path.GetFileName(path)}.{Guid.NewGuid():N}.tmp");
        byte[] copy = bytes.ToArray();
        bool ok = false;
        try
        {
            ok = Run($"write {name}", () =>
            {
                CreatePrivateFolder(Path.GetDirectoryName(path)!);
                var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
                if (!OperatingSystem.IsWindows()) options.UnixCreateMode = PrivateFileMode;
                using (var stream = new FileStream(temp, options))
                {
                    stream.Write(copy);
                    stream.Flush(flushToDisk: true);
                }
                File.Move(temp, path, overwrite: true);
            });
        }
        finally
        {
            // Whatever stopped the write, its temporary copy does not stay behind.
            if (!ok) Run($"remove {temp}", () => { if (File.Exists(temp)) File.Delete(temp); });
        }
        return ok;
    }

    public bool WriteAllText(string name, string text) => WriteAllBytes(name, Encoding.UTF8.GetBytes(text));

    /// <summary>Deletes the file; true when it is gone afterwards (also when it never existed).</summary>
    public bool Delete(string name)
    {
        var path = Checked(name);
        return path is not null && Run($"delete {name}", () => File.Delete(path));
    }

    /// <summary>File names (not paths) directly inside the folder, in ordinal order; empty when it is missing.</summary>
    public IReadOnlyList<string> ListFiles(string folder = "")
    {
        string? path = folder.Length == 0 ? Root : Checked(folder);
        if (path is null || !Directory.Exists(path)) return [];
        string[] names = [];
        Run($"list {folder}", () => names = Directory.GetFiles(path).Select(Path.GetFileName)
            .Where(n => n is not null && !(n.StartsWith('.') && n.EndsWith(".tmp"))).Select(n => n!).ToArray());
        Array.Sort(names, StringComparer.Ordinal);
        return names;
    }

    private string? Checked(string name)
    {
        var path = PathOf(name);
        if (path is null) Failed?.Invoke($"Refused a file name outside the data folder: \"{name}\"");
        return path;
    }

    private bool Try(string name, Func<string, bool> test, bool fallback)
    {
        var path = PathOf(name);
        return path is null ? fallback : test(path);
    }

    private bool Run(string what, Action action)
    {
        try
        {
            action();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Failed?.Invoke($"Could not {what}: {e.Message}");
            return false;
        }
    }
}
