using System.Diagnostics;
using Ronda.Bench.Support;
using Ronda.Client.Installation;
using Ronda.Client.Navigation;
using Ronda.Desktop;
using Ronda.Desktop.Startup;
using Ronda.Platform.Hosting;
using Ronda.Platform.Net;
using Ronda.Platform.Ui;
using Ronda.Server;

namespace Ronda.Bench.Desktop;

/// <summary>
/// The real desktop app left alone: processor time and resident memory over 30 s of idling on the
/// entry screen and, signed in, on the home screen; then the returning user's start (the automatic
/// sign-in's one-second wait included) to the first frame and to the home screen. Needs a display
/// (xvfb-run -a -s '-screen 0 800x1400x24'); the machine's load is printed with the figures.
/// Arguments: the idle seconds (default 30), then a data folder to use and keep (default: a fresh
/// temporary one, deleted afterwards).
/// </summary>
public sealed class DesktopIdleBenchmark
{
    private const double CpuTargetPercent = 2, HomeMiBTarget = 220, HomeStartTargetMs = 1200, FirstFrameTargetMs = 500;
    private const int Starts = 8;
    private static readonly TimeSpan Settle = TimeSpan.FromSeconds(5), Timeout = TimeSpan.FromSeconds(60);

    public static async Task Run(string[] args)
    {
        if (!DesktopApp.DisplayAvailable("DesktopIdle")) return;
        double seconds = args.Length > 0 ? double.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 30;
        bool keep = args.Length > 1;
        string data = keep ? Path.GetFullPath(args[1]) : Directory.CreateTempSubdirectory("ronda-bench-idle-").FullName;
        if (keep && Directory.Exists(data) && Directory.EnumerateFileSystemEntries(data).Any())
            throw new InvalidOperationException($"{data} is not empty; the benchmark starts from a new data folder");
        Directory.CreateDirectory(data);
        try
        {
            Console.WriteLine($"desktop app idling {seconds:F0} s (load average before: {Load()}):");
            Idle("entry screen, first start (seeds the event)", data, StartupReport.Prefix, seconds);
            Idle("entry screen", data, StartupReport.Prefix, seconds);
            await SignIn(data);
            Idle("home screen, signed in", data, StartupReport.HomePrefix, seconds, HomeMiBTarget);

            var firstFrame = new List<double>();
            var home = new List<double>();
            for (int i = 0; i < Starts; i++)
            {
                using var app = new DesktopApp(["--data-dir", data]);
                firstFrame.Add(app.WaitForReport(StartupReport.Prefix, Timeout));
                home.Add(app.WaitForReport(StartupReport.HomePrefix, Timeout));
            }
            Console.WriteLine($"returning user's start ({Starts} starts, load average after: {Load()}):");
            Print("launch to first frame drawn", firstFrame, FirstFrameTargetMs);
            Print("launch to home shown", home, HomeStartTargetMs);
        }
        finally
        {
            if (!keep)
                try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    private static void Idle(string what, string data, string readyLine, double seconds, double? mibTarget = null)
    {
        using var app = new DesktopApp(["--data-dir", data]);
        app.WaitForReport(readyLine, Timeout);
        Thread.Sleep(Settle);
        var clock = Stopwatch.StartNew();
        double cpu0 = app.CpuSeconds(), first = app.ResidentMiB(), max = first;
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            Thread.Sleep(250);
            max = Math.Max(max, app.ResidentMiB());
        }
        double cpu = (app.CpuSeconds() - cpu0) / clock.Elapsed.TotalSeconds * 100, last = app.ResidentMiB();
        var memory = mibTarget is { } t ? $"   target <= {t:F0} MiB: {(last <= t ? "met" : "missed")}" : "";
        Console.WriteLine($"  {what,-44} CPU {cpu,5:F1} % of one core (target < {CpuTargetPercent:F0} %: {(cpu < CpuTargetPercent ? "met" : "missed")})");
        Console.WriteLine($"  {"",-44} resident {first,4:F0} MiB -> {last,4:F0} MiB (max {max:F0}, growth {last - first:+0;-0;0} MiB){memory}");
    }

    /// <summary>
    /// Signs in once as a demo user against the event the app seeded, with the app's own settings and
    /// data folder, so the next start signs in by itself.
    /// </summary>
    private static async Task SignIn(string data)
    {
        var folder = Path.Combine(data, EmbeddedServer.FolderName);
        var defaults = InstallationSettings.Defaults();
        string password = File.ReadAllText(Path.Combine(folder, EmbeddedServer.PasswordFile)).Trim();
        await using var server = await EventServer.StartAsync(new ServerOptions
        {
            Urls = "http://127.0.0.1:0",
            ChatHost = "127.0.0.1",
            ChatPort = 0,
            DatabasePath = Path.Combine(folder, EmbeddedServer.DatabaseFile),
            AppId = defaults.Text("AppController.AppID"),
            DemoPassword = password,
            LogLevel = "Warning",
        });
        using var http = new HttpTransport();
        var client = BenchClient.ForDesktop(new AppHost(new FixedTextMeasurer(), new MemoryClipboard()), http, server.BaseUrl, data);
        client.Settle();
        client.Tap(client.FillSignIn(server.DemoAccounts[0], password));
        client.WaitFor(() => client.Menu.ScreenActive is ScreenId.ScreenPerfilDatos or ScreenId.ScreenHome, "the first sign-in");
        client.Settle();
        client.App.Shutdown();
    }

    private static string Load() => string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ')[..3]) + $" on {Environment.ProcessorCount} cores";

    private static void Print(string what, List<double> ms, double target)
    {
        ms.Sort();
        double median = ms[ms.Count / 2], p90 = ms[(int)Math.Ceiling(ms.Count * 0.9) - 1];
        Console.WriteLine($"  {what,-30} median {median,5:F0} ms   p90 {p90,5:F0} ms   min {ms[0],5:F0} ms   target <= {target:F0} ms: {(median <= target ? "met" : "missed")}");
    }
}
