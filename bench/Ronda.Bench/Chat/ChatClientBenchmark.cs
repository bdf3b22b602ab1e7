/*
 * Runs two signed-in chat clients in one process against a server on loopback and measures
 * delivery, building and scrolling. Run connects both, opens each one's chat with the other, then
 * sends lines from the first and steps the second's frames until a bubble is added. Nothing moves
 * a client except the calls made here, so a frame left out means work not done. The last two parts
 * use only the second client: bubbles are added straight to its controller, and the resulting list
 * is scrolled.
 */
using System.Diagnostics;
using System.Numerics;
using Ronda.Bench.Support;
using Ronda.Client.Chat;
using Ronda.Client.Navigation;
using Ronda.Platform.Hosting;
using Ronda.Platform.Net;
using Ronda.Platform.Ui;
using Ronda.Server;

namespace Ronda.Bench.Chat;

/// <summary>
/// The chat as two users see it, headless, against the real server on loopback: the time from a
/// send to the partner's bubble (the partner's frames run back to back, so the figure holds the
/// socket, server and frame work but not the wait for a paced frame), then a conversation of 2,000
/// bubbles built and shown, and the frame time while it scrolls. Args: [sends, default 300].
/// </summary>
public sealed class ChatClientBenchmark
{
    public async Task Run(string[] args)
    {
        var sends = args.Length > 0 ? int.Parse(args[0]) : 300;
        var folder = Path.Combine(Path.GetTempPath(), "ronda-chatclient-" + Guid.NewGuid().ToString("N"));
        await using var server = await EventServer.StartAsync(BenchClient.ServerOptions(folder, participants: 50));
        using var http = new HttpTransport();
        var ana = BenchClient.ForSession(new AppHost(new FixedTextMeasurer(), new MemoryClipboard()), http, server, Path.Combine(folder, "ana"));
        var bruno = BenchClient.ForSession(new AppHost(new FixedTextMeasurer(), new MemoryClipboard()), http, server, Path.Combine(folder, "bruno"));
        await ana.SignInAsync(http, "ana");
        await bruno.SignInAsync(http, "bruno");
        foreach (var c in new[] { ana, bruno })
        {
            c.Host.SetCanvasSize(new Vector2(720, 1280));
            // Connected is tested straight after this call, so Connect has to finish its work
            // inside Execute. Both clients must be signed in by then.
            c.Host.Execute(Chat(c).Connect);
            if (!Chat(c).Connected) throw new InvalidOperationException("no chat connection");
        }
        // The codes exist only after the sign-ins. Each client opens the chat with the other's
        // code, which makes the lines sent by one show up in the other's open conversation.
        int a = ana.App.AppController.perfilController.User.PerCodigo, b = bruno.App.AppController.perfilController.User.PerCodigo;
        ana.Host.Execute(() => Chat(ana).startChat(null, b, "Bruno"));
        bruno.Host.Execute(() => Chat(bruno).startChat(null, a, "Ana"));
        ana.Settle();
        bruno.Settle();

        var latencies = new List<double>();
        // The first 20 sends are warm-up and leave no latency, so the list ends up with exactly
        // the requested number.
        for (var i = 0; i < sends + 20; i++)
        {
            // Arrival is seen as a change in the number of bubbles, so the count must be taken
            // before the send. Only the receiver's frames run while waiting; five seconds without
            // a change end the run.
            var before = Bubbles(bruno);
            var start = Stopwatch.GetTimestamp();
            ana.Host.Execute(() => Chat(ana).OnEndEdit($"mensaje {i} para medir la entrega"));
            while (Bubbles(bruno) == before)
            {
                bruno.Host.RunFrame(1 / 60f);
                if (Stopwatch.GetElapsedTime(start).TotalSeconds > 5) throw new TimeoutException("the line did not arrive");
            }
            if (i >= 20) latencies.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            // The sender's frame runs after the time was taken, so her own drawing isn't part of
            // the latency.
            ana.Host.RunFrame(1 / 60f);
        }
        latencies.Sort();
        // Needs at least one send. With 300, the median is index 150 and p99 is index 297 of the
        // sorted list.
        Console.WriteLine($"send to the partner's bubble: median {latencies[latencies.Count / 2]:F2} ms, p99 {latencies[(int)(latencies.Count * 0.99)]:F2} ms ({sends} sends)");
        ana.Settle();

        // A conversation of 2,000 bubbles, built as the history reply builds it, then laid out and drawn once.
        var chat = Chat(bruno);
        var clock = Stopwatch.StartNew();
        bruno.Host.Execute(() =>
        {
            // Every third bubble is the user's own and every seventh has a run of 70 letters
            // without a space, so the list mixes both sides and row heights: i = 21 is both. They
            // are added below the bubbles that the sends left behind.
            for (var i = 0; i < 2000; i++)
                chat.AddBubble(i % 3 == 0, i % 3 == 0 ? "Bruno" : "Ana", i % 7 == 0 ? new string('x', 70) + " línea larga" : $"mensaje {i}",
                    ChatClientBehavior.HistoryWidth, "", Entrega.Leido, "24/12/2026 10:00");
        });
        // The clock keeps running, so the second figure contains the first. No frame runs during
        // the adding, which leaves the whole layout to the one after it.
        var built = clock.Elapsed.TotalMilliseconds;
        bruno.Host.RunFrame(1 / 60f);
        Console.WriteLine($"2,000-message conversation: built {built:F1} ms, built and shown {clock.Elapsed.TotalMilliseconds:F1} ms");

        var scroll = bruno.Screen(ScreenId.ScreenChat).Require("scroll");
        // The rectangle is only right once layout is up to date, and the wheel must land inside
        // the list to scroll it.
        bruno.Host.Tree.UpdateLayout();
        var at = new Vector2(scroll.Rect.X + scroll.Rect.W / 2, scroll.Rect.Y + scroll.Rect.H / 2);
        var frames = new List<double>();
        for (var i = 0; i < 600; i++)
        {
            // A hundred steps one way, then a hundred back, three times over in 600 frames, so the
            // list keeps moving instead of resting at an end.
            bruno.Host.Wheel(i % 200 < 100 ? 3 : -3, at);
            var start = Stopwatch.GetTimestamp();
            bruno.Host.RunFrame(1 / 60f);
            frames.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
        frames.Sort();
        Console.WriteLine($"scrolling it: frame median {frames[frames.Count / 2]:F2} ms, p99 {frames[(int)(frames.Count * 0.99)]:F2} ms (600 frames, headless: layout and draw list, no GPU)");

        // Both clients are shut down while the server is still up; it is disposed only when the
        // method ends.
        ana.App.Shutdown();
        bruno.App.Shutdown();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    private static ChatClientBehavior Chat(BenchClient c) => c.App.Controller<ChatClientBehavior>();

    private static int Bubbles(BenchClient c) => c.Screen(ScreenId.ScreenChat).FindActiveWithTag(ChatNodes.BubbleTag).Count;
}
