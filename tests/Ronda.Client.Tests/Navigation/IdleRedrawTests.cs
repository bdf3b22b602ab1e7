using Ronda.Client.Navigation;
using Ronda.Client.Tests.Support;

namespace Ronda.Client.Tests.Navigation;

/// <summary>
/// The whole app on the manual clock: once its start-up calls are answered, the entry screen asks
/// the window for no redraw however long it idles, and the user's tap asks for one.
/// </summary>
public class IdleRedrawTests
{
    [Fact]
    public void The_idle_entry_screen_asks_for_no_redraw_and_a_tap_does()
    {
        using var t = TestApp.Start();
        t.Settle();
        t.Pump(120); // the screen's own entrance settles
        long idle = t.Host.DrawList.Version;
        t.Pump(1800); // thirty seconds at 60 Hz
        Assert.Equal(idle, t.Host.DrawList.Version);

        t.Tap(t.Screen(ScreenId.ScreenPreLogin).Require("opciones/btningresar"));
        t.Pump();
        Assert.NotEqual(idle, t.Host.DrawList.Version);
        Assert.Equal(ScreenId.ScreenLogin, t.Menu.ScreenActive);
    }
}
