/*
 * Exercises DataFolder against the real file system: writing, reading, listing and deleting,
 * clean-up of leftovers, Unix permissions, refusal of risky names and the default location. xUnit
 * builds a new instance of the class for each test, so a test starts with its own temporary folder
 * and an empty failure list. DataFolder reports success through return values and trouble through
 * its Failed event, so tests check both. Many assertions go to File and Directory directly, so
 * that DataFolder is not its own witness.
 */
using Ronda.Platform.Storage;

namespace Ronda.Platform.Tests.Storage;

public class DataFolderTests : IDisposable
{
    private readonly TempFolder _temp = new();
    private readonly DataFolder _folder;
    /// <summary>
    /// Messages raised through Failed since the constructor ran. An empty list at the end of a test
    /// proves that no step reported a failure, even one whose return value looked normal.
    /// </summary>
    private readonly List<string> _failures = [];

    public DataFolderTests()
    {
        // The root is a child of the temporary folder and is not created here. That leaves room
        // for an escaping name such as "../fuera.txt" to land in the temporary folder, where a
        // test can look for it.
        _folder = new DataFolder(Path.Combine(_temp.Path, "data"));
        _folder.Failed += _failures.Add;
    }

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void Files_are_written_read_listed_and_deleted_inside_the_folder()
    {
        // The empty name stands for the root itself, which does not exist until CreateFolder runs.
        Assert.False(_folder.FolderExists(""));
        Assert.True(_folder.CreateFolder());
        Assert.True(_folder.CreateFolder("avatares"));
        Assert.True(_folder.FolderExists("avatares"));

        Assert.True(_folder.WriteAllBytes("avatares/1234_foto perfil.jpg", [1, 2, 3]));
        Assert.True(_folder.WriteAllText("demoview.bvd", "1"));
        Assert.True(_folder.WriteAllBytes("plano/plan.png", [9])); // the parent folder is created

        Assert.True(_folder.Exists("avatares/1234_foto perfil.jpg"));
        Assert.Equal([1, 2, 3], _folder.ReadAllBytes("avatares/1234_foto perfil.jpg"));
        Assert.Equal(["1234_foto perfil.jpg"], _folder.ListFiles("avatares"));
        // Listing covers one level: the files under "avatares" and "plano" exist by now but do not
        // appear in the root's list.
        Assert.Equal(["demoview.bvd"], _folder.ListFiles());
        Assert.True(File.Exists(Path.Combine(_folder.Root, "plano", "plan.png")));

        Assert.True(_folder.Delete("demoview.bvd"));
        Assert.False(_folder.Exists("demoview.bvd"));
        Assert.True(_folder.Delete("demoview.bvd")); // already gone counts as done
        Assert.Null(_folder.ReadAllBytes("demoview.bvd"));
        // A missing folder lists as empty, and the check below shows that neither this nor reading
        // a deleted file counts as a failure.
        Assert.Empty(_folder.ListFiles("nada"));
        Assert.Empty(_failures);
    }

    [Fact]
    public void A_write_replaces_the_whole_file_and_leaves_no_temporary_file()
    {
        // The first content is much longer than the second, so a write over the old bytes without
        // truncation would leave 9,999 of them behind and fail the comparison.
        Assert.True(_folder.WriteAllBytes("perfil.bvd", new byte[10_000]));
        Assert.True(_folder.WriteAllBytes("perfil.bvd", [7]));
        Assert.Equal([7], _folder.ReadAllBytes("perfil.bvd"));
        // Asks the disk instead of ListFiles, so a leftover temporary file shows whatever
        // ListFiles chooses to return.
        Assert.Equal(["perfil.bvd"], Directory.GetFiles(_folder.Root).Select(Path.GetFileName));
    }

    [Fact]
    public void A_failed_write_keeps_the_old_content()
    {
        Assert.True(_folder.WriteAllText("perfil.bvd", "viejo"));
        // A folder in the file's place makes the final rename fail after the temporary file was written.
        Assert.True(_folder.CreateFolder("bloqueado"));
        Assert.True(_folder.WriteAllText("bloqueado/x", "x"));
        Assert.False(_folder.WriteAllText("bloqueado", "nuevo"));
        Assert.Equal("viejo", File.ReadAllText(Path.Combine(_folder.Root, "perfil.bvd")));
        // One message in total: the successful writes report nothing and the failed one reports
        // once.
        Assert.Single(_failures);
        Assert.Equal(["perfil.bvd"], Directory.GetFiles(_folder.Root).Select(Path.GetFileName));
    }

    [Fact]
    public void Preparing_the_folder_removes_what_interrupted_writes_left_and_nothing_else()
    {
        Assert.True(_folder.WriteAllText("perfil.bvd", "perfil"));
        Assert.True(_folder.WriteAllText("avatares/1.png", "png"));
        // Builds a name of the form the clean-up looks for: a dot, the target's name, a dot, 32
        // hexadecimal digits and ".tmp". An empty folder argument adds nothing to the combined
        // path, so the file lands in the root.
        string Stale(string folder, string target) => Path.Combine(_folder.Root, folder, $".{target}.{Guid.NewGuid():N}.tmp");
        // Two leftovers share a target, and the third sits in a subfolder beside a target that was
        // never written. Prepare must therefore search below the root and must not depend on the
        // target being there.
        string[] stale = [Stale("", "perfil.bvd"), Stale("", "perfil.bvd"), Stale("avatares", "2.png")];
        foreach (var file in stale) File.WriteAllText(file, "cut short");
        // Near misses that must survive: the first has the leading dot and the suffix but no
        // hexadecimal part, the second has only the suffix.
        string[] kept = [Path.Combine(_folder.Root, ".otro.tmp"), Path.Combine(_folder.Root, "notas.tmp")];
        foreach (var file in kept) File.WriteAllText(file, "not ours");

        // The return value is the number of leftovers removed, here two in the root and one in
        // "avatares".
        Assert.Equal(3, _folder.Prepare());
        Assert.All(stale, f => Assert.False(File.Exists(f)));
        Assert.All(kept, f => Assert.True(File.Exists(f)));
        Assert.Equal("perfil", File.ReadAllText(Path.Combine(_folder.Root, "perfil.bvd")));
        Assert.Empty(_failures);
    }

    [Fact]
    public void The_folder_and_what_is_written_in_it_are_the_users_alone()
    {
        // Unix file modes are not supported on Windows, so the test ends there without checking
        // anything.
        if (OperatingSystem.IsWindows()) return;
        // C# has no octal literals, hence the conversion from base 8. The folder begins open to
        // other users for reading, so the private mode asserted below can only come from
        // DataFolder tightening it.
        Directory.CreateDirectory(_folder.Root, (UnixFileMode)Convert.ToInt32("755", 8));
        // Zero, because there are no leftovers; changing the folder's mode is not counted.
        Assert.Equal(0, _folder.Prepare());
        Assert.True(_folder.WriteAllText("perfil.bvd", "perfil"));
        Assert.True(_folder.WriteAllText("plano/plan.png", "png"));
        Assert.True(_folder.CreateFolder("imagenes/perfil"));

        Assert.Equal(DataFolder.PrivateFolderMode, File.GetUnixFileMode(_folder.Root));
        // "imagenes" was only an intermediate step of "imagenes/perfil", yet it must be private
        // too, as must "plano", which a file write created.
        Assert.Equal(DataFolder.PrivateFolderMode, File.GetUnixFileMode(Path.Combine(_folder.Root, "imagenes")));
        Assert.Equal(DataFolder.PrivateFolderMode, File.GetUnixFileMode(Path.Combine(_folder.Root, "plano")));
        Assert.Equal(DataFolder.PrivateFileMode, File.GetUnixFileMode(Path.Combine(_folder.Root, "perfil.bvd")));
        Assert.Equal(DataFolder.PrivateFileMode, File.GetUnixFileMode(Path.Combine(_folder.Root, "plano", "plan.png")));
    }

    [Fact]
    public void A_shared_folder_named_as_the_data_folder_keeps_its_mode()
    {
        if (OperatingSystem.IsWindows()) return;
        // Octal 1777 gives everybody full access plus the sticky bit, the usual mode of a shared
        // temporary directory. Tightening such a folder would lock other users out of it.
        var shared = (UnixFileMode)Convert.ToInt32("1777", 8);
        Directory.CreateDirectory(_folder.Root);
        // Set in a separate call because a mode passed at creation is reduced by the process's
        // umask.
        File.SetUnixFileMode(_folder.Root, shared);
        _folder.Prepare();
        Assert.True(_folder.WriteAllText("perfil.bvd", "perfil"));
        Assert.Equal(shared, File.GetUnixFileMode(_folder.Root));
        // Privacy then rests on the file alone: it is still created with the private mode although
        // its folder stays open.
        Assert.Equal(DataFolder.PrivateFileMode, File.GetUnixFileMode(Path.Combine(_folder.Root, "perfil.bvd")));
    }

    /// <summary>
    /// The cases cover climbing with "..", absolute and drive-qualified paths, a backslash, empty
    /// names and segments, a reserved device name and a control character. There is no platform
    /// check, so names that only matter on Windows are refused elsewhere as well.
    /// </summary>
    [Theory]
    [InlineData("../fuera.txt")]
    [InlineData("a/../../fuera.txt")]
    [InlineData("/etc/passwd")]
    [InlineData("a\\b")]
    [InlineData("C:fuera")]
    [InlineData("")]
    [InlineData("a//b")]
    [InlineData("..")]
    [InlineData("nul.txt")]
    [InlineData("linea\nnueva")]
    public void Names_that_could_leave_the_folder_are_refused(string name)
    {
        // With the root in place, a refusal below cannot be put down to a missing folder.
        _folder.CreateFolder();
        Assert.Null(_folder.PathOf(name));
        Assert.False(_folder.WriteAllText(name, "x"));
        Assert.Null(_folder.ReadAllBytes(name));
        Assert.False(_folder.Exists(name));
        Assert.False(_folder.Delete(name));
        // Both "../fuera.txt" and "a/../../fuera.txt" would resolve to this path if the name check
        // let them through.
        Assert.False(File.Exists(Path.Combine(_temp.Path, "fuera.txt")));
        Assert.NotEmpty(_failures);
    }

    /// <summary>
    /// The second value is the expected result when a name may stay as it is; null means that the
    /// name must be changed, without fixing what it becomes. Spaces and accented letters inside a
    /// name are kept, while a trailing space is not.
    /// </summary>
    [Theory]
    [InlineData("7_a.jpg", "7_a.jpg")]
    [InlineData("1234_foto perfil.jpg", "1234_foto perfil.jpg")]
    [InlineData("Año ñandú.png", "Año ñandú.png")]
    [InlineData("../../etc/passwd", null)]
    [InlineData("a/b.png", null)]
    [InlineData("a\\b.png", null)]
    [InlineData("..", null)]
    [InlineData("", null)]
    [InlineData("C:\\x.png", null)]
    [InlineData("foto.jpg ", null)]
    public void SafeFileName_keeps_safe_names_and_maps_the_rest(string name, string? unchanged)
    {
        string safe = DataFolder.SafeFileName(name);
        if (unchanged is not null) Assert.Equal(unchanged, safe);
        else Assert.NotEqual(name, safe);
        // Whatever comes out, kept or mapped, must be accepted by DataFolder's own name check, or
        // the result could not be used for a write.
        Assert.True(DataFolder.IsSafeRelativeName(safe), safe);
        Assert.DoesNotContain('/', safe);
        Assert.Equal(safe, DataFolder.SafeFileName(name)); // stable across runs
    }

    [Fact]
    public void Mapped_names_do_not_collide()
    {
        // Replacing each separator with an underscore would turn both names into "a_b", and one
        // file would overwrite the other. The next check also keeps the mapped name apart from a
        // genuine "a_b".
        Assert.NotEqual(DataFolder.SafeFileName("a/b"), DataFolder.SafeFileName("a\\b"));
        Assert.NotEqual("a_b", DataFolder.SafeFileName("a/b"));
        // Common file systems limit a name to 255 bytes, so a long name has to be shortened and
        // not just cleaned of characters.
        Assert.True(DataFolder.SafeFileName(new string('x', 1000)).Length < 255);
    }

    [Fact]
    public void The_default_folder_follows_the_platform_convention()
    {
        string root = DataFolder.DefaultRoot();
        if (OperatingSystem.IsLinux())
        {
            // XDG_DATA_HOME counts only when it holds an absolute path; unset, empty or relative
            // values fall back to ".local/share" in the user's home. The expected value is worked
            // out here from the live environment, so the test passes on machines with either
            // setup.
            string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            string expected = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
                ? Path.Combine(xdg, "ronda")
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share", "ronda");
            Assert.Equal(expected, root);
        }
        // An explicit relative folder is resolved against the current directory and gets no
        // "ronda" suffix.
        Assert.Equal(Path.GetFullPath("otra"), DataFolder.Resolve("otra").Root);
    }
}
