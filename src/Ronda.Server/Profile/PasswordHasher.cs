using System.Security.Cryptography;
using System.Text;

namespace Ronda.Server.Profile;

/// <summary>
/// Salted PBKDF2-SHA256 password hashes, checked in constant time. The hash is deliberately slow,
/// so requests take turns at it: a burst of password sign-ins queues here instead of taking every
/// thread the other calls need.
/// </summary>
public sealed class PasswordHasher(ServerOptions options)
{
    public const int SaltBytes = 16;
    public const int HashBytes = 32;

    private readonly SemaphoreSlim _turns = new(Math.Max(1, Environment.ProcessorCount / 2));
    private long _checks;

    /// <summary>Password checks run so far (real or on behalf of an unknown name).</summary>
    public long Checks => Interlocked.Read(ref _checks);

    public async Task<bool> VerifyAsync(string password, byte[] hash, byte[] salt, int iterations)
    {
        await _turns.WaitAsync();
        Interlocked.Increment(ref _checks);
        try { return Verify(password, hash, salt, iterations); }
        finally { _turns.Release(); }
    }

    public async Task<(byte[] Hash, byte[] Salt, int Iterations)> HashAsync(string password)
    {
        await _turns.WaitAsync();
        try { return Hash(password); }
        finally { _turns.Release(); }
    }

    public async Task VerifyNothingAsync(string password)
    {
        await _turns.WaitAsync();
        Interlocked.Increment(ref _checks);
        try { VerifyNothing(password); }
        finally { _turns.Release(); }
    }

    public int Iterations { get; } = Math.Max(1000, options.PasswordIterations);

    public (byte[] Hash, byte[] Salt, int Iterations) Hash(string password)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        return (Derive(password, salt, Iterations), salt, Iterations);
    }

    public static bool Verify(string password, byte[] hash, byte[] salt, int iterations) =>
        CryptographicOperations.FixedTimeEquals(Derive(password, salt, iterations), hash);

    /// <summary>Spends the same time as a real check, so an unknown name cannot be told apart by timing.</summary>
    public void VerifyNothing(string password) => Derive(password, new byte[SaltBytes], Iterations);

    private static byte[] Derive(string password, byte[] salt, int iterations) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, HashBytes);
}
