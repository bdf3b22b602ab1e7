using System.Diagnostics;

namespace Ronda.Server.Tests;

/// <summary>
/// Where no cluster is named, the test run starts a throwaway one of its own with the script that CI
/// uses (.ci/postgres.sh) and removes it when the run ends, so that a plain "dotnet test" on a machine
/// with PostgreSQL installed runs these tests too. A cluster left by a run that died is removed by the next.
/// </summary>
internal static class OwnCluster
{
    private const string OwnerFile = "owner-pid";

    /// <summary>The administrator's connection string, or null with the reason it could not be had.</summary>
    public static (string? ConnectionString, string? Failure) Start()
    {
        var script = FindScript();
        if (script == null) return (null, "no .ci/postgres.sh above the test folder");
        RemoveAbandoned(script);
        var (code, output, error) = Bash(script, """start_test_postgres >&2 && printf '%s\n%s\n' "$test_pg_dir" "$RONDA_TEST_POSTGRES" """);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        if (code != 0 || lines.Length < 2) return (null, "no PostgreSQL cluster could be started here: " + error.Trim().Split('\n')[^1]);
        var folder = lines[0];
        File.WriteAllText(Path.Combine(folder, OwnerFile), Environment.ProcessId.ToString());
        // The test host may end without running exit handlers: a watcher of its own removes the cluster after it.
        Bash(script, $"(setsid bash -c \"source '{script}'; while kill -0 {Environment.ProcessId} 2>/dev/null; do sleep 1; done; " +
            $"test_pg_dir='{folder}'; stop_test_postgres\" </dev/null >/dev/null 2>&1 &)");
        return (lines[1], null);
    }

    private static void Stop(string script, string folder) => Bash(script, $"test_pg_dir='{folder}'; stop_test_postgres");

    private static void RemoveAbandoned(string script)
    {
        foreach (var folder in Directory.GetDirectories(Path.GetTempPath(), "ronda-ci-pg.*"))
        {
            var owner = Path.Combine(folder, OwnerFile);
            // Only clusters of test runs: CI's own has no owner file and is stopped by .ci/run.
            if (!File.Exists(owner) || !int.TryParse(File.ReadAllText(owner), out var pid) || IsRunning(pid)) continue;
            Stop(script, folder);
        }
    }

    private static bool IsRunning(int pid)
    {
        try
        {
            using var p = Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    private static string? FindScript()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var script = Path.Combine(dir.FullName, ".ci", "postgres.sh");
            if (File.Exists(script)) return script;
        }
        return null;
    }

    private static (int Code, string Output, string Error) Bash(string script, string commands)
    {
        var start = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add($"source '{script}' && {commands}");
        try
        {
            using var p = Process.Start(start)!;
            var output = p.StandardOutput.ReadToEndAsync();
            var error = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(TimeSpan.FromSeconds(60))) p.Kill(entireProcessTree: true);
            p.WaitForExit();
            return (p.ExitCode, output.Result, error.Result);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return (-1, "", e.Message);
        }
    }
}
