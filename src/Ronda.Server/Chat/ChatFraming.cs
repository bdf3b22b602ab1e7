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

    private static readonly byte[] EndBytes = Encoding.ASCII.GetBytes(End);

    /// <summary>
    /// The next line of what arrived: returns the bytes it takes from the buffer (0 when no line is
    /// complete) and sets <paramref name="length"/> to the line's own bytes. A framed connection's
    /// lines end exactly at ":##:END"; the others are found as <see cref="NextLineLength"/> finds them.
    /// </summary>
    public static int Next(ReadOnlySpan<byte> data, ReadOnlySpan<byte> prefix, bool framed, bool drained, out int length)
    {
        if (framed)
        {
            var end = data.IndexOf(EndBytes);
            length = end < 0 ? data.Length : end;
            return end < 0 ? 0 : end + EndBytes.Length;
        }
        length = NextLineLength(data, prefix, drained);
        return length;
    }

    /// <summary>Reads the features a registration announces in its fourth field ("NULL" announces none).</summary>
    public static ChatFeatures Features(string field)
    {
        var framed = false;
        var state = false;
        foreach (var f in field.Split(',', StringSplitOptions.TrimEntries))
        {
            if (f == FeatureFramed) framed = true;
            else if (f == FeatureState) state = true;
        }
        return new ChatFeatures(framed, state);
    }

    /// <summary>Announced at registration: every later line of the client ends with ":##:END".</summary>
    public const string FeatureFramed = "END";

    /// <summary>Announced at registration: the client reads state lines and the message ids of its own lines.</summary>
    public const string FeatureState = "ESTADO";

    /// <summary>The sender field of a state line (no participant has code 0) and its keyword.</summary>
    public const string StateSender = "0", StateKeyword = "ESTADO";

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

/// <summary>What a client announced at registration.</summary>
public readonly record struct ChatFeatures(bool Framed, bool State);
