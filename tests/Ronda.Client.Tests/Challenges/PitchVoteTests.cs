/*
 * Drives the pitch list, the detail view and the vote through a running test app whose backend
 * answers from a script. A test hands its replies to Start, which also signs user 41 in, then
 * opens the list through OpenFromHome and reaches a pitch by the button in its row. Results are
 * read from the screens, from the message shown and from the requests the scripted backend
 * recorded. Menu calls run inside Host.Execute, with a pump or settle where the next check depends
 * on a new screen or a reply.
 */
using Ronda.Client.Challenges;
using Ronda.Client.Navigation;
using Ronda.Client.Tests.Pictures;
using Ronda.Client.Tests.Support;
using Ronda.Client.Tests.Support.Robots;
using Ronda.Platform.Ui;
using static Ronda.Client.Tests.Challenges.ChallengeRobot;

namespace Ronda.Client.Tests.Challenges;

public sealed class PitchVoteTests
{
    /// <summary>
    /// The caller owns the returned app and disposes it, which the tests do with a using right
    /// after unpacking the tuple. Signing in here fixes the voter, so the list and vote requests
    /// carry PERCODIGO 41.
    /// </summary>
    private static (TestApp App, ChallengeRobot Robot, MessageRobot Msg) Start(Action<ScriptedBackend> script)
    {
        var t = TestApp.Start(script);
        var robot = new ChallengeRobot(t);
        robot.SignInAs(41);
        return (t, robot, new MessageRobot(t));
    }

    private static UiNode Row(TestApp t, int codigo) => t.Screen(ScreenId.ScreenPitchers).Require($"{PitcherController.Content}/Pit_{codigo}");

    /// <summary>
    /// Home is shown first so that it becomes the screen to go back to; the detail test relies on
    /// this when it expects ScreenActiveBack to be ScreenHome. The settle lets the list reply
    /// arrive before rows are looked up.
    /// </summary>
    private static void OpenFromHome(TestApp t)
    {
        t.Host.Execute(() => t.Menu.showHome());
        t.Pump();
        t.Host.Execute(() => t.Menu.showPitchers());
        t.Settle();
    }

    /// <summary>
    /// One voted pitch takes the vote away from the others too: pitch 2 alone has votado 1, yet
    /// pitches 1 and 3 open without the vote.
    /// </summary>
    [Fact]
    public void A_voted_pitch_shows_its_mark_and_no_detail_view_offers_the_vote_then()
    {
        // The space in the picture name has to be requested as %20, because the picture is
        // scripted under the encoded path. Without that, row 1 would get no bitmap.
        var (t, p, _) = Start(b => b
            .OnJson(PitchersPath, PitchPage(Pitch(1, "AgroSens", img: "agro sens.png"), Pitch(2, "Ruta Verde", votado: 1), Pitch(3, "Mesa Abierta")))
            .On("/img/pitchers/1/agro%20sens.png", ScriptedReply.Bytes(PictureServerFake.Png())));
        using var _ = t;
        OpenFromHome(t);

        var request = t.Backend.Last(PitchersPath);
        Assert.Equal(["PERCODIGO", "PAGINA"], request.FieldNames);
        Assert.Equal(["41", "0"], request.Form.Select(f => f.Value));
        Assert.False(Row(t, 1).Require("votado").ActiveSelf);
        Assert.True(Row(t, 2).Require("votado").ActiveSelf);
        Assert.Equal("Ruta Verde", Row(t, 2).Require("titulo").RequireComponent<Label>().Text);
        Assert.NotNull(Row(t, 1).Require("icono").RequireComponent<Picture>().Bitmap);
        Assert.Null(Row(t, 3).Require("icono").RequireComponent<Picture>().Bitmap);

        foreach (var codigo in new[] { 1, 3 })
        {
            t.Tap(Row(t, codigo).Require("btnver"));
            t.Pump();
            Assert.Equal(ScreenId.ScreenVerPitcher, t.Menu.ScreenActive);
            Assert.False(p.Pitches.VoteOffered);
            // Host.Tap returns false when the button takes no tap, so this checks the button
            // itself and not just the VoteOffered flag.
            Assert.False(t.Host.Tap(t.Screen(ScreenId.ScreenVerPitcher).Require(PitcherController.VoteButton)));
            t.Host.Execute(() => t.Menu.backToPitcher());
        }
    }

    /// <summary>
    /// An image name of two spaces counts as no picture. Same compares by reference, so the logo
    /// must be the shared avatarNull object.
    /// </summary>
    [Fact]
    public void The_detail_view_shows_the_pitch_with_the_default_picture_when_it_has_none()
    {
        var (t, p, _) = Start(b => b.OnJson(PitchersPath, PitchPage(Pitch(4, "Pack Nativo", img: "  ", des: "Envases compostables"))));
        using var _ = t;
        OpenFromHome(t);
        t.Tap(Row(t, 4).Require("btnver"));
        t.Pump();
        var detail = t.Screen(ScreenId.ScreenVerPitcher);
        Assert.Equal("Pack Nativo", detail.Require("info/titulo").RequireComponent<Label>().Text);
        Assert.Equal("Envases compostables", detail.Require(PitcherController.DetailContent + "/descripcion").RequireComponent<Label>().Text);
        Assert.Equal("4", detail.Require(PitcherController.DetailContent + "/codigo").RequireComponent<Label>().Text);
        Assert.Same(t.AppController.directorioController.avatarNull, detail.Require("info/logo").RequireComponent<Picture>().Bitmap);
        Assert.True(p.Pitches.VoteOffered);
        Assert.Equal(ScreenId.ScreenHome, t.Menu.ScreenActiveBack);
    }

    [Fact]
    public void Cancelling_the_question_sends_nothing_and_a_refused_vote_shows_the_backends_message_and_reopens_the_list()
    {
        var (t, p, msg) = Start(b => b
            .OnJson(PitchersPath, PitchPage(Pitch(5, "Cobro Fácil")))
            .OnJson(VotePath, """{"ERROR":true,"MESSAGE":"Ya registró su voto en este evento.","EXCEPTION":""}"""));
        using var _ = t;
        OpenFromHome(t);
        t.Tap(Row(t, 5).Require("btnver"));
        t.Pump();
        var vote = t.Screen(ScreenId.ScreenVerPitcher).Require(PitcherController.VoteButton);

        // The question is up as soon as the tap returns; cancelling it must leave the vote path
        // without a request, even after settling.
        t.Tap(vote);
        Assert.Equal(PitcherController.VoteQuestion, msg.Text);
        msg.Cancel();
        t.Settle();
        Assert.Empty(t.Backend.To(VotePath));
        Assert.Equal(ScreenId.ScreenVerPitcher, t.Menu.ScreenActive);

        // The count is taken before the vote so that the reload after it shows as exactly one more
        // list request.
        int lists = t.Backend.To(PitchersPath).Count();
        t.Tap(vote);
        msg.Accept();
        t.Settle();
        var request = Assert.Single(t.Backend.To(VotePath));
        Assert.Equal([("PITCODIGO", "5"), ("PERCODIGO", "41")], request.Form.Select(f => (f.Key, f.Value)));
        Assert.Equal("Ya registró su voto en este evento.", msg.Text);
        Assert.Equal(ScreenId.ScreenPitchers, t.Menu.ScreenActive);
        Assert.Equal(lists + 1, t.Backend.To(PitchersPath).Count());
    }

    /// <summary>
    /// Unlike a refusal, which returns to the list with the backend's own text, a reply that is no
    /// envelope keeps the detail view open and shows the fixed VoteFailure text, so the user can
    /// try again.
    /// </summary>
    [Fact]
    public void A_vote_that_gets_no_usable_reply_stays_on_the_pitch_with_its_message()
    {
        var (t, _, msg) = Start(b => b.OnJson(PitchersPath, PitchPage(Pitch(5))).On(VotePath, ScriptedReply.NotFoundPage()));
        using var __ = t;
        OpenFromHome(t);
        t.Tap(Row(t, 5).Require("btnver"));
        // Calls the confirmed step directly, so no question has to be accepted first.
        t.Host.Execute(() => t.Menu.confirmarPitcherVotacion());
        t.Settle();
        Assert.Equal(PitcherController.VoteFailure, msg.Text);
        Assert.Equal(ScreenId.ScreenVerPitcher, t.Menu.ScreenActive);
    }

    [Fact]
    public void The_pitch_day_says_it_is_coming_soon_and_changes_nothing()
    {
        var (t, _, msg) = Start(b => b.OnJson(PitchersPath, PitchPage(Pitch(5))));
        using var __ = t;
        OpenFromHome(t);
        t.Tap(t.Screen(ScreenId.ScreenPitchers).Require("cabecera/btnpitchday"));
        Assert.Equal(MenuController.ProximamenteText, msg.Text);
        Assert.Equal(ScreenId.ScreenPitchers, t.Menu.ScreenActive);
    }
}
