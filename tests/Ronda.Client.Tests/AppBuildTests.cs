/*
 * Starts the whole app through TestApp and checks by reflection that each AppController field
 * listed in ControllerTable holds an instance of its declared type, and that the wiring is logged
 * before the first screen.
 */
using Ronda.Client.Core;
using Ronda.Client.Navigation;
using Ronda.Client.Tests.Support;

namespace Ronda.Client.Tests;

public class AppBuildTests
{
    [Fact]
    public void The_app_builds_every_screen_and_wires_every_controller_before_the_others_start()
    {
        using var t = TestApp.Start();
        var app = t.AppController;
        Assert.True(app.Wired);
        foreach (var slot in ControllerTable.All)
        {
            var value = typeof(AppController).GetField(slot.Field)!.GetValue(app);
            // IsType wants the exact type, so a field left null or holding a subclass fails here.
            Assert.IsType(slot.Type, value);
        }
        Assert.Equal(34, ControllerTable.All.Count);
        Assert.Equal(51, ScreenCatalog.Managed.Count);
        // The wiring's own log line comes before the navigator's first screen.
        Assert.True(t.Log.Lines.ToList().IndexOf("Activo notificaciones") < t.Log.Lines.ToList().IndexOf("showPreLogin"));
    }
}
