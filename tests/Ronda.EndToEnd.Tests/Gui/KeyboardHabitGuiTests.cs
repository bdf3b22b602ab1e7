using System.Diagnostics;
using Ronda.Platform.Media;
using Ronda.Platform.Ui;
using Xunit.Abstractions;

namespace Ronda.EndToEnd.Tests.Gui;

/// <summary>
/// The desktop habits in the real window against the embedded server: keys go in as the window's
/// input does (the script's key steps), the screenshot and the log show what they did; signals end
/// the running process.
/// </summary>
[Collection(GuiCollection.Name)]
public sealed class KeyboardHabitGuiTests(VirtualDisplay display, ITestOutputHelper output)
{
    private static readonly UiColor Page = UiColor.Parse("#F2F4F0");

    [SkippableFact]
    public void Enter_in_the_password_field_signs_in()
    {
        var (run, _) = RunScript("""
            tap PreLogin/opciones/btningresar
            until Login/loginregistrados/inpusuacc
            type Login/loginregistrados/inpusuacc ana
            type Login/loginregistrados/inppasacc clave-equivocada
            key Enter
            wait 30
            idle
            """, frames: 500);
        Assert.Contains("getPerfilData: {\"ERROR\":true", run.StdErr); // the server's verdict on the wrong password
    }

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void Escape_closes_the_dialog_first_and_leaves_the_form(bool pressEscape)
    {
        var (run, shot) = RunScript($"""
            tap PreLogin/opciones/btninvitado
            until Login/loginnoregistrados/inpusuacc
            type Login/loginnoregistrados/inpusuacc Ana
            key Enter
            wait 5
            {(pressEscape ? "key Back" : "")}
            wait 10
            """, frames: 120);
        float s = shot.Width / 720f;
        var below = Pixel(shot, 360 * s, shot.Height - 60 * s); // page background under the form
        if (pressEscape) Assert.True(Near(below, Page), $"no dialog backdrop after Escape: {below}");
        else Assert.False(Near(below, Page), $"the missing e-mail opens a dialog over the form: {below}");
        // The screen behind stayed: the entry screen was shown once, at the start.
        Assert.Single(run.StdErr.Split('\n'), l => l.Trim() == "showPreLogin");
    }

    [SkippableFact]
    public void Tab_from_the_user_field_reaches_the_sign_in_button_with_a_ring()
    {
        var (_, shot) = RunScript("""
            tap PreLogin/opciones/btningresar
            until Login/loginregistrados/inpusuacc
            type Login/loginregistrados/inpusuacc ana
            key Tab
            wait 2
            key Tab
            wait 5
            """, frames: 100);
        float s = shot.Width / 720f;
        int top = int.MaxValue, bottom = -1;
        for (int y = 0; y < shot.Height; y++)
            for (int x = 0; x < shot.Width; x++)
                if (Near(Pixel(shot, x, y), UiTree.FocusRingColor, 30))
                {
                    top = Math.Min(top, y);
                    bottom = Math.Max(bottom, y);
                }
        Assert.True(bottom > 0, "a focus ring is drawn");
        // The sign-in button is 96 high (the ring 8 more); the password field above it is 96 too, but the
        // recovery link below only 56: the ring lies below the two fields.
        Assert.InRange((bottom - top) / s, 96, 112);
        Assert.True(top / s > 650, $"the ring is on the button below the fields, its top is at {top / s:F0}");
    }

    [SkippableTheory]
    [InlineData("SIGTERM")]
    [InlineData("SIGINT")]
    public void A_signal_ends_the_app_cleanly_within_two_seconds(string name)
    {
        RequireDisplay();
        // A test run started in the background inherits SIGINT ignored, and so does the app it starts;
        // the app keeps that convention, so there is nothing to test then.
        Skip.If(name == "SIGINT" && InterruptIgnored(), "SIGINT is ignored by this test run (started as a background job)");
        var data = Directory.CreateTempSubdirectory("ronda-gui-sig-").FullName;
        var app = DesktopProcess.Watch(["--data-dir", data], display.Display);
        try
        {
            // The server answers (the entry screen's pictures are saved): its first start, which seeds the
            // demo database and is waited for on the way out, is over.
            Assert.True(app.WaitForLine(l => l.StartsWith("Guardo Imagenes", StringComparison.Ordinal), TimeSpan.FromSeconds(90)), "the app came up");
            var sent = Stopwatch.StartNew();
            Assert.Equal(0, Kill(app.Process.Id, name));
            Assert.True(app.Process.WaitForExit(TimeSpan.FromSeconds(2)), $"{name} ended the app within 2 s");
            output.WriteLine($"{name}: ended in {sent.ElapsedMilliseconds} ms");
            Assert.Equal(0, app.Process.ExitCode);
        }
        finally
        {
            output.WriteLine(app.Tail());
            app.Dispose();
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    private static int Kill(int pid, string signal)
    {
        using var kill = Process.Start("kill", ["-s", signal["SIG".Length..], pid.ToString()]);
        kill.WaitForExit();
        return kill.ExitCode;
    }

    /// <summary>Whether this process ignores SIGINT (bit 2 of the ignored-signals mask in /proc).</summary>
    private static bool InterruptIgnored()
    {
        try
        {
            var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
            return line != null && (Convert.ToUInt64(line["SigIgn:".Length..].Trim(), 16) & (1UL << 1)) != 0;
        }
        catch (IOException)
        {
            return false;
        }
    }

    private void RequireDisplay()
    {
        if (display.Display is not null) return;
        Assert.False(Environment.GetEnvironmentVariable("CI") == "true", $"CI must provide a display: {display.Why}");
        Skip.If(true, display.Why);
    }

    private (DesktopProcess.Result Run, Bitmap Shot) RunScript(string steps, int frames)
    {
        RequireDisplay();
        var folder = Directory.CreateTempSubdirectory("ronda-gui-keys-").FullName;
        try
        {
            var script = Path.Combine(folder, "keys.script");
            File.WriteAllText(script, "until PreLogin/opciones/btningresar\n" + steps);
            var shot = Path.Combine(folder, "shot.png");
            var run = DesktopProcess.Run(
                ["--data-dir", Path.Combine(folder, "data"), "--script", script, "--screenshot", shot, "--frames", frames.ToString()],
                display.Display, TimeSpan.FromSeconds(120));
            output.WriteLine(run.StdErr.Length > 3000 ? run.StdErr[^3000..] : run.StdErr);
            Assert.Equal(0, run.ExitCode);
            Assert.True(PictureCodec.TryDecode(File.ReadAllBytes(shot), out var bitmap, out var error), error);
            return (run, bitmap);
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    private static UiColor Pixel(Bitmap b, float x, float y)
    {
        int px = Math.Clamp((int)x, 0, b.Width - 1), py = Math.Clamp((int)y, 0, b.Height - 1);
        int i = (py * b.Width + px) * 4;
        return new UiColor(b.Rgba[i], b.Rgba[i + 1], b.Rgba[i + 2], b.Rgba[i + 3]);
    }

    private static bool Near(UiColor a, UiColor b, int tolerance = 12) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;
}
