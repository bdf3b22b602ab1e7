using System.Globalization;
using System.Text;

namespace Ronda.Client.Chat;

/// <summary>One message read from the chat server.</summary>
public sealed record ChatMessage(int Sender, string SenderName, int Receiver, string Text, string ClientId);

/// <summary>A delivery-state line: every message of <paramref name="Author"/> to <paramref name="Partner"/> reached <paramref name="State"/>.</summary>
public sealed record ChatState(int Author, int Partner, Entrega State);

/// <summary>
/// The chat's line protocol: the lines the client writes and the reading of the server's stream. Fields
/// are joined by ":##:"; each server message ends with ":##:END".
/// </summary>
public static class ChatLines
{
    public const string Separator = ":##:";
    public const string End = ":##:END";
    public const string Registration = "REGISTRACIONUSUARIOCHAT";
    public const string KeepAlive = "VALIDATECONNECT";

    /// <summary>What this client announces in the registration's fourth field: it ends its lines with ":##:END" and reads state lines.</summary>
    public const string Features = "END,ESTADO";

    private const string StateKeyword = "ESTADO";

    public static string RegistrationLine(int user, string name, string token, bool announce) =>
        Join(user.ToString(CultureInfo.InvariantCulture), name, token.Length > 0 ? token : "NULL", announce ? Features : "NULL", Registration);

    public static string KeepAliveLine(int user, string name) =>
        Join(user.ToString(CultureInfo.InvariantCulture), name, "NULL", "NULL", KeepAlive);

    public static string ChatLine(int user, string name, int receiver, string receiverName, string text) =>
        Join(user.ToString(CultureInfo.InvariantCulture), name, receiver.ToString(CultureInfo.InvariantCulture), receiverName, text);

    /// <summary>A chat line with this client's own id of the message last (peers read no further than the text).</summary>
    public static string ChatLine(int user, string name, int receiver, string receiverName, string text, string clientId) =>
        ChatLine(user, name, receiver, receiverName, text) + Separator + clientId;

    private static string Join(params string[] fields) => string.Join(Separator, fields);

    /// <summary>
    /// Reads one piece of the stream (the text before a ":##:END"): a message, a state line, or null
    /// when it has fewer than five fields or a code that is not a number.
    /// </summary>
    public static object? Parse(string piece)
    {
        if (piece.Trim().Length == 0) return null;
        var f = piece.Split(Separator);
        if (f.Length < 5) return null;
        if (!int.TryParse(f[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var sender)
            || !int.TryParse(f[2], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var receiver))
            return null;
        if (sender == 0 && f[1] == StateKeyword)
        {
            return int.TryParse(f[3], NumberStyles.None, CultureInfo.InvariantCulture, out var partner)
                   && int.TryParse(f[4], NumberStyles.None, CultureInfo.InvariantCulture, out var state) && state is >= 1 and <= 3
                ? new ChatState(receiver, partner, (Entrega)state)
                : null;
        }
        return new ChatMessage(sender, f[1], receiver, f[4], f.Length > 5 ? f[^1] : "");
    }
}

/// <summary>
/// Turns the server's bytes, read in any pieces, into whole messages: a character whose bytes two reads
/// split is decoded once both are in, and a message cut by the end of a read waits for its rest.
/// </summary>
public sealed class ChatStreamReader
{
    /// <summary>A message that never ends is dropped past this many characters, so memory stays bounded.</summary>
    public const int MaxPendingChars = 1 << 20;

    private readonly Decoder _decoder = new UTF8Encoding(false, false).GetDecoder();
    private readonly StringBuilder _pending = new();
    private char[] _chars = new char[1024];

    /// <summary>Decodes bytes; returns the text they completed (for the log).</summary>
    public string Decode(ReadOnlySpan<byte> bytes)
    {
        var count = _decoder.GetCharCount(bytes, flush: false);
        if (_chars.Length < count) _chars = new char[Math.Max(count, _chars.Length * 2)];
        var n = _decoder.GetChars(bytes, _chars, flush: false);
        return new string(_chars, 0, n);
    }

    /// <summary>Adds decoded text and returns the pieces it completed, in order.</summary>
    public List<string> Add(string text)
    {
        _pending.Append(text);
        var pieces = new List<string>();
        var all = _pending.ToString();
        var start = 0;
        int end;
        while ((end = all.IndexOf(ChatLines.End, start, StringComparison.Ordinal)) >= 0)
        {
            pieces.Add(all[start..end]);
            start = end + ChatLines.End.Length;
        }
        _pending.Remove(0, start);
        if (_pending.Length > MaxPendingChars) _pending.Clear();
        return pieces;
    }

    /// <summary>Forgets a partial message (a new connection starts a new stream).</summary>
    public void Reset()
    {
        _decoder.Reset();
        _pending.Clear();
    }
}
