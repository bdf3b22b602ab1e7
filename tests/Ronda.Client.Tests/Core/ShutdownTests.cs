/*
 * Checks that shutting the app down runs OnShutdown once on each attached controller, even if its
 * node is hidden or another controller throws.
 */
using Ronda.Client.Core;
using Ronda.Client.Tests.Support;

namespace Ronda.Client.Tests.Core;

public class ShutdownTests
{
    private sealed class HoldingController : FeatureController
    {
        public int Released;
        public bool Fails;

        protected internal override void OnShutdown()
        {
            Released++;
            if (Fails) throw new IOException("socket already gone");
        }
    }

    [Fact]
    public void Shutdown_reaches_every_controller_once_even_hidden_ones_and_past_one_that_fails()
    {
        using var t = TestApp.Start();
        // Sits ahead of the hidden node, so a walk in tree order that stopped at the first
        // exception would leave the second counter at 0.
        var failing = t.App.Tree.Root.AddChild("failing").AddComponent(new HoldingController { Fails = true });
        var hiddenNode = t.App.Tree.Root.AddChild("hidden");
        var hidden = hiddenNode.AddComponent(new HoldingController());
        hiddenNode.SetActive(false);
        t.Pump();

        t.App.Shutdown();
        // The second call must add nothing, or the counters would read 2.
        t.App.Shutdown();

        Assert.Equal((1, 1), (failing.Released, hidden.Released));
        Assert.Contains("HoldingController: error al cerrar: socket already gone", t.Log.Lines);
    }
}
