using System.Text.RegularExpressions;

namespace Ronda.Client.Core;

/// <summary>Where diagnostic lines go (a file, standard error, a test's memory).</summary>
public interface IDiagnosticSink
{
    void Write(string line);
}

/// <summary>
/// The developers' log. Every line passes the secret mask first: the signed-in user's access
/// password and session token, wherever they appear, and the value of every secret member of a reply
/// body ("PerPasAcc", "SessionToken", any "...Token", "...Secret" or "...Password") are written as "****".
/// </summary>
public sealed partial class DiagnosticLog
{
    public const string Mask = "****";
    private readonly IDiagnosticSink[] _sinks;
    private string _secret = "", _token = "";

    public DiagnosticLog(params IDiagnosticSink[] sinks) => _sinks = sinks;

    /// <summary>The value to mask in every later line (the signed-in user's password); empty for none.</summary>
    public void SetMaskedSecret(string? secret) => _secret = secret ?? "";

    /// <summary>The session token to mask in every later line; empty for none.</summary>
    public void SetMaskedToken(string? token) => _token = token ?? "";

    public void Write(string line)
    {
        line = MaskSecrets(line);
        foreach (var sink in _sinks)
        {
            try
            {
                sink.Write(line);
            }
            catch (IOException)
            {
                // A full disk or a closed stream must not take the app down with it.
            }
        }
    }

    public string MaskSecrets(string line)
    {
        if (MayHoldSecretMember(line))
            line = SecretMember().Replace(line, m => m.Groups[1].Value + "\"" + Mask + "\"");
        // Short secrets would mask unrelated text; the JSON rule above still covers their replies.
        if (_secret.Length >= 3) line = line.Replace(_secret, Mask, StringComparison.Ordinal);
        if (_token.Length >= 3) line = line.Replace(_token, Mask, StringComparison.Ordinal);
        return line;
    }

    private static bool MayHoldSecretMember(string line) =>
        line.Contains("PerPasAcc", StringComparison.Ordinal) || line.Contains("Token", StringComparison.OrdinalIgnoreCase)
        || line.Contains("Secret", StringComparison.OrdinalIgnoreCase) || line.Contains("Password", StringComparison.OrdinalIgnoreCase);

    [GeneratedRegex("(\"(?:PerPasAcc|[A-Za-z]*(?:Token|Secret|Password))\"\\s*:\\s*)\"(?:[^\"\\\\]|\\\\.)*\"", RegexOptions.IgnoreCase)]
    private static partial Regex SecretMember();
}

/// <summary>Appends lines to a file, flushing each so that a crash keeps what led to it.</summary>
public sealed class FileDiagnosticSink : IDiagnosticSink, IDisposable
{
    private readonly StreamWriter _writer;

    public FileDiagnosticSink(string path)
    {
        System.IO.Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        // The log holds the user's calls and replies: for the user's eyes only.
        var options = new FileStreamOptions { Mode = FileMode.Append, Access = FileAccess.Write, Share = FileShare.Read };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = Ronda.Platform.Storage.DataFolder.PrivateFileMode;
        var stream = new FileStream(path, options);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, Ronda.Platform.Storage.DataFolder.PrivateFileMode);
        _writer = new StreamWriter(stream) { AutoFlush = true };
    }

    public void Write(string line) => _writer.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {line}");

    public void Dispose() => _writer.Dispose();
}

public sealed class StandardErrorSink : IDiagnosticSink
{
    public void Write(string line) => Console.Error.WriteLine(line);
}

/// <summary>Keeps every line in memory (tests, the desktop's screenshot tool).</summary>
public sealed class MemoryDiagnosticSink : IDiagnosticSink
{
    private readonly List<string> _lines = [];

    public IReadOnlyList<string> Lines => _lines;

    public void Write(string line) => _lines.Add(line);

    public void Clear() => _lines.Clear();
}
