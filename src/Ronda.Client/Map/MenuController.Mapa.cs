using Ronda.Client.Map;

namespace Ronda.Client.Navigation;

/// <summary>The navigator's entries to the floor plan.</summary>
public sealed partial class MenuController
{
    /// <summary>The plan from the menu: no stand chosen, the search empty.</summary>
    public void showMapa()
    {
        if (CamaraMapa is null) return;
        SwitchTo(ScreenId.ScreenMapa, () =>
        {
            var screen = Screen(ScreenId.ScreenMapa);
            foreach (var hidden in new[] { MapNodes.AtrasSpon, MapNodes.AtrasNos, MapNodes.AtrasDir, MapNodes.AtrasCom })
                SetChildActive(screen, hidden, false);
            SetChildActive(screen, MapNodes.AtrasExp, true);
            SetChildActive(screen, MapNodes.Atras, true);
        });
        appController.mapaDataController.ResetForMenu();
        CamaraMapa.SetActive(true);
    }

    /// <summary>The plan from a profile or a sponsor: the stand of that name chosen.</summary>
    public void showMapaExpo(int codigo, string nombre)
    {
        _ = codigo;
        if (CamaraMapa is null) return;
        SwitchTo(ScreenId.ScreenMapa, () =>
        {
            var screen = Screen(ScreenId.ScreenMapa);
            SetChildActive(screen, MapNodes.Atras, false);
            SetChildActive(screen, MapNodes.AtrasSpon, true);
        });
        CamaraMapa.SetActive(true);
        var map = appController.mapaDataController;
        map.Buscador.Text = nombre;
        map.selectExpoPoint(nombre);
    }
}
