using System.Security.Cryptography;
using System.Text;
using Ronda.Server.Core;
using Ronda.Server.Storage;

namespace Ronda.Server.Meetings;

/// <summary>
/// The keys in the calendar feed addresses: a keyed hash of the user's code, so an address cannot be
/// guessed from another, nothing has to be stored per user, and the same user always gets the same address.
/// </summary>
public sealed class CalendarFeedKeys
{
    private readonly byte[] _key;

    public CalendarFeedKeys(ServerOptions options, Database db)
    {
        _key = options.CalendarFeedKey.Length > 0 ? Encoding.UTF8.GetBytes(options.CalendarFeedKey) : KeptKey(db.Path);
    }

    public string For(int user) =>
        SessionStore.Base64Url(HMACSHA256.HashData(_key, Encoding.ASCII.GetBytes("calendario:" + user.ToString(System.Globalization.CultureInfo.InvariantCulture))));

    public bool Matches(int user, string key) =>
        key.Length < 100 && CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(For(user)), Encoding.ASCII.GetBytes(key));

    /// <summary>A random key in a file beside the database (readable by the owner alone), made once.</summary>
    private static byte[] KeptKey(string databasePath)
    {
        var file = Path.Combine(Path.GetDirectoryName(databasePath) ?? ".", Path.GetFileNameWithoutExtension(databasePath) + "-calendar.key");
        if (File.Exists(file)) return Convert.FromBase64String(File.ReadAllText(file).Trim());
        var key = RandomNumberGenerator.GetBytes(32);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            using var writer = new StreamWriter(file, Encoding.ASCII, options);
            writer.Write(Convert.ToBase64String(key));
        }
        catch (IOException) when (File.Exists(file))
        {
            // Another server start made it first.
            return Convert.FromBase64String(File.ReadAllText(file).Trim());
        }
        return key;
    }
}
