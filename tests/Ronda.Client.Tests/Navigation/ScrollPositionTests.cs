/*
 * Checks that a scrolled screen keeps its offset when it is reached again with `rememberBack:
 * false`, and starts at 0 when an ordinary switch opens it.
 */
using Ronda.Client.Navigation;
using Ronda.Client.Tests.Support;
using Ronda.Platform.Ui;

namespace Ronda.Client.Tests.Navigation;

public class ScrollPositionTests
{
    /// <summary>
    /// Picks a scroll view with room to scroll, because one with a MaxOffset of 0 could show
    /// neither a kept nor a reset position.
    /// </summary>
    private static ScrollView List(TestApp t, ScreenId screen) =>
        t.Screen(screen).GetComponentsInChildren<ScrollView>().First(s => s.MaxOffset > 0);

    [Fact]
    public void A_screen_opened_anew_starts_at_its_top_and_a_return_keeps_its_position()
    {
        using var t = TestApp.Start();
        t.Menu.SwitchTo(ScreenId.ScreenPerfilDatos);
        t.Pump();
        var profile = List(t, ScreenId.ScreenPerfilDatos);
        profile.ScrollTo(profile.MaxOffset);
        t.Pump();
        float bottom = profile.Offset;
        Assert.True(bottom > 0);

        t.Menu.SwitchTo(ScreenId.ScreenAgenda); // on to another screen and back with the back operation
        t.Pump();
        t.Menu.SwitchTo(ScreenId.ScreenPerfilDatos, rememberBack: false);
        t.Pump();
        Assert.Equal(bottom, profile.Offset);

        // The profile was last seen at its bottom, so the 0 asserted below shows a reset.
        t.Menu.SwitchTo(ScreenId.ScreenHome);
        t.Pump();
        t.Menu.SwitchTo(ScreenId.ScreenAgenda);
        t.Pump();
        t.Menu.SwitchTo(ScreenId.ScreenPerfilDatos); // opened anew, from elsewhere
        t.Pump();
        Assert.Equal(0, profile.Offset);
    }
}
