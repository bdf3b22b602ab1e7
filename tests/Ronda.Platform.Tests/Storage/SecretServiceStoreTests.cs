/*
 * Tests how keys are kept in the desktop keyring and when a key file takes over. FakeKeyring
 * stands in for the command-line client, so no real keyring is touched, and its Reachable switch
 * simulates a session without one. PreferredSecretStore chooses between the two sources and names
 * its choice in LastSource, while SecretServiceStore uses the keyring alone. Tests build a second
 * store over the same folder and keyring to imitate a later run.
 */
using Ronda.Platform.Storage;

namespace Ronda.Platform.Tests.Storage;

public sealed class SecretServiceStoreTests : IDisposable
{
    /// <summary>
    /// The whole parent is unique to the test and is deleted afterwards, because key files are
    /// placed beside the data folder and not in it.
    /// </summary>
    private readonly string _parent = Path.Combine(Path.GetTempPath(), "ronda-ss-" + Guid.NewGuid().ToString("N"));
    private readonly DataFolder _folder;

    public SecretServiceStoreTests() => _folder = new DataFolder(Path.Combine(_parent, "data"));

    public void Dispose()
    {
        // A test that only uses the keyring may create nothing on disk, and deleting a missing
        // directory would throw.
        if (Directory.Exists(_parent)) Directory.Delete(_parent, recursive: true);
    }

    /// <summary>A keyring in memory that answers as the command-line client does.</summary>
    private sealed class FakeKeyring : ISecretToolRunner
    {
        public readonly Dictionary<string, string> Items = [];
        public bool Reachable = true;
        public int Calls;

        /// <summary>
        /// The return value says that the client could be run, so it is true even when the keyring
        /// is unreachable or has no such item; those cases show in the exit code, which starts at
        /// 1.
        /// </summary>
        public bool TryRun(IReadOnlyList<string> arguments, string? input, out int exitCode, out string output, out string error)
        {
            Calls++;
            output = error = "";
            exitCode = 1;
            if (!Reachable) { error = "Cannot autolaunch D-Bus without X11 $DISPLAY"; return true; }
            // Both commands must arrive at the same id. A store call has two more arguments before
            // the attributes than a lookup, hence 3 against 1; what remains is joined as
            // "application|ronda|key|perfil|folder|" plus the root.
            string id = string.Join("|", arguments.Skip(arguments[0] == "store" ? 3 : 1));
            if (arguments[0] == "store") { Items[id] = input!; exitCode = 0; }
            else if (Items.TryGetValue(id, out var v)) { output = v + "\n"; exitCode = 0; }
            return true;
        }
    }

    [Fact]
    public void The_keyring_keeps_the_key_and_gives_the_same_one_back()
    {
        var keyring = new FakeKeyring();
        Assert.True(new PreferredSecretStore(_folder, keyring).TryGetKey("perfil", out var first, out _));
        // A new instance holds nothing in memory from the first, so an equal key must have come
        // from the keyring.
        var store = new PreferredSecretStore(_folder, keyring);
        Assert.True(store.TryGetKey("perfil", out var second, out _));

        Assert.Equal(32, first.Length);
        Assert.Equal(first, second);
        Assert.Equal("Secret Service", store.LastSource);
        Assert.False(File.Exists(new KeyFileSecretStore(_folder).KeyPath("perfil")));
    }

    [Fact]
    public void Without_a_keyring_a_key_file_serves_and_stays_in_use_afterwards()
    {
        var keyring = new FakeKeyring { Reachable = false };
        var logged = new List<string>();
        Assert.True(new PreferredSecretStore(_folder, keyring, logged.Add).TryGetKey("perfil", out var first, out _));
        Assert.Contains(logged, l => l.Contains("D-Bus", StringComparison.Ordinal));

        keyring.Reachable = true; // the keyring answers on a later run: the existing key file still wins
        var store = new PreferredSecretStore(_folder, keyring);
        Assert.True(store.TryGetKey("perfil", out var second, out _));

        Assert.Equal(first, second);
        Assert.Equal("key file", store.LastSource);
        // The key is not copied into the keyring once that becomes reachable. Switching to a new
        // keyring key would make everything sealed with the file's key unreadable.
        Assert.Empty(keyring.Items);
    }

    [Fact]
    public void Something_other_than_a_key_in_the_keyring_is_refused()
    {
        var keyring = new FakeKeyring();
        var store = new SecretServiceStore(_folder, keyring);
        // Planted under the id that FakeKeyring derives from a lookup, so the store finds the item
        // and has to judge its content. It must report an error and not replace the entry with a
        // new key.
        keyring.Items[$"application|ronda|key|perfil|folder|{_folder.Root}"] = "not a key";

        Assert.False(store.TryGetKey("perfil", out _, out var error));
        Assert.Contains("256-bit", error);
    }
}
