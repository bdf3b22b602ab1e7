using Ronda.Client.Meetings;

namespace Ronda.Client.Navigation;

/// <summary>The navigator's entries of the meeting screens.</summary>
public sealed partial class MenuController
{
    /// <summary>The meeting request for <paramref name="percoddst"/>; callers choose the screen's back button first.</summary>
    public void showSolicitar(int percoddst)
    {
        SwitchTo(ScreenId.ScreenSolicitar);
        appController.dispController.loadDisponibilidad(percoddst);
    }
}
