/*
 * Checks what the client does at start with the profile saved by an earlier sign-in: it signs the
 * user in again after one second, retries while the server cannot be reached, and starts signed
 * out when the file cannot be used. SignedInOnce makes a real sign-in that writes the file, and
 * TestApp.Restart then starts a second app from the first one. Frames count as a sixtieth of a
 * second, so the tests measure time by the number of frames pumped.
 */
using Ronda.Client.Navigation;
using Ronda.Client.Profile;
using Ronda.Client.Tests.Support;
using Ronda.Client.Tests.Support.Robots;

namespace Ronda.Client.Tests.Session;

public class ReturningUserTests
{
    private const string Login = SessionRobot.LoginPath;

    /// <summary>
    /// Signs in through the form and checks that the file was written, so a later failure belongs
    /// to the restart. The caller disposes the app it gets back.
    /// </summary>
    private static TestApp SignedInOnce(string reply)
    {
        var first = TestApp.Start(b => b.OnJson(Login, reply));
        new SessionRobot(first).SignInRegistered("ana", "secreto");
        first.Settle();
        Assert.True(new SessionRobot(first).FileExists);
        return first;
    }

    [Fact]
    public void After_a_restart_the_saved_user_is_signed_in_one_second_later_with_the_stored_credential()
    {
        using var first = SignedInOnce(SessionRobot.UserReply(125, credential: "dc1.cred-ana"));
        using var t = TestApp.Restart(first, b => b.OnJson(Login, SessionRobot.UserReply(125, credential: "dc1.cred-ana")));

        t.Pump(50); // 0.83 s of frames
        Assert.Empty(t.Backend.To(Login));
        // Allows 30 more frames, so the request must come between frame 50 and frame 80, around
        // the 60 that make one second.
        Assert.True(t.PumpUntil(() => t.Backend.To(Login).Any(), 30));
        t.Settle();

        var sent = t.Backend.Last(Login);
        Assert.Equal("ana", sent.Field("PERUSUACC"));
        // The credential from the first reply is sent, not the password that was typed.
        Assert.Equal("dc1.cred-ana", sent.Field("PERPASACC"));
        Assert.Equal("0", sent.Field("TIPOLOGIN")); // no form was shown
        Assert.Equal(ScreenId.ScreenHome, t.Menu.ScreenActive);
        Assert.True(new NavigatorRobot(t).ShowsRegisteredMenu);
        Assert.Equal(1, t.AppController.chatController.ConnectCalls);
        Assert.Contains("Inicio Conecxion con Chat", t.Log.Lines);
        Assert.False(t.Screen(ScreenId.ScreenHome).Require(HomeNodes.ChatBadge).RequireComponent<Ronda.Platform.Ui.Picture>().Enabled);
    }

    /// <summary>Stands still unless moved, so a test decides how long ago the profile was read.</summary>
    private sealed class ManualClock : TimeProvider
    {
        /// <summary>
        /// Accessed through Interlocked, so a read on another thread sees a whole value.
        /// </summary>
        private long _ticks;
        /// <summary>
        /// Timestamps count in TimeSpan ticks, the unit Advance adds: 0.4 seconds is 4,000,000 of
        /// them.
        /// </summary>
        public override long TimestampFrequency => TimeSpan.TicksPerSecond;
        public override long GetTimestamp() => Interlocked.Read(ref _ticks);
        public void Advance(double seconds) => Interlocked.Add(ref _ticks, (long)(seconds * TimeSpan.TicksPerSecond));
    }

    /// <summary>The profile file read by the program before the app is built, that long before its first frame.</summary>
    private static ProfileReadAhead ReadAhead(TestApp previous, double secondsBeforeStart)
    {
        var clock = new ManualClock();
        var early = ProfileReadAhead.Start(previous.DataFolder, previous.Secrets, clock);
        // The read must be finished before the clock moves, so that the whole advance counts as
        // time since the read. The limit of ten real seconds turns a hang into a failure.
        Assert.True(early.Reading.Wait(TimeSpan.FromSeconds(10)));
        clock.Advance(secondsBeforeStart);
        return early;
    }

    /// <summary>
    /// The second runs from the early read, not from the first frame. With 0.4 s gone, 0.6 s or 36
    /// frames are left, and the test allows three on either side. With 1.5 s gone nothing is left
    /// to wait for.
    /// </summary>
    [Theory]
    [InlineData(0.4, 33, 39)] // 0.6 s of frames left: not in the 33rd frame, by the 39th
    [InlineData(1.5, 0, 3)] // a build slower than the second: at once
    public void A_profile_read_before_the_build_is_signed_in_one_second_after_that_read(double readBefore, int quietFrames, int byFrame)
    {
        using var first = SignedInOnce(SessionRobot.UserReply(125, credential: "dc1.cred-ana"));
        // The first frame is held back so that the test counts from zero; in the second case that
        // frame could already send the request. The reply brings a new credential, which the third
        // start must then use.
        using var t = TestApp.Restart(first, b => b.OnJson(Login, SessionRobot.UserReply(125, credential: "dc1.cred-ana2", nombre: "Ana María")),
            runFirstFrame: false, savedProfile: ReadAhead(first, readBefore));

        t.Pump(quietFrames);
        Assert.Empty(t.Backend.To(Login));
        Assert.True(t.PumpUntil(() => t.Backend.To(Login).Any(), byFrame - quietFrames));
        Assert.Equal("dc1.cred-ana", t.Backend.Last(Login).Field("PERPASACC"));
        t.Settle();
        Assert.Equal(ScreenId.ScreenHome, t.Menu.ScreenActive);

        // The saves go through the file the early read opened, with its key.
        using var again = TestApp.Restart(t, b => b.OnJson(Login, SessionRobot.UserReply(125)));
        Assert.True(again.PumpUntil(() => again.Backend.To(Login).Any(), 120));
        Assert.Equal("dc1.cred-ana2", again.Backend.Last(Login).Field("PERPASACC"));
    }

    [Fact]
    public void What_an_early_read_of_a_broken_file_logs_reaches_the_app_log()
    {
        using var first = SignedInOnce(SessionRobot.UserReply(125));
        var path = Path.Combine(first.DataFolder, ProfileFile.FileName);
        // Keeps the first 40 bytes, which leaves a file that exists but cannot be read.
        File.WriteAllBytes(path, File.ReadAllBytes(path)[..40]);

        using var t = TestApp.Restart(first, b => b.OnJson(Login, SessionRobot.UserReply(125)), savedProfile: ReadAhead(first, 0));
        t.Pump(150);

        Assert.Equal(ScreenId.ScreenPreLogin, t.Menu.ScreenActive);
        Assert.Empty(t.Backend.To(Login));
        // The file was read before the app and its log existed, so the line has to be kept and
        // passed on later.
        Assert.Contains(t.Log.Lines, l => l.StartsWith("perfil.bvd no legible", StringComparison.Ordinal));
    }

    /// <summary>
    /// TIPOLOGIN is 0 when the entry screen is on, as in the first restart test, and 1 when the
    /// setting turns it off.
    /// </summary>
    [Fact]
    public void Without_the_entry_screen_the_automatic_sign_in_says_tipo_login_1()
    {
        using var first = SignedInOnce(SessionRobot.UserReply(125));
        using var t = TestApp.Restart(first, b => b.OnJson(Login, SessionRobot.UserReply(125)),
            s => s.With("MenuController.viewPreLogin", false));
        Assert.True(t.PumpUntil(() => t.Backend.To(Login).Any(), 120));
        Assert.Equal("1", t.Backend.Last(Login).Field("TIPOLOGIN"));
    }

    [Fact]
    public void A_returning_user_whose_reply_has_no_name_is_signed_out_and_the_file_deleted()
    {
        using var first = SignedInOnce(SessionRobot.UserReply(125));
        // The server answers, but with an empty name, which counts as a refusal. Unlike an
        // unreachable server, it clears the user, the password and the file.
        using var t = TestApp.Restart(first, b => b.OnJson(Login, SessionRobot.UserReply(125, nombre: "")));
        Assert.True(t.PumpUntil(() => t.Backend.To(Login).Any(), 120));
        t.Settle();

        Assert.Equal("Usuario inválido", new MessageRobot(t).Text);
        Assert.False(new SessionRobot(t).FileExists);
        Assert.Equal(PerfilData.Nobody, t.App.Controller<PerfilController>().User.PerCodigo);
        Assert.Equal("", t.App.Controller<PerfilController>().LogPass);
    }

    [Fact]
    public void While_the_server_is_unreachable_the_saved_user_is_retried_every_second_without_a_message()
    {
        using var first = SignedInOnce(SessionRobot.UserReply(125));
        using var t = TestApp.Restart(first, b => b.On(Login, ScriptedReply.TransportFailure()));

        // 270 frames are 4.5 seconds, so about four tries are due; the range allows one more or
        // one less.
        t.Pump(60 * 4 + 30);
        int tries = t.Backend.To(Login).Count();
        Assert.InRange(tries, 3, 5);
        Assert.False(new MessageRobot(t).IsOpen);
        // A failed connection says nothing about the user, so the file must stay for the next try.
        Assert.True(new SessionRobot(t).FileExists);

        // The reply is changed while the app runs, and the next retry must then sign in without
        // any action by the user.
        t.Backend.On(Login, ScriptedReply.Json(SessionRobot.UserReply(125)));
        Assert.True(t.PumpUntil(() => t.Menu.ScreenActive == ScreenId.ScreenHome, 120));
    }

    /// <summary>
    /// Three kinds of damage: a file cut to a third, one of full length with every seventh byte
    /// changed from index 3 on (3, 10, 17), and plain text that was never a profile.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> BrokenFiles => new()
    {
        { "truncated", b => b[..(b.Length / 3)] },
        { "garbage", b => [.. b.Select((x, i) => (byte)(x ^ (i % 7 == 3 ? 0x5A : 0)))] },
        { "not a profile", _ => System.Text.Encoding.UTF8.GetBytes("PerCodigo=125") },
    };

    /// <summary>
    /// The first argument only names the case in the test results.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_profile_file_starts_the_client_signed_out_without_a_crash(string _, Func<byte[], byte[]> damage)
    {
        using var first = SignedInOnce(SessionRobot.UserReply(125));
        var path = Path.Combine(first.DataFolder, ProfileFile.FileName);
        File.WriteAllBytes(path, damage(File.ReadAllBytes(path)));

        using var t = TestApp.Restart(first, b => b.OnJson(Login, SessionRobot.UserReply(125)));
        // 150 frames are 2.5 seconds, well past the one second after which a saved user would be
        // signed in.
        t.Pump(150);

        Assert.Equal(ScreenId.ScreenPreLogin, t.Menu.ScreenActive);
        Assert.Empty(t.Backend.To(Login));
        Assert.Empty(t.App.Errors);
        Assert.Contains(t.Log.Lines, l => l.StartsWith("perfil.bvd", StringComparison.Ordinal));
    }

    [Fact]
    public void A_profile_sealed_with_another_key_is_not_used()
    {
        using var first = SignedInOnce(SessionRobot.UserReply(125));
        // A separate app with its own key. The first app's intact file is copied into its folder,
        // so the restart finds a profile that this key cannot open.
        var other = TestApp.Start();
        File.Copy(Path.Combine(first.DataFolder, ProfileFile.FileName), Path.Combine(other.DataFolder, ProfileFile.FileName));
        using var t = TestApp.Restart(other, b => b.OnJson(Login, SessionRobot.UserReply(125)));
        t.Pump(150);

        Assert.Empty(t.Backend.To(Login));
        Assert.Contains(t.Log.Lines, l => l.Contains("no se pudo descifrar", StringComparison.Ordinal));
        other.Dispose();
    }
}
