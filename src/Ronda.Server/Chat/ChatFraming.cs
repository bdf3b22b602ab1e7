using System.Text;

namespace Ronda.Server.Chat;

/// <summary>
/// Finds line boundaries in what a chat client sent. Client lines carry no terminator: each is
/// one write. A line therefore ends (1) right after the registration or keep-alive keyword,
/// (2) where the next line of the registered user begins (every line of a registered
/// connection starts with "id:##:name:##:"), or (3) where the data that had arrived ends.
/// </summary>
public static class ChatFraming
{
    public const string Separator = ":##:";
    public const string End = ":##:END";
    public const string Registration = "REGISTRACIONUSUARIOCHAT";
    public const string KeepAlive = "VALIDATECONNECT";

    private static readonly byte[] RegistrationMark = Encoding.ASCII.GetBytes(Separator + Registration);
    private static readonly byte[] KeepAliveMark = Encoding.ASCII.GetBytes(Separator + KeepAlive);

    public static byte[] LinePrefix(int user, string name) => Encoding.UTF8.GetBytes($"{user}{Separator}{name}{Separator}");

    /// <summary>
    /// Length of the first complete line in buffer[0..count), or 0 when none is complete yet.
    /// </summary>
    public static int NextLineLength(ReadOnlySpan<byte> data, ReadOnlySpan<byte> prefix, bool drained)
    {
        if (data.Length == 0) return 0;
        var end = int.MaxValue;
        var reg = data.IndexOf(RegistrationMark);
        if (reg >= 0) end = reg + RegistrationMark.Length;
        var keep = data.IndexOf(KeepAliveMark);
        if (keep >= 0) end = Math.Min(end, keep + KeepAliveMark.Length);
        if (!prefix.IsEmpty && data.Length > 1)
        {
            // The next line can only begin after this line's four header fields (a line to
            // oneself repeats the prefix there).
            var from = AfterHeader(data);
            if (from > 0)
            {
                var next = data[from..].IndexOf(prefix);
                if (next >= 0) end = Math.Min(end, from + next);
            }
        }
        if (end != int.MaxValue) return end;
        return drained ? data.Length : 0;
    }

    /// <summary>True when the bytes stop inside a UTF-8 character: more of the same line must follow.</summary>
    public static bool EndsInsideCharacter(ReadOnlySpan<byte> data)
    {
        // Look back over at most three continuation bytes to the lead byte of the last character.
        for (int back = 1; back <= Math.Min(4, data.Length); back++)
        {
            byte b = data[^back];
            if ((b & 0xC0) == 0x80) continue;
            int needed = (b & 0xE0) == 0xC0 ? 2 : (b & 0xF0) == 0xE0 ? 3 : (b & 0xF8) == 0xF0 ? 4 : 1;
            return needed > back;
        }
        return false;
    }

    private static readonly byte[] SeparatorBytes = Encoding.ASCII.GetBytes(Separator);

    private static int AfterHeader(ReadOnlySpan<byte> data)
    {
        var pos = 0;
        for (var field = 0; field < 4; field++)
        {
            var i = data[pos..].IndexOf(SeparatorBytes);
            if (i < 0) return -1;
            pos += i + SeparatorBytes.Length;
        }
        return pos;
    }
}
