/*
 * Tests the two halves of secret storage: KeyFileSecretStore, which creates and guards a key file,
 * and SecretBox, which seals text with a key. The store tests work on real files in a temporary
 * folder and check where a key lives, who may read it and which files are refused. The SecretBox
 * tests use a fixed key and need no store. In both halves failure is a false return with an empty
 * result, not an exception.
 */
using Ronda.Platform.Storage;

namespace Ronda.Platform.Tests.Storage;

public class SecretTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// Gives a new DataFolder on each call, but the same path for the same name, so two stores
    /// built from it share a key file without sharing memory.
    /// </summary>
    private DataFolder Folder(string name = "data") => new(Path.Combine(_temp.Path, name));

    [Fact]
    public void The_key_file_lives_in_the_parent_readable_by_the_user_alone()
    {
        var folder = Folder();
        folder.CreateFolder();
        var store = new KeyFileSecretStore(folder);

        Assert.True(store.TryGetKey("perfil", out var key, out var error), error);
        Assert.Equal(32, key.Length);
        string path = store.KeyPath("perfil")!;
        // The key sits next to the data folder, so a copy of that folder does not carry the key
        // along; the next check confirms that nothing was put inside.
        Assert.Equal(_temp.Path, Path.GetDirectoryName(path));
        Assert.Empty(Directory.GetFiles(folder.Root));
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));

        Assert.True(new KeyFileSecretStore(Folder()).TryGetKey("perfil", out var again, out _));
        Assert.Equal(key, again);
        Assert.True(store.TryGetKey("otra", out var other, out _));
        Assert.NotEqual(key, other);
        // "data2" has the same parent as "data", so both key files end up in one directory and the
        // file name has to depend on the folder as well as on the key's name.
        Assert.True(new KeyFileSecretStore(Folder("data2")).TryGetKey("perfil", out var neighbour, out _));
        Assert.NotEqual(key, neighbour);
    }

    [Fact]
    public void Concurrent_first_requests_agree_on_one_key()
    {
        // Requests race to create the same missing file. A failed one contributes its error text
        // in place of a key, so it stands out as a second distinct entry beside the key.
        var keys = Enumerable.Range(0, 8).AsParallel()
            .Select(_ => new KeyFileSecretStore(Folder()).TryGetKey("perfil", out var k, out var e) ? Convert.ToHexString(k) : e)
            .Distinct().ToList();
        Assert.Single(keys);
        // The losers of the race must leave no files of their own behind.
        Assert.Single(Directory.GetFiles(_temp.Path));
    }

    [Fact]
    public void A_key_file_open_to_others_or_of_the_wrong_size_is_refused()
    {
        var store = new KeyFileSecretStore(Folder());
        string path = store.KeyPath("perfil")!;
        File.WriteAllBytes(path, new byte[5]);
        // Private permissions are set first, so the size of five bytes is the only thing left to
        // object to.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        Assert.False(store.TryGetKey("perfil", out _, out var error));
        Assert.Contains("256-bit", error);

        if (OperatingSystem.IsWindows()) return;
        // Now the size is right and only the read permission for others is wrong.
        File.WriteAllBytes(path, new byte[32]);
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.OtherRead);
        Assert.False(store.TryGetKey("perfil", out var key, out error));
        Assert.Contains("other users", error);
        Assert.Empty(key);

        File.Delete(path);
        string elsewhere = Path.Combine(_temp.Path, "elsewhere");
        // The link's target has the right size and private permissions, so the refusal can only be
        // due to the link itself.
        File.WriteAllBytes(elsewhere, new byte[32]);
        File.SetUnixFileMode(elsewhere, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        File.CreateSymbolicLink(path, elsewhere);
        Assert.False(store.TryGetKey("perfil", out _, out error));
        Assert.Contains("link", error);
    }

    /// <summary>
    /// The bytes 1 to 32, a fixed key of the required 256 bits.
    /// </summary>
    private static readonly byte[] Key = Enumerable.Range(1, 32).Select(i => (byte)i).ToArray();

    [Theory]
    [InlineData("clave secreta")]
    [InlineData("")]
    [InlineData("contraseña ñ € 🎉")]
    public void A_sealed_text_opens_with_the_same_key_and_context(string secret)
    {
        string sealedText = SecretBox.Seal(secret, Key, "perfil.bvd/PerPasAcc");
        // The empty string is contained in every string, so this check would always fail for the
        // empty secret.
        if (secret.Length > 0) Assert.DoesNotContain(secret, sealedText);
        Assert.True(SecretBox.TryOpen(sealedText, Key, out var opened, "perfil.bvd/PerPasAcc"));
        Assert.Equal(secret, opened);
        Assert.NotEqual(sealedText, SecretBox.Seal(secret, Key, "perfil.bvd/PerPasAcc")); // fresh nonce each time
    }

    [Fact]
    public void Tampering_a_wrong_key_or_a_wrong_context_fails_cleanly()
    {
        string sealedText = SecretBox.Seal("clave", Key);
        byte[] raw = Convert.FromBase64String(sealedText);
        // Flips one bit in each byte in turn, so no part of the sealed data, whatever its role,
        // may go unauthenticated.
        for (int i = 0; i < raw.Length; i++)
        {
            var changed = (byte[])raw.Clone();
            changed[i] ^= 0x01;
            Assert.False(SecretBox.TryOpen(Convert.ToBase64String(changed), Key, out var text), $"byte {i}");
            Assert.Equal("", text);
        }
        var otherKey = (byte[])Key.Clone();
        otherKey[0] ^= 0xFF;
        Assert.False(SecretBox.TryOpen(sealedText, otherKey, out _));
        // The text was sealed with the default context; naming another one must fail even with the
        // right key, which stops a sealed value from being moved to a different field.
        Assert.False(SecretBox.TryOpen(sealedText, Key, out _, "otro"));
        // Removing four characters leaves valid Base64, so the refusal has to come from the sealed
        // content and not from decoding.
        Assert.False(SecretBox.TryOpen(sealedText[..^4], Key, out _));
        Assert.False(SecretBox.TryOpen("no es base64!", Key, out _));
        Assert.False(SecretBox.TryOpen("", Key, out _));
        // A key of 16 bytes is turned down through the return value, without an exception.
        Assert.False(SecretBox.TryOpen(sealedText, Key[..16], out _));
    }
}
