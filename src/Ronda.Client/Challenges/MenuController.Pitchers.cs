using Ronda.Client.Challenges;

namespace Ronda.Client.Navigation;

/// <summary>The navigator's entries of the pitch voting.</summary>
public sealed partial class MenuController
{
    public void showPitchers()
    {
        SwitchTo(ScreenId.ScreenPitchers);
        appController.pitcherController.load();
    }

    public void backToPitcher() => SwitchTo(ScreenId.ScreenPitchers, rememberBack: false);

    /// <summary>One pitch's detail view; the back screen is not changed.</summary>
    public void showVerPitcher(int pitcodigo)
    {
        appController.pitcherController.verPitcher(pitcodigo);
        SwitchTo(ScreenId.ScreenVerPitcher, rememberBack: false);
    }

    /// <summary>The accept action of the vote's question.</summary>
    public void confirmarPitcherVotacion() => appController.pitcherController.votarPitcher();

    public void showPitchDay() => showMessageProximamente();
}
