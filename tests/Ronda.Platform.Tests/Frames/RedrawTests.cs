/*
 * Counts the frames in which the draw list's version moves, on a screen that holds one of each
 * common control. Each test builds a Screen, which settles itself first, then makes a change or
 * none and counts redraws through Redraws. Both missing and surplus redraws fail: a change must
 * show up, and the tree must be still again afterwards.
 */
using System.Numerics;
using Ronda.Platform.Hosting;
using Ronda.Platform.Media;
using Ronda.Platform.Ui;
using static Ronda.Platform.Tests.Ui.UiFixture;

namespace Ronda.Platform.Tests.Frames;

/// <summary>
/// The window draws a frame only when the draw list's version moves: an idle tree keeps it still
/// however many frames run, and every kind of change moves it, whoever made the change.
/// </summary>
public class RedrawTests
{
    public sealed class Screen
    {
        public readonly AppHost Host = Host();
        public readonly Label Title;
        public readonly ScrollView List;
        public readonly TextInput Input;
        public readonly Picture Picture;

        public Screen()
        {
            var root = Host.Tree.Root;
            Title = Box(root, "title", 0, 0, 720, 80).AddComponent(new Label { Text = "Inicio" });
            Button(root, "button", 20, 100, 300, 80);
            Input = Box(root, "input", 20, 200, 680, 80).AddComponent<TextInput>();
            Picture = Box(root, "picture", 340, 100, 80, 80).AddComponent(new Picture { Bitmap = Bitmap.Solid(4, 4, 200, 80, 20) });
            List = List(root, "list", 0, 300, 720, 900);
            for (int i = 0; i < 60; i++) Fill(Row(List.Content!, $"r{i}", 100), "label").AddComponent(new Label { Text = $"fila {i}" });
            // Lets layout and first drawing settle, so that later counts hold only what a test
            // causes. These three frames are the 3 / 60 s in the idle test's expected time.
            Host.Pump(3);
        }

        public long Version => Host.DrawList.Version;

        /// <summary>Frames at 60 Hz on the manual clock; how many of them asked for a redraw.</summary>
        public int Redraws(int frames)
        {
            int redraws = 0;
            for (int i = 0; i < frames; i++)
            {
                // Read just before the frame, so several changes inside one frame count as one
                // redraw, and a move made between frames isn't counted.
                long before = Version;
                Host.RunFrame(1 / 60f);
                if (Version != before) redraws++;
            }
            return redraws;
        }
    }

    [Fact]
    public void An_idle_tree_asks_for_no_redraw_in_ten_seconds_of_frames()
    {
        var screen = new Screen();
        Assert.Equal(0, screen.Redraws(600));
        Assert.Equal(10 + 3 / 60.0, screen.Host.Time, 3);
    }

    /// <summary>
    /// Each action returns before its change is necessarily visible: the delayed call needs about
    /// 30 frames at 60 Hz, and the task needs another thread to finish. The press lands at the
    /// centre of the button, and the picture keeps the same Bitmap object, so MarkChanged is what
    /// announces the new byte.
    /// </summary>
    public static TheoryData<string, Action<Screen>> Changes => new()
    {
        { "a text set by a handler", s => s.Host.Execute(() => s.Title.Text = "Directorio") },
        { "a delayed call falling due", s => s.Host.Scheduler.Invoke(() => s.Title.Text = "Más tarde", 0.5) },
        { "a task finished on another thread", s => s.Host.Execute(() => _ = Finish(s)) },
        { "a press on a button", s => s.Host.PointerDown(new Vector2(170, 140)) },
        { "a picture rewritten in place", s => s.Host.Execute(() => { s.Picture.Bitmap!.Rgba[0] = 1; s.Picture.Bitmap.MarkChanged(); }) },
        { "a node moved", s => s.Host.Execute(() => s.Title.Node.AnchoredPosition += new Vector2(0, -4)) },
    };

    /// <summary>
    /// Started through Execute, so the await resumes on the frame context and the label is changed
    /// inside a frame, not on the pool thread.
    /// </summary>
    private static async Task Finish(Screen s)
    {
        await Task.Run(() => Thread.Sleep(1));
        s.Title.Text = "Cargado";
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_asks_for_one_redraw_and_then_the_tree_is_idle_again(string change, Action<Screen> make)
    {
        var screen = new Screen();
        make(screen);
        var clock = System.Diagnostics.Stopwatch.StartNew(); // the task's thread may be slow to get a core
        // Runs single frames until one redraws. That frame is the one allowed redraw, and the 120
        // frames after the loop must have none.
        while (screen.Redraws(1) == 0)
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), change);
            // Frames on the manual clock take almost no real time, so this gives the other thread
            // a chance to finish, for up to 10 ms a round.
            screen.Host.Scheduler.WaitForWork(TimeSpan.FromMilliseconds(10));
        }
        Assert.Equal(0, screen.Redraws(120));
    }

    [Fact]
    public void A_fling_redraws_every_frame_while_it_coasts_and_stops_when_the_list_stands()
    {
        var screen = new Screen();
        // Inside the list, which covers y 300 to 1200. Its 60 rows of 100 make 6000 units of
        // content for a view of 900, which leaves room to coast.
        var at = new Vector2(360, 1000);
        screen.Host.PointerDown(at);
        for (int i = 1; i <= 4; i++)
        {
            // Offsets are measured from the start, so the pointer moves up 60 units a frame, from
            // 1000 to 760, and is still moving fast when released.
            screen.Host.PointerMove(at - new Vector2(0, 60 * i));
            screen.Host.RunFrame(1 / 60f);
        }
        screen.Host.PointerUp(at - new Vector2(0, 240));
        screen.Host.RunFrame(1 / 60f);
        Assert.True(screen.List.Velocity != 0, "the list coasts");

        int coasting = 0;
        while (screen.List.Velocity != 0 && coasting < 600)
        {
            Assert.Equal(1, screen.Redraws(1));
            coasting++;
        }
        // The loop gives up at 600, so an upper bound of 599 fails a list that never comes to
        // rest.
        Assert.InRange(coasting, 5, 599);
        Assert.Equal(0, screen.Redraws(120));
    }

    [Fact]
    public void A_focused_text_input_redraws_only_when_its_caret_blinks()
    {
        var screen = new Screen();
        // Press and release at one point inside the input give it focus. The 300 frames counted
        // later are five seconds, so about ten blinks; one either way allows for where in its
        // cycle the caret starts.
        screen.Host.PointerDown(new Vector2(300, 240));
        screen.Host.PointerUp(new Vector2(300, 240));
        screen.Host.Pump(2);
        Assert.True(screen.Input.IsFocused);
        // The caret shows for 0.55 s and hides for 0.45 s: two redraws a second.
        Assert.InRange(screen.Redraws(300), 9, 11);
    }
}
