using System.Diagnostics;
using Ronda.Bench.Support;
using Ronda.Client.Navigation;
using Ronda.Client.Profile;
using Ronda.Platform.Hosting;
using Ronda.Platform.Net;
using Ronda.Platform.Ui;
using Ronda.Server;

namespace Ronda.Bench.Session;

/// <summary>
/// Sign-in on loopback against the real event server, through the headless host: from the tap on
/// "Ingresar" to the next screen shown (the own profile, with home prepared, on a first sign-in),
/// and from start to the home screen for a returning user (the automatic sign-in's one-second wait
/// left out). The form's password costs the server's PBKDF2, so both iteration counts are shown.
/// </summary>
public sealed class SignInBenchmark
{
    private const int Runs = 30;
    private const double TargetMs = 150;

    public static async Task Run()
    {
        foreach (var iterations in new[] { 1_000, new ServerOptions().PasswordIterations })
        {
            string folder = Directory.CreateTempSubdirectory("ronda-bench-signin-").FullName;
            try
            {
                await using var server = await EventServer.StartAsync(BenchClient.ServerOptions(Path.Combine(folder, "server"), iterations: iterations));
                using var http = new HttpTransport();
                var form = new List<double>();
                var automatic = new List<double>();
                var bare = new List<double>();
                for (int i = 0; i < Runs + 3; i++)
                {
                    var data = Path.Combine(folder, "client-" + i);
                    var (f, a) = Once(http, server, data);
                    double b = await BareSignIn(http, server);
                    if (i < 3) continue;
                    form.Add(f);
                    automatic.Add(a);
                    bare.Add(b);
                }
                Console.WriteLine($"sign-in on loopback, server PBKDF2 {iterations:N0} iterations ({Runs} runs):");
                Print("tap on Ingresar -> own profile shown", form);
                Print("saved profile -> home (automatic)", automatic);
                Print("the server's part: one sign-in POST", bare);
            }
            finally
            {
                try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
            }
        }
    }

    private static (double FormMs, double AutomaticMs) Once(HttpTransport http, RunningServer server, string data)
    {
        var first = BenchClient.ForSession(new AppHost(new FixedTextMeasurer(), new MemoryClipboard()), http, server, data);
        first.Settle();
        var button = first.FillSignIn("ana", BenchClient.Password);
        var clock = Stopwatch.StartNew();
        first.Tap(button);
        first.WaitFor(() => first.Menu.ScreenActive == ScreenId.ScreenPerfilDatos, "the own profile");
        double formMs = clock.Elapsed.TotalMilliseconds;
        first.Settle();

        // A second start on the same folder: the saved profile signs in by itself after one second.
        var again = BenchClient.ForSession(new AppHost(new FixedTextMeasurer(), new MemoryClipboard()), http, server, data);
        again.WaitFor(() => again.Log.Lines.Any(l => l.StartsWith("URL:", StringComparison.Ordinal) && l.EndsWith(again.App.Controller<PerfilController>().ApiName, StringComparison.Ordinal)),
            "the automatic sign-in to start");
        clock.Restart();
        again.WaitFor(() => again.Menu.ScreenActive == ScreenId.ScreenHome, "the home screen");
        return (formMs, clock.Elapsed.TotalMilliseconds);
    }

    /// <summary>The sign-in call alone, outside the client: what the server and the loopback cost.</summary>
    private static async Task<double> BareSignIn(HttpTransport http, RunningServer server)
    {
        var clock = Stopwatch.StartNew();
        var reply = await http.PostFormAsync(server.BaseUrl + Routes.PerfilLogin, BenchClient.SignInForm("ana", BenchClient.Password), [new("APPID", BenchClient.AppId)]);
        if (!reply.Text.Contains("\"ERROR\":false", StringComparison.Ordinal)) throw new InvalidOperationException("sign-in refused: " + reply.Text);
        return clock.Elapsed.TotalMilliseconds;
    }

    private static void Print(string what, List<double> ms)
    {
        ms.Sort();
        double median = ms[ms.Count / 2], p90 = ms[(int)Math.Ceiling(ms.Count * 0.9) - 1];
        Console.WriteLine($"  {what,-40} median {median,6:F1} ms   p90 {p90,6:F1} ms   max {ms[^1],6:F1} ms   target < {TargetMs:F0} ms: {(p90 < TargetMs ? "met" : "missed")}");
    }
}
