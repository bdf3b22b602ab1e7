using System.Diagnostics;

namespace Ronda.Platform.Device;

/// <summary>A program that was asked to start: whether it did, why not, and its exit status once it ends.</summary>
public sealed record ProgramStart(bool Started, string Error, Task<int> Exit)
{
    public static ProgramStart Failed(string error) => new(false, error, Task.FromResult(-1));
}

/// <summary>Starts a program with separate arguments (never through a shell) and does not wait for it.</summary>
public interface IProcessLauncher
{
    ProgramStart Start(string program, IReadOnlyList<string> arguments);
}

public static class ProcessLauncherExtensions
{
    public static bool TryStart(this IProcessLauncher launcher, string program, IReadOnlyList<string> arguments, out string error)
    {
        var start = launcher.Start(program, arguments);
        error = start.Error;
        return start.Started;
    }

    /// <summary>
    /// The exit status of a program that ended within <paramref name="grace"/> of its start, or null
    /// while it still runs then (a window program that came up).
    /// </summary>
    public static async Task<int?> EarlyExit(this ProgramStart start, TimeSpan grace)
    {
        if (!start.Started) return -1;
        var first = await Task.WhenAny(start.Exit, Task.Delay(grace)).ConfigureAwait(false);
        return first == start.Exit ? await start.Exit.ConfigureAwait(false) : null;
    }
}

public sealed class ProcessLauncher : IProcessLauncher
{
    public ProgramStart Start(string program, IReadOnlyList<string> arguments)
    {
        var info = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardInput = false };
        foreach (var argument in arguments) info.ArgumentList.Add(argument);
        try
        {
            var process = Process.Start(info);
            return process is null ? ProgramStart.Failed($"{program} did not start") : new ProgramStart(true, "", ExitOf(process));
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return ProgramStart.Failed($"{program}: {e.Message}");
        }
    }

    private static async Task<int> ExitOf(Process process)
    {
        using (process)
        {
            await process.WaitForExitAsync().ConfigureAwait(false);
            return process.ExitCode;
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
