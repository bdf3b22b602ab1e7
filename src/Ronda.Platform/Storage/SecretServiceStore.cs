using System.Diagnostics;

namespace Ronda.Platform.Storage;

/// <summary>Runs the freedesktop Secret Service's command-line client.</summary>
public interface ISecretToolRunner
{
    /// <summary>False when the program could not be run or did not finish in time.</summary>
    bool TryRun(IReadOnlyList<string> arguments, string? input, out int exitCode, out string output, out string error);
}

public sealed class SecretToolRunner : ISecretToolRunner
{
    public const string Program = "secret-tool";
    private readonly TimeSpan _timeout;

    public SecretToolRunner(TimeSpan? timeout = null) => _timeout = timeout ?? TimeSpan.FromSeconds(3);

    public bool TryRun(IReadOnlyList<string> arguments, string? input, out int exitCode, out string output, out string error)
    {
        exitCode = -1;
        output = error = "";
        var info = new ProcessStartInfo(Program)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in arguments) info.ArgumentList.Add(a);
        try
        {
            using var process = Process.Start(info);
            if (process is null) { error = "not started"; return false; }
            if (input is not null) process.StandardInput.Write(input);
            process.StandardInput.Close();
            var stdout = process.StandardOutput.ReadToEndAsync();
            var stderr = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(_timeout))
            {
                // A locked keyring may wait for a password prompt nobody answers.
                try { process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
                error = $"no answer within {_timeout.TotalSeconds:0.#} s";
                return false;
            }
            output = stdout.GetAwaiter().GetResult();
            error = stderr.GetAwaiter().GetResult().Trim();
            exitCode = process.ExitCode;
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            error = e.Message;
            return false;
        }
    }
}

/// <summary>
/// Keys in the freedesktop Secret Service (the desktop's keyring), looked up by application, key
/// name and data folder, so two data folders keep separate keys.
/// </summary>
public sealed class SecretServiceStore : ISecretStore
{
    private readonly string _folder;
    private readonly ISecretToolRunner _runner;

    public SecretServiceStore(DataFolder folder, ISecretToolRunner? runner = null)
    {
        _folder = folder.Root;
        _runner = runner ?? new SecretToolRunner();
    }

    private string[] Attributes(string name) => ["application", "ronda", "key", name, "folder", _folder];

    public bool TryGetKey(string name, out byte[] key, out string error)
    {
        key = [];
        if (!TryLookup(name, out key, out bool found, out error)) return false;
        if (found) return true;
        var fresh = System.Security.Cryptography.RandomNumberGenerator.GetBytes(KeyFileSecretStore.KeyBytes);
        string[] store = ["store", "--label", $"Ronda {name} ({_folder})", .. Attributes(name)];
        if (!_runner.TryRun(store, Convert.ToBase64String(fresh), out int exit, out _, out error) || exit != 0)
        {
            error = $"Secret Service did not store the key: {(error.Length > 0 ? error : $"exit {exit}")}";
            return false;
        }
        key = fresh;
        return true;
    }

    /// <summary>True when the service answered; <paramref name="found"/> tells whether it holds the key.</summary>
    public bool TryLookup(string name, out byte[] key, out bool found, out string error)
    {
        key = [];
        found = false;
        if (!_runner.TryRun(["lookup", .. Attributes(name)], null, out int exit, out var output, out error))
        {
            error = $"Secret Service not reachable: {error}";
            return false;
        }
        // A missing item ends with exit 1 and says nothing; a missing service says why on stderr.
        if (exit != 0 && (error.Length > 0 || output.Length > 0))
        {
            error = $"Secret Service lookup failed: {(error.Length > 0 ? error : $"exit {exit}")}";
            return false;
        }
        if (exit != 0) return true;
        var bytes = new byte[KeyFileSecretStore.KeyBytes + 3];
        if (!Convert.TryFromBase64String(output.Trim(), bytes, out int length) || length != KeyFileSecretStore.KeyBytes)
        {
            error = "Secret Service holds something that is not a 256-bit key";
            return false;
        }
        key = bytes[..length];
        found = true;
        return true;
    }
}

/// <summary>
/// The Secret Service when one answers, otherwise a key file (0600) in the data folder's parent. A
/// key that already exists in a key file stays there: moving it would orphan what it sealed.
/// </summary>
public sealed class PreferredSecretStore : ISecretStore
{
    private readonly SecretServiceStore _service;
    private readonly KeyFileSecretStore _file;
    private readonly Action<string>? _log;

    public PreferredSecretStore(DataFolder folder, ISecretToolRunner? runner = null, Action<string>? log = null)
    {
        _service = new SecretServiceStore(folder, runner);
        _file = new KeyFileSecretStore(folder);
        _log = log;
    }

    /// <summary>Where the last key came from: "Secret Service" or "key file".</summary>
    public string LastSource { get; private set; } = "";

    public bool TryGetKey(string name, out byte[] key, out string error)
    {
        var path = _file.KeyPath(name);
        if (path is null || !File.Exists(path))
        {
            if (_service.TryGetKey(name, out key, out error))
            {
                LastSource = "Secret Service";
                return true;
            }
            _log?.Invoke($"{error}; using a key file");
        }
        LastSource = "key file";
        return _file.TryGetKey(name, out key, out error);
    }
}
