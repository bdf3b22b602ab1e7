/*
 * Signs two headless clients in to one server and runs their frames in turn on the calling thread,
 * so a test can wait for what one does to show up at the other. SignInAsync comes first, then
 * actions through each client's Host, with PumpBoth after them. The static helpers read a chat
 * screen's bubbles.
 */
using System.Diagnostics;
using Ronda.Client.Chat;
using Ronda.Client.Navigation;
using Ronda.EndToEnd.Tests.Support;
using Ronda.Platform.Ui;
using Ronda.Server;

namespace Ronda.EndToEnd.Tests.Chat;

/// <summary>Two headless apps signed in as two users, pumped together against one server.</summary>
internal sealed class ChatPair : IDisposable
{
    public ChatPair(RunningServer server, string folderA, string folderB)
    {
        A = new LiveClient(server, EventServerFixture.AppId, folderA);
        B = new LiveClient(server, EventServerFixture.AppId, folderB);
    }

    public LiveClient A { get; }
    public LiveClient B { get; }

    public static ChatClientBehavior Chat(LiveClient c) => c.App.Controller<ChatClientBehavior>();

    public static List<UiNode> Bubbles(LiveClient c) => c.Screen(ScreenId.ScreenChat).FindActiveWithTag(ChatNodes.BubbleTag);

    public static string Text(UiNode bubble) => bubble.Require(ChatNodes.BubbleTexto).RequireComponent<Label>().Text;

    /// <summary>
    /// Whose bubble it is shows only in the prefix of its node name.
    /// </summary>
    public static bool Own(UiNode bubble) => bubble.Name.StartsWith("rowBaseSol", StringComparison.Ordinal);

    /// <summary>
    /// The whole label is returned, so callers test its ending or search in it.
    /// </summary>
    public static string Mark(UiNode bubble) => bubble.Require(ChatNodes.BubbleHora).RequireComponent<Label>().Text;

    public async Task SignInAsync(string a, string b)
    {
        await A.SignInAsync(a, EventServerFixture.Password);
        await B.SignInAsync(b, EventServerFixture.Password);
        foreach (var c in new[] { A, B })
        {
            c.Host.Execute(c.Menu.showHomeRegistrados);
            c.Host.Execute(Chat(c).Connect);
            // No frames are pumped in between, so Connect must have succeeded by the time Execute
            // returns.
            Assert.True(Chat(c).Connected, string.Join("\n", c.Log.Lines.TakeLast(5)));
        }
    }

    /// <summary>Pumps both apps until the condition holds; fails after <paramref name="seconds"/> of real time.</summary>
    public void PumpBoth(Func<bool> condition, string what, double seconds = 30)
    {
        var clock = Stopwatch.StartNew();
        // A condition that already holds returns without running a frame, and it is tested before
        // the time limit.
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds)
                throw new Xunit.Sdk.XunitException($"Timed out waiting for {what}. A:\n{string.Join("\n", A.Log.Lines.TakeLast(6))}\nB:\n{string.Join("\n", B.Log.Lines.TakeLast(6))}");
            A.Host.RunFrame(1 / 60f);
            B.Host.RunFrame(1 / 60f);
            // Frames back to back would take whole cores from the tests running beside this one.
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        // Both apps shut down before either client is disposed.
        A.App.Shutdown();
        B.App.Shutdown();
        A.Dispose();
        B.Dispose();
    }
}
