using System.Security.Cryptography;
using System.Text;

namespace Ronda.Platform.Storage;

/// <summary>
/// Authenticated encryption of a short text (AES-256-GCM, random nonce) into Base64 text that can
/// sit in a string member of a stored record. The optional context binds a sealed value to its
/// place, so it cannot be moved to another field unnoticed.
/// </summary>
public static class SecretBox
{
    private const byte Version = 1;
    private const int NonceBytes = 12;
    private const int TagBytes = 16;
    private const int HeaderBytes = 1 + NonceBytes + TagBytes;

    public static string Seal(string plaintext, ReadOnlySpan<byte> key, string context = "")
    {
        if (key.Length != KeyFileSecretStore.KeyBytes) throw new ArgumentException("A 256-bit key is needed.", nameof(key));
        byte[] plain = Encoding.UTF8.GetBytes(plaintext);
        var sealedBytes = new byte[HeaderBytes + plain.Length];
        sealedBytes[0] = Version;
        var nonce = sealedBytes.AsSpan(1, NonceBytes);
        RandomNumberGenerator.Fill(nonce);
        using var aes = new AesGcm(key, TagBytes);
        aes.Encrypt(nonce, plain, sealedBytes.AsSpan(HeaderBytes), sealedBytes.AsSpan(1 + NonceBytes, TagBytes), AssociatedData(context));
        CryptographicOperations.ZeroMemory(plain);
        return Convert.ToBase64String(sealedBytes);
    }

    /// <summary>False for a wrong key, a wrong context, tampered or malformed text; never throws.</summary>
    public static bool TryOpen(string sealedText, ReadOnlySpan<byte> key, out string plaintext, string context = "")
    {
        plaintext = "";
        if (key.Length != KeyFileSecretStore.KeyBytes || string.IsNullOrEmpty(sealedText)) return false;
        var sealedBytes = new byte[sealedText.Length * 3 / 4 + 3];
        if (!Convert.TryFromBase64String(sealedText, sealedBytes, out int length)) return false;
        if (length < HeaderBytes || sealedBytes[0] != Version) return false;
        var cipher = sealedBytes.AsSpan(HeaderBytes, length - HeaderBytes);
        var plain = new byte[cipher.Length];
        try
        {
            using var aes = new AesGcm(key, TagBytes);
            aes.Decrypt(sealedBytes.AsSpan(1, NonceBytes), cipher, sealedBytes.AsSpan(1 + NonceBytes, TagBytes), plain, AssociatedData(context));
            plaintext = new UTF8Encoding(false, true).GetString(plain);
            return true;
        }
        catch (Exception e) when (e is CryptographicException or ArgumentException)
        {
            return false;
        }
        finally
        {
            CryptographicOperations.ZeroMemory(plain);
        }
    }

    private static byte[] AssociatedData(string context) => Encoding.UTF8.GetBytes("ronda-secretbox-v1|" + context);
}
