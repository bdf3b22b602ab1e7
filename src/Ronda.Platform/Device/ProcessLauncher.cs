using System.Diagnostics;

namespace Ronda.Platform.Device;

/// <summary>Starts a program with separate arguments (never through a shell) and does not wait for it.</summary>
public interface IProcessLauncher
{
    bool TryStart(string program, IReadOnlyList<string> arguments, out string error);
}

public sealed class ProcessLauncher : IProcessLauncher
{
    public bool TryStart(string program, IReadOnlyList<string> arguments, out string error)
    {
        var info = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardInput = false };
        foreach (var argument in arguments) info.ArgumentList.Add(argument);
        try
        {
            using var process = Process.Start(info);
            error = process is null ? $"{program} did not start" : "";
            return process is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            error = $"{program}: {e.Message}";
            return false;
        }
    }
}

/// <summary>Which addresses may be handed to another program.</summary>
public static class WebAddress
{
    /// <summary>
    /// Only web addresses: a link from the backend must never make the system open a local file
    /// or run a registered protocol handler.
    /// </summary>
    public static bool IsOpenable(string url, out string error)
    {
        if (Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            && !string.IsNullOrEmpty(uri.Host))
        {
            error = "";
            return true;
        }
        error = $"Not a web address: \"{url}\"";
        return false;
    }
}
