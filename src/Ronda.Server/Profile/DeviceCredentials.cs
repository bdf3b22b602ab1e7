using System.Security.Cryptography;
using System.Text;
using Ronda.Server.Core;

namespace Ronda.Server.Profile;

/// <summary>
/// The per-device credential the sign-in reply hands out as PerPasAcc. It is 256 random bits,
/// so a plain SHA-256 is enough to store it: the automatic sign-in stays fast, and a stolen
/// database reveals neither the credential nor the real password.
/// </summary>
public static class DeviceCredentials
{
    public const string Marker = "rdc1.";

    /// <summary>Credentials kept per user (one per device); the oldest goes first.</summary>
    public const int MaxPerUser = 10;

    public static string Create() => Marker + SessionStore.Base64Url(RandomNumberGenerator.GetBytes(32));

    public static bool LooksLikeOne(string value) => value.StartsWith(Marker, StringComparison.Ordinal) && value.Length < 100;

    public static byte[] Digest(string credential) => SHA256.HashData(Encoding.ASCII.GetBytes(credential));
}
