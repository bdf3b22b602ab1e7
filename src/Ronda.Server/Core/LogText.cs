using System.Globalization;
using System.Text;

namespace Ronda.Server.Core;

/// <summary>Text from outside the server, made fit for one log line.</summary>
public static class LogText
{
    /// <summary>Control characters (line breaks, terminal escapes) written as \uXXXX, the rest cut after <paramref name="max"/> characters.</summary>
    public static string Clean(string? text, int max = 64)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var sb = new StringBuilder(Math.Min(text.Length, max) + 8);
        foreach (var c in text.Length > max ? text[..max] : text)
        {
            if (char.IsControl(c) || c is '\u2028' or '\u2029') sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            else sb.Append(c);
        }
        if (text.Length > max) sb.Append('…');
        return sb.ToString();
    }
}

/// <summary>How many warnings one source (a connection) may still write; the last one says that the rest are dropped.</summary>
public sealed class WarningBudget(int max)
{
    private int _used;

    public enum Verdict { Write, WriteLast, Drop }

    public Verdict Take()
    {
        var used = Interlocked.Increment(ref _used);
        return used < max ? Verdict.Write : used == max ? Verdict.WriteLast : Verdict.Drop;
    }
}
